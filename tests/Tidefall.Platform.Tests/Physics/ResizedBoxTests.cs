using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Platform.Tests.Physics;

/// <summary>A box resized every frame, as a beam grows and shrinks, keeps reporting overlaps where it now is.</summary>
public sealed class ResizedBoxTests : PhysicsTestBase
{
    /// <summary>
    /// A beam trigger growing right from x = 0 along y = 0, and a resting body at x = 3: it touches the beam once its
    /// length passes 3 − 0.25 and leaves it when the beam shrinks back below that.
    /// </summary>
    [Fact]
    public void A_growing_then_shrinking_trigger_enters_and_leaves_a_body_at_its_tip()
    {
        var beam = Make("Beam", Vector2.Zero);
        var box = Box(beam, new Vector2(0.1f, 0.6f), trigger: true);
        box.offset = new Vector2(0.05f, 0);
        var log = beam.AddComponent<Recorder>();
        var hero = Make("Hero", new Vector2(3f, 0f));
        Circle(hero, 0.25f);
        Body(hero, RigidbodyType2D.Kinematic);
        host.Frame();

        var touching = new List<bool>();
        var lengths = new List<float>();
        void Step(float length)
        {
            box.size = new Vector2(length, 0.6f);
            box.offset = new Vector2(length * 0.5f, 0);
            host.Frame();
            lengths.Add(length);
            touching.Add(log.events.Count(e => e.kind == "enter") > log.events.Count(e => e.kind == "exit"));
        }
        // Lengths of 0.2, 0.5, … 4.7 and back: none within a hair of the body's edge at 2.75.
        for (var i = 0; i < 16; i++) Step(0.2f + i * 0.3f);
        for (var i = 15; i >= 0; i--) Step(0.2f + i * 0.3f);

        for (var i = 0; i < lengths.Count; i++)
            Assert.True(touching[i] == lengths[i] > 2.75f, $"length {lengths[i]}: touching {touching[i]}");
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
    }

    [Fact]
    public void Resizing_a_lone_box_keeps_its_fixture_and_a_shared_body_rebuilds()
    {
        var beam = Make("Beam", Vector2.Zero);
        var box = Box(beam, new Vector2(1f, 0.6f), trigger: true);
        host.Frame();
        var fixture = box.fixtures[0];
        for (var i = 1; i <= 10; i++) { box.size = new Vector2(1f + i * 0.3f, 0.6f); host.Frame(); }
        Assert.Same(fixture, box.fixtures[0]);
        Assert.True(box.OverlapPoint(new Vector2(1.9f, 0.25f)));
        Assert.False(box.OverlapPoint(new Vector2(2.1f, 0f)));

        // Hidden at one length and shown at another, it comes back with the new length and the same fixture.
        beam.SetActive(false);
        host.Frame();
        box.size = new Vector2(0.5f, 0.6f);
        beam.SetActive(true);
        host.Frame();
        Assert.Same(fixture, box.fixtures[0]);
        Assert.True(box.OverlapPoint(new Vector2(0.2f, 0f)));
        Assert.False(box.OverlapPoint(new Vector2(0.3f, 0f)));

        // Turning it solid is more than a resize: the shape is built again, as a solid one.
        box.isTrigger = false;
        host.Frame();
        Assert.NotSame(fixture, box.fixtures[0]);
        Assert.False(box.fixtures[0].IsSensor);
    }
}
