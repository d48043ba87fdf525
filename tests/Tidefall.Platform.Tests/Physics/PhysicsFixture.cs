/*
 * Supplies the shared ground for the physics tests: a component that logs callbacks and a base
 * class that builds scenes. A test makes objects with the helpers, attaches a Recorder to those it
 * wants to listen on, runs host frames, then queries the log by kind. Because the base class sets
 * the frame time to one fixed step, the frame numbers in the log also count physics steps.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Platform.Tests.Physics;

/// <summary>Notes every physics callback its object receives, with the frame it came in.</summary>
public sealed class Recorder : Behaviour
{
    public readonly List<(string kind, string other, int frame)> events = new();
    public readonly List<Collision2D> contacts = new();
    /// <summary>
    /// Holds values read out during the callback, so a test can look at them after later steps have
    /// run.
    /// </summary>
    public readonly List<(Vector2 point, Vector2 normal, string tag, string other)> contactCopies = new();

    protected internal override void OnTriggerEnter2D(Collider2D other) => events.Add(("enter", other.name, Time.frameCount));
    protected internal override void OnTriggerStay2D(Collider2D other) => events.Add(("stay", other.name, Time.frameCount));
    protected internal override void OnTriggerExit2D(Collider2D other) => events.Add(("exit", other.name, Time.frameCount));

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        events.Add(("collision", collision.gameObject.name, Time.frameCount));
        contactCopies.Add((collision.point, collision.normal, collision.tag, collision.gameObject.name));
    }

    public int Count(string kind) => events.Count(e => e.kind == kind);
    /// <summary>
    /// Frame numbers come back in the order the callbacks arrived, and an unknown kind gives an
    /// empty array.
    /// </summary>
    public int[] Frames(string kind) => events.Where(e => e.kind == kind).Select(e => e.frame).ToArray();
}

/// <summary>A headless engine that runs exactly one physics step per frame, with helpers to build small scenes.</summary>
public abstract class PhysicsTestBase : EngineTestBase
{
    /// <summary>
    /// Tests that reason in distance per step rely on this; one that needs frames between steps can
    /// set another frame time afterwards.
    /// </summary>
    protected PhysicsTestBase() => host.frameTime = Time.FixedStep;

    protected GameObject Make(string name, Vector2 at, Transform? parent = null)
    {
        var go = new GameObject(engine, name);
        if (parent is not null) go.transform.SetParent(parent, false);
        // Set after parenting, so the given point is where the object ends up in the world,
        // whatever the parent's own position.
        go.transform.position = new Vector3(at, 0);
        return go;
    }

    protected static BoxCollider2D Box(GameObject go, Vector2 size, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    protected static CircleCollider2D Circle(GameObject go, float radius, bool trigger = false)
    {
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    protected static Rigidbody2D Body(GameObject go, RigidbodyType2D type, float gravityScale = 1f, float mass = 1f)
    {
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        rb.gravityScale = gravityScale;
        rb.mass = mass;
        return rb;
    }

    protected static Vector2 Pos(GameObject go) => new(go.transform.position.X, go.transform.position.Y);
}
