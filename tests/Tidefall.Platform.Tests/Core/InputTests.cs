using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Core;

public sealed class InputTests : EngineTestBase
{
    /// <summary>Held, went-down and went-up as seen by a behaviour's Update in each frame.</summary>
    sealed class Probe : Behaviour
    {
        public readonly List<(bool held, bool down, bool up, Vector3 at, bool overControl)> frames = new();
        protected internal override void Update() =>
            frames.Add((Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.mousePosition, Input.IsPointerOverControl()));
    }

    Probe MakeProbe() => new GameObject(engine, "Probe").AddComponent<Probe>();

    [Fact]
    public void A_held_pointer_reads_held_on_every_frame_and_down_only_on_the_first()
    {
        var probe = MakeProbe();
        host.Press(100, 200);
        host.Frames(5);
        host.Release();
        host.Frames(2);

        Assert.Equal([true, true, true, true, true, false, false], probe.frames.Select(f => f.held));
        Assert.Equal([true, false, false, false, false, false, false], probe.frames.Select(f => f.down));
        Assert.Equal([false, false, false, false, false, true, false], probe.frames.Select(f => f.up));
        Assert.Equal(new Vector3(100, 200, 0), probe.frames[0].at);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_gives_one_held_frame()
    {
        var probe = MakeProbe();
        host.Frame();
        host.Press(10, 10);
        host.Release();
        host.Frames(2);

        Assert.Equal([false, true, false], probe.frames.Select(f => f.held));
        Assert.Equal([false, true, false], probe.frames.Select(f => f.down));
        Assert.Equal([false, false, true], probe.frames.Select(f => f.up));
    }

    [Theory]
    [InlineData(Key.Left, 0.25f)]
    [InlineData(Key.A, 0.25f)]
    [InlineData(Key.Right, 0.75f)]
    [InlineData(Key.D, 0.75f)]
    public void Hold_keys_hold_their_half_of_the_screen_for_as_long_as_they_are_down(Key key, float xShare)
    {
        var probe = MakeProbe();
        host.KeyDown(key);
        host.Frames(3);
        host.KeyUp(key);
        host.Frame();

        Assert.Equal([true, true, true, false], probe.frames.Select(f => f.held));
        Assert.Equal([true, false, false, false], probe.frames.Select(f => f.down));
        Assert.All(probe.frames.Take(3), f => Assert.Equal(engine.screenWidth * xShare, f.at.X));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Up)]
    public void A_tap_key_gives_one_held_frame_however_long_it_is_down(Key key)
    {
        var probe = MakeProbe();
        host.KeyDown(key);
        host.Frames(4);
        host.KeyUp(key);
        host.KeyDown(key);
        host.Frames(2);

        Assert.Equal([true, false, false, false, true, false], probe.frames.Select(f => f.held));
        Assert.Equal(engine.screenWidth * 0.5f, probe.frames[0].at.X);
    }

    [Fact]
    public void The_mapping_can_be_changed_and_a_broken_one_does_no_harm()
    {
        var probe = MakeProbe();
        engine.Input.holdLeftKeys = [Key.W];
        engine.Input.holdRightKeys = null!;
        engine.Input.tapKeys = [(Key)999];
        host.KeyDown(Key.Left);
        host.KeyDown((Key)999);
        host.Frame();
        host.KeyDown(Key.W);
        host.Frame();

        Assert.Equal([false, true], probe.frames.Select(f => f.held));
        Assert.False(engine.Input.GetKey((Key)999));
    }

    [Fact]
    public void The_over_control_test_sees_the_real_pointer_but_never_a_keyboard_press()
    {
        var probe = MakeProbe();
        engine.Input.pointerOverControlTest = p => p.Y > 900; // a bar along the top
        host.Press(100, 950);
        host.Frame();
        host.Release();
        host.Frame();
        engine.Input.pointerOverControlTest = _ => true; // a panel over the whole screen
        host.KeyDown(Key.Left);
        host.Frame();

        Assert.True(probe.frames[0].overControl);
        Assert.False(probe.frames[2].overControl);
        Assert.True(probe.frames[2].held);
    }
}
