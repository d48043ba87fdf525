/*
 * Checks that pooled clones with physics behave on reuse as they did when first fired. Bolt makes
 * the template and Fire instantiates a clone and gives it its speed; destroying a clone parks it,
 * and a later Fire hands the same object out again. Tests run frames after a Destroy so that the
 * removal reaches the physics world before they look at the log or fire again.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Platform.Tests.Physics;

/// <summary>
/// Clones of a pooled template with physics (projectiles) keep their bodies while parked: fired again they fly, touch
/// and are touched exactly like fresh clones, and firing them builds nothing.
/// </summary>
public sealed class PooledBodyTests : PhysicsTestBase
{
    GameObject Bolt(bool withBody)
    {
        var t = GameObject.CreateTemplate(engine, "Bolt");
        // Set on the template before anything is cloned, so its clones go back to the pool when
        // destroyed.
        t.pooled = true;
        if (withBody) Body(t, RigidbodyType2D.Kinematic, gravityScale: 0f);
        Box(t, new Vector2(0.2f, 0.6f), trigger: true);
        return t;
    }

    GameObject Fire(GameObject template, Vector2 from, Vector2 velocity)
    {
        var bolt = engine.Instantiate(template, new Vector3(from, 0), 0f);
        // Without a body the velocity is ignored and the bolt rests where it was placed.
        if (bolt.GetComponent<Rigidbody2D>() is { } rb) rb.velocity = velocity;
        return bolt;
    }

    [Fact]
    public void A_bolt_fired_again_from_the_pool_flies_at_its_new_speed_and_meets_what_it_hits()
    {
        var template = Bolt(withBody: true);
        var wall = Make("Wall", new Vector2(0, 3));
        Box(wall, new Vector2(4, 0.5f));
        var log = wall.AddComponent<Recorder>();

        var first = Fire(template, new Vector2(0, 0), new Vector2(0, 5));
        // The bolt touches the wall while its centre is between y = 2.45 and 3.55 (wall 2.75 to
        // 3.25, half height 0.3). At 5 units/s it is at about y = 5 after a second, already
        // through, so the single exit checked below also shows that parking it sends no second
        // one.
        host.RunFor(1);
        Assert.Equal(1, log.Count("enter"));
        engine.Destroy(first);
        host.Frame();
        Assert.Equal(1, log.Count("exit"));

        var again = Fire(template, new Vector2(-1, -2), new Vector2(0, 2));
        Assert.Same(first, again);
        host.Frame();
        Assert.Equal(-1f, Pos(again).X, 0.001f); // back where it was fired, not where it was parked
        Assert.Equal(-2f + 2f * Time.FixedStep, Pos(again).Y, 0.01f);
        // With the frame before, the bolt climbs about 5 units from −2 to just over 3, which
        // leaves it inside the wall: a second enter has come.
        host.RunFor(2.5);
        Assert.Equal(2, log.Count("enter"));
        Assert.Equal(new Vector2(0, 2), again.GetComponent<Rigidbody2D>()!.velocity);
    }

    [Fact]
    public void A_parked_bolt_is_out_of_the_world_until_it_is_fired_again()
    {
        var template = Bolt(withBody: true);
        var zone = Make("Zone", new Vector2(0, 0));
        Box(zone, new Vector2(2, 2), trigger: true);
        var log = zone.AddComponent<Recorder>();
        var bolt = Fire(template, new Vector2(0, 0), Vector2.Zero);
        host.Frames(2);
        engine.Destroy(bolt);
        host.Frames(5);
        var stays = log.Count("stay");

        host.Frames(5);

        Assert.Equal(stays, log.Count("stay"));
        Assert.Equal(1, log.Count("exit"));
    }

    [Theory]
    [InlineData(true)]  // a body of its own
    [InlineData(false)] // a lone trigger moved by its transform
    public void Firing_parked_bolts_again_and_again_builds_nothing(bool withBody)
    {
        var template = Bolt(withBody);
        var bolts = new List<GameObject>();
        void Volley()
        {
            for (var i = 0; i < 8; i++) bolts.Add(Fire(template, new Vector2(i * 0.5f, 0), new Vector2(0, 3)));
            host.Frames(3);
            foreach (var b in bolts) engine.Destroy(b);
            bolts.Clear();
            // Lets the destroyed bolts get parked, so the next volley finds all eight ready.
            host.Frames(2);
        }
        for (var i = 0; i < 3; i++) Volley(); // the pool fills, the code is compiled

        // Counts what this thread allocates from here on; the bolt list was grown during the
        // warm-up and Clear keeps its capacity.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Volley();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
