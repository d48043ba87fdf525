/*
 * Plays the endless scene through a simulated gamepad and reads the hero's body, the time scale
 * and the pause panel to see what the pad did. Each case connects the pad first, feeds it buttons
 * or stick positions through the fixture's host, and runs frames so the game can react. A body
 * that is no longer kinematic is the sign that the run has started.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Tests.Run;

namespace Tidefall.Tests.Hero;

/// <summary>The endless hero driven by a gamepad alone.</summary>
public sealed class GamepadHeroTests : IDisposable
{
    readonly EndlessSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    Rigidbody2D HeroBody => _f.hero.GetComponent<Rigidbody2D>()!;

    [Theory]
    [InlineData(GamepadButton.DpadLeft, -1)]
    [InlineData(GamepadButton.DpadRight, 1)]
    [InlineData(GamepadButton.StickLeft, -1)]
    [InlineData(GamepadButton.StickRight, 1)]
    public void A_pad_half_held_starts_the_run_and_steers_the_hero(GamepadButton held, int side)
    {
        _f.host.ConnectGamepad();
        // The stick directions are fed as full axis deflections, the d-pad ones as held buttons;
        // both must end in the same push.
        if (held == GamepadButton.StickLeft) _f.host.Stick(-1f, 0f);
        else if (held == GamepadButton.StickRight) _f.host.Stick(1f, 0f);
        else _f.host.PadDown(held);
        _f.host.Frames(2);

        Assert.False(HeroBody.isKinematic);
        Assert.Equal(side < 0 ? _f.hero.leftForceDirection : _f.hero.rightForceDirection, HeroBody.velocity);
    }

    [Fact]
    public void Pulling_the_pad_out_mid_run_releases_the_held_direction()
    {
        _f.host.ConnectGamepad();
        _f.host.PadDown(GamepadButton.DpadRight);
        _f.host.Frames(3);
        // The button is never lifted, so the disconnect alone has to end the hold.
        _f.host.ConnectGamepad(false);
        _f.host.Frame();
        // Clears the push given before the disconnect, so any speed found later was gained after
        // it.
        HeroBody.velocity = Vector2.Zero;
        _f.host.Frames(3);

        // Still held, each frame would set the velocity back to the right push.
        Assert.True(HeroBody.velocity.X < _f.hero.rightForceDirection.X * 0.5f);
        Assert.True(HeroBody.velocity.Y < 0f, "the hero falls once nothing holds it up");
    }

    [Fact]
    public void Start_pauses_the_run_and_the_pad_then_steers_nothing_until_start_resumes_it()
    {
        _f.host.ConnectGamepad();
        _f.host.PressPad(GamepadButton.A);
        _f.host.Frame();
        Assert.False(HeroBody.isKinematic);

        _f.host.PressPad(GamepadButton.Start);
        Assert.Equal(0f, _f.engine.Time.timeScale);
        // From zero, either steering or a physics step would show up as a velocity; while paused,
        // neither may happen.
        HeroBody.velocity = Vector2.Zero;
        _f.host.PadDown(GamepadButton.DpadLeft);
        _f.host.Frames(2);
        // Let go before resuming, so the held direction does not reach the running game.
        _f.host.PadUp(GamepadButton.DpadLeft);
        _f.host.Frame();
        Assert.Equal(Vector2.Zero, HeroBody.velocity);

        _f.host.PressPad(GamepadButton.Start);
        Assert.Equal(1f, _f.engine.Time.timeScale);
    }
}

/// <summary>The pause panel of a run worked by the pad alone.</summary>
public sealed class GamepadPausePanelTests : IDisposable
{
    readonly EndlessSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(GamepadButton.B)]   // the panel's way back
    [InlineData(GamepadButton.A)]   // A shows the focus on Resume (the card's default), a second A presses it
    public void Start_opens_the_pause_panel_and_the_pad_resumes_from_it(GamepadButton resume)
    {
        _f.host.ConnectGamepad();
        // Starts the run first, because the case is about pausing a run under way.
        _f.host.PressPad(GamepadButton.A);
        _f.host.Frame();
        _f.host.PressPad(GamepadButton.Start);
        _f.host.Frame();
        Assert.True(_f.game.pauseUIPanel!.activeSelf);

        _f.host.PressPad(resume);
        _f.host.Frame();
        // B closes the panel with one press. The first A must leave it open, so this branch checks
        // that and presses again.
        if (resume == GamepadButton.A)
        {
            Assert.True(_f.game.pauseUIPanel.activeSelf);
            _f.host.PressPad(GamepadButton.A);
            _f.host.Frame();
        }

        Assert.False(_f.game.pauseUIPanel.activeSelf);
        Assert.Equal(1f, _f.engine.Time.timeScale);
    }
}
