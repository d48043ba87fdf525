/*
 * Exercises hinge joints by building small chains and pendulums, running the host frame by frame
 * and measuring where anchors and bodies end up. Tentacle builds the chain under a kinematic hero,
 * and WorstGap reduces a list of joints to the distance by which the worst hinge has come apart.
 * Each test builds its scene first, then alternates changes with host frames, because the
 * simulation acts on a change only as frames run. The base class supplies the host and engine and
 * makes one frame equal one physics step.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Platform.Tests.Physics;

public sealed class JointTests : PhysicsTestBase
{
    const int Segments = 6;
    /// <summary>
    /// Both the height of a segment's capsule and the spacing between segment centres, so
    /// neighbours meet end to end.
    /// </summary>
    const float Length = 0.3f;

    /// <summary>A kinematic hero with one tentacle: segments under a tentacle parent, each hinged to the one above.</summary>
    (Rigidbody2D hero, List<Rigidbody2D> segments, List<HingeJoint2D> joints) Tentacle()
    {
        var hero = Make("Hero", new Vector2(0f, 5f));
        Circle(hero, 0.3f);
        var heroBody = Body(hero, RigidbodyType2D.Kinematic);
        var tentacle = Make("Tentacle", new Vector2(0f, 4.7f), hero.transform);
        var segments = new List<Rigidbody2D>();
        var joints = new List<HingeJoint2D>();
        Rigidbody2D above = heroBody;
        for (var i = 0; i < Segments; i++)
        {
            // Positions are world positions even though the segment has a parent. Segment 0 is
            // centred at 4.7 − 0.15 = 4.55 and segment 5 at 4.7 − 1.65 = 3.05.
            var seg = Make($"Segment{i}", new Vector2(0f, 4.7f - Length * (i + 0.5f)), tentacle.transform);
            var c = seg.AddComponent<CapsuleCollider2D>();
            c.size = new Vector2(0.1f, Length);
            var rb = Body(seg, RigidbodyType2D.Dynamic, mass: 0.05f);
            var joint = seg.AddComponent<HingeJoint2D>();
            joint.connectedBody = above;
            // The anchor is in the segment's own space, half a length above its centre, which is
            // its top end. For segment 0 that is 4.55 + 0.15 = 4.7, the lower edge of the hero's
            // circle; for segment 1 it is 4.4, the lower end of segment 0.
            joint.anchor = new Vector2(0f, Length * 0.5f);
            segments.Add(rb);
            joints.Add(joint);
            above = rb;
        }
        return (heroBody, segments, joints);
    }

    /// <summary>
    /// Compares the two ends of each hinge in world space; a holding joint keeps them together. The
    /// list must not be empty, since Max over no floats throws.
    /// </summary>
    static float WorstGap(List<HingeJoint2D> joints) => joints.Max(j => Vector2.Distance(j.worldAnchor, j.connectedWorldAnchor));

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // bodies without colliders still turn on their hinges
    public void A_chain_swings_behind_a_body_that_moves_sideways(bool withColliders)
    {
        var hub = Make("Hub", new Vector2(0f, 5f));
        var hubBody = Body(hub, RigidbodyType2D.Dynamic, gravityScale: 0f);
        Circle(hub, 0.3f);
        Rigidbody2D above = hubBody;
        GameObject tip = hub;
        for (var i = 0; i < 4; i++)
        {
            // Each pass moves tip on, so after the loop it is the lowest segment, centred at 3.65.
            // The segments are all direct children of the hub; only the hinges link them to one
            // another.
            tip = Make($"Segment{i}", new Vector2(0f, 4.7f - Length * (i + 0.5f)), hub.transform);
            if (withColliders) tip.AddComponent<CapsuleCollider2D>().size = new Vector2(0.1f, Length);
            var rb = Body(tip, RigidbodyType2D.Dynamic, mass: 0.01f);
            var joint = tip.AddComponent<HingeJoint2D>();
            joint.connectedBody = above;
            joint.anchor = new Vector2(0f, Length * 0.5f);
            above = rb;
        }
        host.Frames(5);
        // Measured relative to the hub, so the hub's own travel cancels out and what remains is
        // how far the tip lags behind.
        var restX = tip.transform.position.X - hub.transform.position.X;
        hubBody.velocity = new Vector2(3f, 0f);
        host.Frames(10);
        var swungX = tip.transform.position.X - hub.transform.position.X;
        Assert.True(swungX < restX - 0.2f, $"the tip stayed at {swungX - restX:F3} from its rest offset");
    }

    [Fact]
    public void Switching_a_chain_kinematic_and_back_keeps_its_joints_together()
    {
        var (hero, segments, joints) = Tentacle();
        host.Frames(50);
        Assert.True(WorstGap(joints) < 0.01f, $"gap {WorstGap(joints)} while hanging");

        // On a path: the chain goes kinematic and the hero is flown by its transform.
        foreach (var s in segments) { s.isKinematic = true; s.velocity = Vector2.Zero; }
        // Forty moves of 0.05 carry the hero 2 units right and 2 up, which is why the last segment
        // is expected near x = 2.
        for (var i = 0; i < 40; i++)
        {
            hero.transform.Translate(0.05f, 0.05f, 0f, relativeToSelf: false);
            host.Frame();
        }
        Assert.True(WorstGap(joints) < 0.01f, $"gap {WorstGap(joints)} on the path");
        Assert.InRange(segments[^1].position.X, 1.9f, 2.1f); // the kinematic chain came along with the hero

        foreach (var s in segments) { s.velocity = Vector2.Zero; s.isKinematic = false; }
        host.Frames(50);

        Assert.True(WorstGap(joints) < 0.01f, $"gap {WorstGap(joints)} after the path");
        Assert.All(segments, s => Assert.True(float.IsFinite(s.position.X) && float.IsFinite(s.position.Y)));
        Assert.Empty(engine.Log.Errors());
        // Hanging again below the hero.
        Assert.True(segments[^1].position.Y < hero.position.Y - Length * Segments * 0.8f);
    }

    [Fact]
    public void A_joint_waits_for_a_connected_body_that_comes_later_and_is_remade_when_it_returns()
    {
        var anchor = Make("Anchor", new Vector2(0f, 3f));
        var anchorBody = Body(anchor, RigidbodyType2D.Static);
        var bob = Make("Bob", new Vector2(0.5f, 3f));
        Circle(bob, 0.1f);
        Body(bob, RigidbodyType2D.Dynamic);
        var joint = bob.AddComponent<HingeJoint2D>();
        joint.connectedBody = anchorBody;
        // Half a unit left of the bob's centre, which puts the hinge at (0, 3), right on the
        // anchor body. The bob is then a pendulum of radius 0.5, the distance checked below.
        joint.anchor = new Vector2(-0.5f, 0f);

        host.Frames(60);
        Assert.InRange(Vector2.Distance(bob.GetComponent<Rigidbody2D>()!.position, new Vector2(0f, 3f)), 0.49f, 0.51f);

        var bobBody = bob.GetComponent<Rigidbody2D>()!;
        anchor.SetActive(false);
        host.Frames(25);
        Assert.InRange(Vector2.Distance(bobBody.position, new Vector2(0f, 3f)), 0.6f, 100f); // fell away without its pin
        // The pin is set down half a unit from wherever the bob has fallen to, so the remade hinge
        // can close with the same radius of 0.5.
        anchor.transform.position = new Vector3(bob.transform.position.X - 0.5f, bob.transform.position.Y, 0f);
        anchor.SetActive(true);
        host.Frames(30);
        Assert.True(WorstGap([joint]) < 0.01f, $"gap {WorstGap([joint])}");
        // Pinned again, half a unit from the pin, which sits still on the static anchor.
        var pin = joint.connectedWorldAnchor;
        host.Frames(10);
        Assert.Equal(pin, joint.connectedWorldAnchor);
        Assert.InRange(Vector2.Distance(bobBody.position, pin), 0.49f, 0.51f);
    }
}
