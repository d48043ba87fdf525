/*
 * Checks what game code reads from a simulated gamepad. The host takes the pad's reports between
 * frames, and a Probe's Update then notes the play control and one watched button, so its lists
 * hold one entry per frame since it was made. The pad is connected first, because reports from a
 * missing pad are ignored. Consumer takes a press away in its own Update, to test what a later
 * reader still sees.
 */
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Core;

public sealed class GamepadInputTests : EngineTestBase
{
    /// <summary>What a behaviour's Update reads of the play controls and one pad button in each frame.</summary>
    sealed class Probe : Behaviour
    {
        public readonly List<PlayControl> play = new();
        public readonly List<(bool held, bool down, bool up)> button = new();
        public GamepadButton watched = GamepadButton.A;
        protected internal override void Update()
        {
            play.Add(Input.ReadPlayControl());
            button.Add((Input.GetGamepadButton(watched), Input.GetGamepadButtonDown(watched), Input.GetGamepadButtonUp(watched)));
        }
    }

    Probe MakeProbe() => new GameObject(engine, "Probe").AddComponent<Probe>();

    /// <summary>
    /// The sign of half gives the side expected: negative left, positive right, 0 neither. (0.5,
    /// 0.9) is far beyond the dead zone, yet steers nothing because its upward part is the larger.
    /// </summary>
    [Theory]
    [InlineData(-0.9f, 0f, -1)]
    [InlineData(0.9f, 0.1f, 1)]
    [InlineData(-0.3f, 0f, 0)]    // inside the dead zone: a resting stick steers nothing
    [InlineData(0.2f, -0.2f, 0)]  // a diagonal still inside the dead zone
    [InlineData(0.5f, 0.9f, 0)]   // mostly up: neither half
    public void The_stick_holds_a_half_only_past_the_dead_zone(float x, float y, int half)
    {
        var probe = MakeProbe();
        host.ConnectGamepad();
        host.Stick(x, y);
        host.Frame();

        var p = probe.play[^1];
        Assert.Equal(half < 0, p.leftHeld);
        Assert.Equal(half > 0, p.rightHeld);
    }

    [Fact]
    public void Pulling_the_pad_out_lets_go_of_a_held_direction_and_buttons_on_a_missing_pad_are_not_seen()
    {
        var probe = MakeProbe();
        probe.watched = GamepadButton.DpadLeft;
        host.ConnectGamepad();
        host.PadDown(GamepadButton.DpadLeft);
        host.Frames(2);
        host.ConnectGamepad(false);
        // The button was still down when the pad left, so this frame must give the release edge
        // that ends the hold.
        host.Frame();
        host.PadDown(GamepadButton.DpadLeft); // a stale report after the pad left
        host.Frame();

        Assert.Equal([true, true, false, false], probe.play.Select(p => p.leftHeld));
        Assert.Equal([(true, true, false), (true, false, false), (false, false, true), (false, false, false)], probe.button);
    }

    [Fact]
    public void A_taps_once_however_long_it_is_held_and_the_tap_is_in_the_middle()
    {
        var probe = MakeProbe();
        host.ConnectGamepad();
        host.PadDown(GamepadButton.A);
        host.Frames(3);
        host.PadUp(GamepadButton.A);
        host.Frame();

        Assert.Equal([true, false, false, false], probe.play.Select(p => p.tapped));
        Assert.True(probe.play[0] is { held: true, leftHeld: false, rightHeld: false });
    }

    [Fact]
    public void A_consumed_button_press_is_not_seen_by_later_readers_of_the_same_frame()
    {
        // Made before the probe so that its Update runs first; in the other order the probe would
        // read the press before it is consumed.
        var first = new GameObject(engine, "First").AddComponent<Consumer>();
        var probe = MakeProbe();
        probe.watched = GamepadButton.Start;
        host.ConnectGamepad();
        host.PressPad(GamepadButton.Start);

        Assert.True(first.saw);
        // Consuming hides the down edge but leaves the button held.
        Assert.Equal((true, false, false), probe.button[0]);
    }

    sealed class Consumer : Behaviour
    {
        public bool saw;
        protected internal override void Update()
        {
            // Gathers with |= so that a later frame without a press does not wipe the sighting.
            saw |= Input.GetGamepadButtonDown(GamepadButton.Start);
            Input.ConsumeGamepadButton(GamepadButton.Start);
        }
    }
}
