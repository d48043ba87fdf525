/*
 * Drives a screen fade frame by frame and checks when it covers, announces full cover, changes
 * scene and clears. The constructor sets a frame length that makes the timings exact, registers
 * two scenes and starts in scene 1. A handler adds an entry to the shared list at each
 * announcement, and the tests compare that list with the fade's phase and coverage after a counted
 * number of frames.
 */
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Transitions;

namespace Tidefall.Platform.Tests.Transitions;

public class ScreenFadeTests : EngineTestBase
{
    readonly ScreenFade fade;
    readonly List<(int frame, float coverage, int scene)> obscured = new();

    public ScreenFadeTests()
    {
        host.frameTime = 1.0 / 64;   // adds up exactly: 0.5 s is 32 frames
        fade = ScreenFade.Install(engine);
        // Coverage and scene are read inside the handler, so each entry holds the state at the
        // moment of the announcement, not at the end of the frame.
        fade.onScreenObscured += () => obscured.Add((engine.Time.frameCount, fade.coverage, engine.Scenes.activeSceneNumber));
        engine.Scenes.Register(1, "menu", e => new GameObject(e, "menu"));
        engine.Scenes.Register(4, "game", e => new GameObject(e, "game"));
        engine.Scenes.LoadScene(1);
    }

    [Fact]
    public void Announces_the_cover_once_at_full_cover_on_unscaled_time_while_the_clock_is_stopped()
    {
        // With the time scale at zero, scaled time stands still, so the fade can only advance on
        // unscaled time.
        engine.Time.timeScale = 0f;
        var first = engine.Time.frameCount;   // the number the next frame runs under
        Assert.True(fade.Fade(new FadeRequest(0.5f, Color.black)));
        host.Frames(31);
        Assert.Empty(obscured);
        Assert.Equal(31 / 32f, fade.overlayColor.a, 4);

        host.Frame();
        Assert.Equal([(first + 31, 1f, 1)], obscured);   // during the 32nd frame, fully covered
        Assert.Equal(Color.black, fade.overlayColor);

        host.Frames(100);
        Assert.Single(obscured);
        Assert.Equal(ScreenFade.Phase.Idle, fade.phase);
        Assert.Equal(0f, fade.overlayColor.a);
        Assert.Same(fade, engine.Services.Get<IScreenOverlay>());
    }

    [Fact]
    public void Loads_the_scene_behind_the_cover_and_uncovers_only_once_it_is_there()
    {
        fade.FadeToScene(4, 0.5f, Color.black);
        host.Frames(32);
        Assert.Equal(1, obscured.Single().scene);   // announced before the scene changes
        Assert.Equal(4, engine.Scenes.activeSceneNumber);
        Assert.NotNull(engine.Find("game"));
        Assert.Null(engine.Find("menu"));
        Assert.Equal(1f, fade.coverage);

        // Clearing starts within two frames of the load and then needs its own 0.5 s, another 32
        // frames.
        host.Frames(2);
        Assert.Equal(ScreenFade.Phase.Uncovering, fade.phase);
        host.Frames(32);
        Assert.Equal(ScreenFade.Phase.Idle, fade.phase);
    }

    [Fact]
    public void Holds_full_cover_for_the_hold_time()
    {
        // Covering takes 0.25 s, 16 frames. The hold of 0.2 s is 12.8 frames, so it is still on
        // after 12 and over after 14.
        fade.Fade(new FadeRequest(0.25f, Color.black, hold: 0.2f));
        host.Frames(16);
        Assert.Single(obscured);
        host.Frames(12);   // 0.1875 s of the 0.2 s hold
        Assert.Equal(ScreenFade.Phase.Covered, fade.phase);
        host.Frame();
        host.Frame();
        Assert.True(fade.coverage < 1f);
    }

    [Fact]
    public void A_second_request_is_refused_while_covering_and_taken_from_the_current_shade_while_clearing()
    {
        fade.FadeToScene(4, 0.5f, Color.black);
        host.Frames(10);
        Assert.False(fade.FadeToScene(1, 0.5f, Color.black));
        host.Frames(22 + 1 + 16);   // covered, loaded, half uncovered
        Assert.Equal(ScreenFade.Phase.Uncovering, fade.phase);
        var shade = fade.coverage;

        // Taking the request must not make the shade jump: coverage stays as it was until the next
        // frame, then rises to a second announcement.
        Assert.True(fade.Fade(new FadeRequest(0.5f, Color.black)));
        Assert.Equal(shade, fade.coverage);
        host.RunUntil(() => obscured.Count == 2, 64);

        Assert.Equal(2, obscured.Count);
        Assert.Equal(4, engine.Scenes.activeSceneNumber);   // the refused request never loaded its scene
    }

    [Fact]
    public void A_fade_to_a_missing_scene_still_covers_and_clears_and_says_why()
    {
        fade.FadeToScene(99, 0.25f, Color.black);
        // 60 frames leave room for 16 to cover, 16 to clear and the few between.
        host.Frames(60);
        Assert.Single(obscured);
        Assert.Equal(ScreenFade.Phase.Idle, fade.phase);
        Assert.Equal(1, engine.Scenes.activeSceneNumber);
        Assert.Contains(engine.Log.Errors(), e => e.message.Contains("99"));
    }
}
