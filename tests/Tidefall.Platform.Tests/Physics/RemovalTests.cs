using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Platform.Tests.Physics;

/// <summary>Bodies, triggers and joints leaving the world in any order, as pooled level pieces and effects do.</summary>
public sealed class RemovalTests : PhysicsTestBase
{
    const int Zones = 5;

    [Theory]
    [InlineData(new[] { 1, 4 })]    // the last zone moves into the first gap, then leaves itself
    [InlineData(new[] { 4, 0 })]
    [InlineData(new[] { 0, 1, 2 })]
    [InlineData(new[] { 2, 3, 4, 1, 0 })]
    public void Triggers_switched_off_in_any_order_each_send_one_exit_and_the_rest_keep_staying(int[] order)
    {
        var hero = Make("Hero", Vector2.Zero);
        Box(hero, new Vector2(12f, 1f));
        Body(hero, RigidbodyType2D.Kinematic);
        var log = hero.AddComponent<Recorder>();
        var zones = new GameObject[Zones];
        for (var i = 0; i < Zones; i++)
        {
            zones[i] = Make($"Zone{i}", new Vector2(-4f + 2f * i, 0f));
            Box(zones[i], Vector2.One, trigger: true);
        }
        int[] Frames(int zone, string kind) => log.events.Where(e => e.other == $"Zone{zone}" && e.kind == kind).Select(e => e.frame).ToArray();
        host.Frames(2);

        var offAt = new int[Zones];
        foreach (var i in order)
        {
            offAt[i] = engine.Time.frameCount;
            zones[i].SetActive(false);
            host.Frame();
        }
        host.Frames(2);
        Assert.Equal(Zones - order.Length, engine.Physics.triggerPairCount);
        var end = engine.Time.frameCount;

        for (var i = 0; i < Zones; i++)
        {
            Assert.Single(Frames(i, "enter"));
            if (order.Contains(i))
            {
                Assert.Equal([offAt[i]], Frames(i, "exit"));
                Assert.DoesNotContain(Frames(i, "stay"), f => f >= offAt[i]);
            }
            else
            {
                Assert.Empty(Frames(i, "exit"));
                Assert.Contains(end - 1, Frames(i, "stay"));
            }
        }

        // Back in the order they left: each one enters again.
        foreach (var i in order) zones[i].SetActive(true);
        host.Frames(2);
        Assert.Equal(Zones, engine.Physics.triggerPairCount);
        foreach (var i in order) Assert.Equal(2, Frames(i, "enter").Length);
    }

    [Fact]
    public void Bodies_destroyed_from_the_middle_leave_and_a_body_added_above_a_moving_one_still_moves_first()
    {
        host.frameTime = 1.0 / 60.0; // frames between steps, so drawn poses are interpolated
        var balls = new Rigidbody2D[6];
        for (var i = 0; i < balls.Length; i++)
        {
            balls[i] = Body(Make($"Ball{i}", new Vector2(2f * i, 10f)), RigidbodyType2D.Dynamic);
            Circle(balls[i].gameObject, 0.25f);
        }
        // The child's body enters the world before its parent has one.
        var parent = Make("Parent", new Vector2(-5f, 0f));
        var child = Make("Child", new Vector2(-5f, -1f), parent.transform);
        var childBody = Body(child, RigidbodyType2D.Dynamic, gravityScale: 0f);
        childBody.interpolation = RigidbodyInterpolation2D.Interpolate;
        host.Frames(2);
        Assert.Equal(balls.Length + 1, engine.Physics.bodyCount);

        engine.Destroy(balls[1].gameObject);
        engine.Destroy(balls[3].gameObject);
        var parentBody = Body(parent, RigidbodyType2D.Dynamic, gravityScale: 0f);
        parentBody.interpolation = RigidbodyInterpolation2D.Interpolate;
        host.Frames(2);
        Assert.Equal(balls.Length - 2 + 2, engine.Physics.bodyCount);

        parentBody.velocity = new Vector2(3f, 0f);
        childBody.velocity = new Vector2(0f, 3f);
        var heights = new[] { 0, 2, 4, 5 }.Select(i => balls[i].position.Y).ToArray();
        var childDrawnBehind = false;
        for (var f = 0; f < 30; f++)
        {
            host.Frame();
            // The parent is drawn first, then the child at its own drawn pose; the other way round the parent's
            // write would leave the child at its stepped pose every frame.
            childDrawnBehind |= child.transform.position.Y < childBody.position.Y - 1e-3f;
        }
        Assert.True(childDrawnBehind);
        var fallen = new[] { 0, 2, 4, 5 }.Select(i => balls[i].position.Y).ToArray();
        Assert.All(heights.Zip(fallen), h => Assert.True(h.Second < h.First - 0.5f));
    }

    [Fact]
    public void Hinges_removed_out_of_order_leave_the_others_holding()
    {
        var anchors = new Rigidbody2D[4];
        var joints = new HingeJoint2D[4];
        for (var i = 0; i < anchors.Length; i++)
        {
            var bob = Make($"Bob{i}", new Vector2(3f * i, 0f));
            anchors[i] = Body(bob, RigidbodyType2D.Dynamic);
            Circle(bob, 0.2f);
            joints[i] = bob.AddComponent<HingeJoint2D>();
        }
        host.Frame();

        joints[0].enabled = false;
        host.Frame();
        joints[3].enabled = false;
        host.Frames(30);

        // Pinned to the world where they started: the held ones stay, the freed ones fall.
        Assert.InRange(anchors[1].position.Y, -0.01f, 0.01f);
        Assert.InRange(anchors[2].position.Y, -0.01f, 0.01f);
        Assert.True(anchors[0].position.Y < -0.5f);
        Assert.True(anchors[3].position.Y < -0.5f);
    }
}
