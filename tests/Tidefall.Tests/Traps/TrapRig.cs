using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>Counts the <c>SwitchActivated</c> messages its object receives.</summary>
public sealed class SwitchReceiver : Behaviour
{
    public int calls;
    public void SwitchActivated() => calls++;
}

/// <summary>Small scenes for trap tests: a chunk root, bodies to walk through trigger areas.</summary>
public abstract class TrapTestBase : GameTestBase
{
    /// <summary>A chunk root that can be parked and placed again, as the level stream does.</summary>
    protected GameObject Chunk(string name = "chunk") => new(engine, name);

    /// <summary>A kinematic round body with <paramref name="tag"/>, far from everything until moved.</summary>
    protected GameObject Body(string tag, float radius = 0.3f)
    {
        var go = new GameObject(engine, tag + " body") { tag = tag };
        go.transform.position = new Vector3(100, 100, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<CircleCollider2D>().radius = radius;
        return go;
    }

    /// <summary>A route object under <paramref name="parent"/> with one child node at each of <paramref name="points"/> (world).</summary>
    protected FollowPath Route(Transform? parent, params Vector3[] points)
    {
        var go = new GameObject(engine, "route");
        if (parent is not null) go.transform.SetParent(parent, false);
        var route = go.AddComponent<FollowPath>();
        var nodes = new Transform[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var node = new GameObject(engine, $"Node{i}");
            node.transform.SetParent(go.transform, false);
            node.transform.position = points[i];
            nodes[i] = node.transform;
        }
        route.pathNodes = nodes;
        return route;
    }

    protected void MoveTo(GameObject go, Vector3 at, int frames = 3)
    {
        go.transform.position = at;
        host.Frames(frames);
    }

    /// <summary>Switches the chunk off and on again, as the level stream parks and places a chunk.</summary>
    protected void Reuse(GameObject chunk)
    {
        chunk.SetActive(false);
        host.Frame();
        chunk.SetActive(true);
        host.Frame();
    }
}
