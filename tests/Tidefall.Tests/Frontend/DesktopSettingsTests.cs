/*
 * Drives the settings, key bindings, pause, mute and window through the real endless scene, with
 * simulated presses and frames instead of a window. Each test works on the current fixture, which
 * the constructor boots; the helper properties read that field on every use, so they follow it
 * when the restart test swaps in a second game. Most checks look past the stored setting to the
 * part that must obey it, such as the hero's velocity, the interface scale, the audio system or
 * the window. Tests of play first call StartRun to leave the Ready screen.
 */
using System.Numerics;
using Tidefall.Frontend;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.UI;
using Tidefall.Presentation;
using Tidefall.Tests.Run;

namespace Tidefall.Tests.Frontend;

/// <summary>The desktop settings and keys, in the shipped endless scene.</summary>
public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// Holds every fixture started, since the restart test replaces the current one and both must
    /// be disposed.
    /// </summary>
    readonly List<EndlessSceneFixture> _fixtures = new();
    EndlessSceneFixture _f;

    public DesktopSettingsTests() => _f = Start();

    /// <summary>
    /// The callback receives the new game's data folder, so a test can put saved files there for
    /// the boot to read.
    /// </summary>
    EndlessSceneFixture Start(Action<string>? prepare = null)
    {
        var f = new EndlessSceneFixture(prepare: prepare);
        _fixtures.Add(f);
        return f;
    }

    public void Dispose()
    {
        foreach (var f in _fixtures) f.Dispose();
    }

    GameSettings settings => GameSettings.Of(_f.engine);
    Rigidbody2D HeroBody => _f.hero.GetComponent<Rigidbody2D>()!;
    /// <summary>
    /// True only when the panel shows and time stands still. False therefore means that at least
    /// one of the two is missing, which is why the resume test checks the time scale as well.
    /// </summary>
    bool paused => _f.game.pauseUIPanel!.activeSelf && _f.engine.Time.timeScale == 0f;

    /// <summary>
    /// Starts the run with a press on the right side. The last frame lets the game see the release,
    /// so later input is not mixed with a held press.
    /// </summary>
    void StartRun()
    {
        _f.host.Press(_f.rightX, _f.midY);
        _f.host.Frames(5);
        _f.host.Release();
        _f.host.Frame();
    }

    /// <summary>
    /// One frame down and one frame up make a complete press. Without the second frame, two calls
    /// in a row could look like a single held key.
    /// </summary>
    void PressKey(Key key)
    {
        _f.host.KeyDown(key);
        _f.host.Frame();
        _f.host.KeyUp(key);
        _f.host.Frame();
    }

    // ---------------------------------------------------------------- key bindings

    [Theory]
    [InlineData(KeyAction.Left, Key.J, Key.Left)]
    [InlineData(KeyAction.Left, Key.J, Key.A)]
    [InlineData(KeyAction.Right, Key.L, Key.Right)]
    [InlineData(KeyAction.Right, Key.Digit9, Key.D)]
    public void A_rebound_key_moves_the_hero_and_the_old_key_does_not(KeyAction action, Key rebound, Key old)
    {
        Assert.True(settings.Bind(action, rebound));
        StartRun();
        // A move sets the hero's velocity to this vector, so an exact comparison right after the
        // key's frame tells whether the key worked.
        var push = action == KeyAction.Left ? _f.hero.leftForceDirection : _f.hero.rightForceDirection;

        // The press that started the run has already pushed the hero to the right; clearing that
        // keeps it from being taken for the old key's work.
        HeroBody.velocity = Vector2.Zero;
        _f.host.KeyDown(old);
        _f.host.Frames(3);
        Assert.NotEqual(push, HeroBody.velocity);
        _f.host.KeyUp(old);
        // The old key's release gets a frame of its own before the new key goes down, so the push
        // below can only come from the rebound key.
        _f.host.Frame();

        _f.host.KeyDown(rebound);
        _f.host.Frame();
        Assert.Equal(push, HeroBody.velocity);
    }

    [Fact]
    public void A_key_taken_by_one_action_leaves_the_other_and_a_reset_brings_the_defaults_back()
    {
        Assert.True(settings.Bind(KeyAction.Left, Key.J));
        Assert.True(settings.Bind(KeyAction.Right, Key.J));
        // A key serves one action at a time: J goes over to Right, and Left is left with no key
        // rather than falling back to its defaults.
        Assert.Empty(settings.KeysFor(KeyAction.Left));
        Assert.Equal([Key.J], settings.KeysFor(KeyAction.Right));

        settings.ResetBindings();
        Assert.Equal([Key.Left, Key.A], settings.KeysFor(KeyAction.Left));
        Assert.Equal([Key.Right, Key.D], settings.KeysFor(KeyAction.Right));
        Assert.Equal([Key.Escape, Key.P], settings.KeysFor(KeyAction.Pause));
    }

    [Theory]
    [InlineData(Key.F2)]
    [InlineData(Key.F11)]
    [InlineData(Key.M)]
    [InlineData(Key.None)]
    public void Keys_the_game_keeps_for_itself_cannot_be_bound(Key key)
    {
        Assert.False(settings.Bind(KeyAction.Tap, key));
        // A refused key leaves the existing binding as it was.
        Assert.Equal([Key.Space, Key.Up], settings.KeysFor(KeyAction.Tap));
    }

    [Theory]
    [InlineData("Left,A", new[] { Key.Left, Key.A })]
    [InlineData(" J ", new[] { Key.J })]
    [InlineData("", new Key[0])]
    [InlineData("J,J", new[] { Key.J })]
    [InlineData("Bogus", null)]
    [InlineData("F2", null)]     // reserved
    [InlineData("5", null)]      // a number is not a key name, whatever enum it would parse to
    public void A_stored_binding_is_read_whole_or_not_at_all(string text, Key[]? expected)
    {
        // Null means the text was refused, while an empty array is a valid answer: an action
        // stored with no key. Spaces around a name are trimmed and a repeated name counts once.
        Assert.Equal(expected, GameSettings.ParseKeys(text));
    }

    // ---------------------------------------------------------------- lasting

    [Fact]
    public void Settings_survive_a_restart()
    {
        settings.Bind(KeyAction.Tap, Key.K);
        settings.Bind(KeyAction.Pause, Key.Q);
        settings.reducedMotion = true;
        settings.hazardOutlines = true;
        settings.pauseOnFocusLoss = false;
        settings.uiScalePercent = 125;
        settings.muted = true;
        WindowControl.Of(_f.engine).SetFullscreen(true);   // as F11 would
        // Kept because the field is about to point to the second game, while the copy below still
        // needs the first one's folder.
        var first = _f;
        first.host.Close();                                  // a close saves

        // The second game gets a folder of its own with copies of the first one's files, so
        // whatever it knows of the settings has come through the disk.
        _f = Start(prepare: dir =>
        {
            foreach (var file in Directory.GetFiles(first.dataDir)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        });

        Assert.Equal([Key.K], settings.KeysFor(KeyAction.Tap));
        Assert.Equal([Key.Q], settings.KeysFor(KeyAction.Pause));
        Assert.True(settings.reducedMotion);
        Assert.True(settings.hazardOutlines);
        Assert.False(settings.pauseOnFocusLoss);
        Assert.Equal(125, settings.uiScalePercent);
        Assert.True(settings.fullscreen);
        // Applied, not only read: the input, the interface, the sound and the window follow them.
        Assert.Equal([Key.K], _f.engine.Input.tapKeys);
        Assert.Equal(1.25f, UISystem.Of(_f.engine).uiScale);
        Assert.True(AudioSystem.Of(_f.engine).muted);
        Assert.True(WindowControl.Of(_f.engine).fullscreen);
    }

    [Theory]
    [InlineData(140, 140)]
    [InlineData(500, 150)]
    [InlineData(10, 75)]
    [InlineData(112, 110)]   // in steps of 5
    public void The_interface_scale_stays_in_its_range(int asked, int kept)
    {
        settings.uiScalePercent = asked;
        // The value is held between 75 and 150 and kept in steps of 5, so 500 becomes 150, 10
        // becomes 75 and 112 becomes 110.
        Assert.Equal(kept, settings.uiScalePercent);
        // The interface takes a factor instead of a percentage, 140 giving 1.4; the last argument
        // compares to four decimals.
        Assert.Equal(kept / 100f, UISystem.Of(_f.engine).uiScale, 4);
    }

    // ---------------------------------------------------------------- pause, restart, mute

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void The_pause_key_pauses_a_run_and_resumes_it(Key key)
    {
        StartRun();
        PressKey(key);
        Assert.True(paused);
        PressKey(key);
        Assert.False(paused);
        Assert.Equal(1f, _f.engine.Time.timeScale);
    }

    [Fact]
    public void A_rebound_pause_key_pauses_and_the_old_one_does_not()
    {
        settings.Bind(KeyAction.Pause, Key.Q);
        StartRun();
        // Binding Q replaces both default pause keys, so Esc has to do nothing here.
        PressKey(Key.Escape);
        Assert.False(paused);
        PressKey(Key.Q);
        Assert.True(paused);
        // The card says which key resumes, as bound.
        Assert.Equal("Q resumes", _f.game.pauseUIPanel!.transform.Find("Card/Keys Hint")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Esc_closes_the_settings_first_and_only_the_next_one_resumes()
    {
        StartRun();
        PressKey(Key.Escape);
        // Inactive objects are searched too, because the settings panel has not been opened yet.
        var panel = _f.game.pauseUIPanel!.GetComponentInChildren<SettingsPanel>(includeInactive: true)!;
        panel.OpenPressed();
        _f.host.Frame();
        Assert.True(panel.isOpen);

        PressKey(Key.Escape);
        Assert.False(panel.isOpen);
        Assert.True(paused);
        PressKey(Key.Escape);
        Assert.False(paused);
    }

    [Fact]
    public void A_key_chosen_in_the_settings_panel_is_bound_and_esc_gives_up_the_choice()
    {
        StartRun();
        PressKey(Key.P);
        var panel = _f.game.pauseUIPanel!.GetComponentInChildren<SettingsPanel>(includeInactive: true)!;
        panel.OpenPressed();
        _f.host.Frame();
        var leftButton = panel.transform.Find("Card/Left key Button")!.GetComponent<Button>()!;

        leftButton.Click();
        // The click only starts the wait; the next key pressed becomes the binding.
        Assert.Equal(KeyAction.Left, panel.waitingFor);
        PressKey(Key.G);
        Assert.Null(panel.waitingFor);
        Assert.Equal([Key.G], settings.KeysFor(KeyAction.Left));

        leftButton.Click();
        // While a key is awaited, Esc cancels the wait, so the G chosen before survives.
        PressKey(Key.Escape);
        Assert.Null(panel.waitingFor);
        Assert.True(panel.isOpen);   // the Esc was the prompt's, not the panel's
        Assert.Equal([Key.G], settings.KeysFor(KeyAction.Left));
    }

    [Fact]
    public void R_plays_again_from_the_game_over_panel_only()
    {
        StartRun();
        // A restart builds a new hero, so comparing references shows whether one took place.
        var firstHero = _f.game.hero;
        PressKey(Key.R);
        Assert.Same(firstHero, _f.game.hero);     // in play R does nothing

        _f.game.ShowGameOver();
        _f.host.Frame();
        PressKey(Key.R);
        _f.host.RunFor(1.5);                      // the restart fades out and in on real time
        Assert.NotSame(firstHero, _f.game.hero);
        Assert.False(_f.game.gameOverUIPanel!.activeSelf);
    }

    [Fact]
    public void M_mutes_and_unmutes_with_a_toast_and_is_stored()
    {
        // No run has been started, so the key has to work on the Ready screen too.
        PressKey(Key.M);
        Assert.True(AudioSystem.Of(_f.engine).muted);
        Assert.True(settings.muted);
        Assert.Equal("Sound off (M)", DesktopController.controller!.lastToast);
        PressKey(Key.M);
        Assert.False(AudioSystem.Of(_f.engine).muted);
        Assert.Equal("Sound on (M)", DesktopController.controller!.lastToast);
    }

    [Fact]
    public void F2_without_a_drawn_frame_says_so_instead_of_claiming_a_save()
    {
        PressKey(Key.F2);
        Assert.Equal("No picture to save here", DesktopController.controller!.lastToast);
        Assert.Null(DesktopController.controller!.lastScreenshotPath);
    }

    // ---------------------------------------------------------------- the window

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Focus_loss_pauses_by_the_setting_and_focus_gain_does_not_resume(bool pauseOnFocusLoss, bool expectPaused)
    {
        settings.pauseOnFocusLoss = pauseOnFocusLoss;
        StartRun();
        // Passing true stands for the window losing focus and false for gaining it back.
        _f.engine.SendApplicationPause(true);
        _f.host.Frame();
        Assert.Equal(expectPaused, paused);
        _f.engine.SendApplicationPause(false);
        // Several frames, so that a resume arriving a little late would be noticed as well.
        _f.host.Frames(10);
        Assert.Equal(expectPaused, paused);
    }

    [Fact]
    public void Focus_loss_leaves_the_game_over_panel_alone()
    {
        StartRun();
        _f.game.ShowGameOver();
        _f.engine.SendApplicationPause(true);
        _f.host.Frame();
        // The run is already over, so no pause panel may open on top of the result, whatever the
        // focus does.
        Assert.False(_f.game.pauseUIPanel!.activeSelf);
        Assert.True(_f.game.gameOverUIPanel!.activeSelf);
    }

    [Fact]
    public void F11_changes_are_remembered_but_a_command_line_choice_is_for_one_run()
    {
        var window = WindowControl.Of(_f.engine);
        // Toggling through the window control also writes the setting, with no separate save call.
        window.ToggleFullscreen();
        Assert.True(settings.fullscreen);

        // An explicit option is applied to the window alone. The setting stays true, so a later
        // start without the option would still be fullscreen.
        DesktopController.controller!.StartWindow(fullscreenOption: false);
        Assert.False(window.fullscreen);
        Assert.True(settings.fullscreen);
    }

    [Fact]
    public void The_window_gets_the_painted_icon()
    {
        var icon = WindowControl.Of(_f.engine).icon;
        Assert.NotNull(icon);
        var (w, h, rgba) = icon.Value;
        // Four bytes per pixel with alpha last, so the alpha of pixel (x, y) sits at (y * w + x) *
        // 4 + 3. For the first corner that is index 3.
        Assert.Equal(w * h * 4, rgba.Length);
        // A picture, not an empty square: opaque in the middle, clear in the corner.
        Assert.Equal(255, rgba[((h / 2) * w + w / 2) * 4 + 3]);
        Assert.Equal(0, rgba[3]);
    }

    // ---------------------------------------------------------------- reduced motion

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Reduced_motion_leaves_the_camera_still_at_death(bool reducedMotion, bool expectShake)
    {
        settings.reducedMotion = reducedMotion;
        StartRun();
        var shaker = CameraShake.instance!.transform;
        // The resting place is taken before the death, since the shake may begin with it.
        var rest = shaker.localPosition;
        _f.hero.Die();
        var moved = false;
        for (var i = 0; i < 20; i++)
        {
            // Looked at after every frame, because a shake can pass through its resting place or
            // have ended by the last one.
            _f.host.Frame();
            moved |= shaker.localPosition != rest;
        }
        Assert.Equal(expectShake, moved);
    }

    // ---------------------------------------------------------------- hazard outlines

    [Fact]
    public void Hazard_outlines_mark_every_deadly_collider_in_view_and_nothing_while_off()
    {
        StartRun();
        // Climbs for up to three seconds; the condition never stops it early.
        _f.Zigzag(0.4, () => false, maxSeconds: 3);   // up among the chunks' hazards
        var outlines = WorldOutlines.Of(_f.engine);
        Assert.Equal(0, outlines.count);

        settings.hazardOutlines = true;
        _f.host.Frame();
        // Counted another way: every collider of an object tagged to kill whose bounds reach into the view.
        var (min, max) = _f.engine.mainCamera!.ViewRect();
        // The view is widened by two units on each side, so colliders just outside the picture
        // count as well.
        min -= new Vector2(2);
        max += new Vector2(2);
        // Colliders are counted, not objects: a hazard with two enabled colliders in reach adds
        // two.
        var deadly = _f.engine.FindGameObjectsWithTag("Enemy").Concat(_f.engine.FindGameObjectsWithTag("Wall"))
            .SelectMany(go => go.GetComponents<Collider2D>())
            .Count(c => c.isActiveAndEnabled && c.bounds.min.X <= max.X && c.bounds.max.X >= min.X && c.bounds.min.Y <= max.Y && c.bounds.max.Y >= min.Y);
        // Guards the comparison below, which would prove little if both counts were zero.
        Assert.True(deadly > 2, "the view should hold walls and hazards");
        Assert.Equal(deadly, outlines.count);

        settings.hazardOutlines = false;
        _f.host.Frame();
        // One frame after the switch goes off, the outlines must be gone, not merely no longer
        // updated.
        Assert.Equal(0, outlines.count);
    }
}
