/*
 * Ends a run, uses one of the ways out of its panel and checks the scene that opens, the screen
 * views logged and the clock. Play again goes through the fade, so its test looks once while the
 * screen is being covered and again when the fade has had time to finish; the menu buttons are
 * checked after a single frame. The first two tests call the handlers directly on the shared
 * ServicesGame, while the last one builds its own FrontEndGame and goes through the buttons on
 * screen.
 */
using Tidefall.Frontend;
using Tidefall.Platform.Services;
using Tidefall.Platform.Transitions;
using Tidefall.Run;
using Tidefall.Tests.Services;
using static Tidefall.Run.GameManager;

namespace Tidefall.Tests.Run;

/// <summary>Where the buttons of the game-over panel lead, by the mode of the run that ended.</summary>
public sealed class RunEndRoutingTests : IDisposable
{
    /// <summary>
    /// Without a publisher key no ad is shown, so no interstitial comes between the end of the run
    /// and the buttons.
    /// </summary>
    readonly ServicesGame _g = new(publisherKey: null);

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Takes the text between "screen":" and the next quote from each log line that has such a
    /// member, in logged order: a line holding "screen":"endless" gives endless.
    /// </summary>
    string[] ScreenViews() =>
        _g.Lines(LocalAnalytics.WebFile).Where(l => l.Contains("\"screen\"")).Select(l => l.Split("\"screen\":\"")[1].Split('"')[0]).ToArray();

    [Theory]
    [InlineData(gameType.Endless, 4, false)]   // in place: the same scene, no new screen view
    [InlineData(gameType.diving, 4, false)]
    [InlineData(gameType.kids, 4, false)]
    [InlineData(gameType.challenge, 9, true)]  // the scene is entered again through the fade
    [InlineData(gameType.zigzag, 12, true)]
    [InlineData(gameType.HotDog, 13, true)]
    public void Play_again_restarts_in_place_or_reloads_the_modes_scene_behind_the_fade(gameType mode, int scene, bool reloaded)
    {
        // Only the mode changes here; the run itself is still in scene 4. That is why the first
        // three rows stay at 4 and the others have to load their own scene.
        _g.f.game.gameMode = mode;
        var firstHero = _g.f.game.hero;
        _g.FinishRun(score: 3);
        var fade = _g.engine.Services.Get<ScreenFade>()!;

        _g.f.game.PlayAgainPressed();
        _g.f.host.Frame();
        Assert.True(fade.isFading);
        // One frame in, the fade has begun but the scene mustn't change yet, or the player would
        // see the switch.
        Assert.Equal(4, _g.engine.Scenes.activeSceneNumber);   // still covering
        _g.f.host.RunFor(1.5);

        Assert.Equal(scene, _g.engine.Scenes.activeSceneNumber);
        Assert.Equal(reloaded ? [SceneController.sceneNames[scene]] : [], ScreenViews());
        // Restarting in place keeps the scene number but still builds a new hero, so references to
        // the old one are stale after it.
        if (!reloaded) Assert.NotSame(firstHero, _g.f.game.hero);
        Assert.Equal(1f, _g.engine.Time.timeScale);
    }

    [Theory]
    [InlineData(nameof(GameManager.GoToMainMenuPressed), 1)]
    [InlineData(nameof(GameManager.GoToGameModes), 2)]
    [InlineData(nameof(GameManager.GoToStorePressed), 5)]
    public void The_other_run_end_buttons_open_their_menu_at_once(string button, int scene)
    {
        _g.FinishRun(score: 3);
        // Looked up by name so one test body serves all rows; nameof in the rows turns a renamed
        // handler into a compile error.
        typeof(GameManager).GetMethod(button)!.Invoke(_g.f.game, null);
        _g.f.host.Frame();
        // One frame is enough because these buttons don't wait for a fade.
        Assert.Equal(scene, _g.engine.Scenes.activeSceneNumber);
        Assert.Equal([SceneController.sceneNames[scene]], ScreenViews());
        // Leaving the run puts the clock back.
        Assert.Equal(1f, _g.engine.Time.timeScale);
    }

    [Theory]
    [InlineData("game over", nameof(GameManager.GoToMainMenuPressed), 1)]
    [InlineData("game over", nameof(GameManager.GoToGameModes), 2)]
    [InlineData("game over", nameof(GameManager.GoToStorePressed), 5)]
    [InlineData("pause", nameof(GameManager.GoToMainMenuPressed), 1)]
    public void The_panels_ways_out_are_buttons_on_screen(string panel, string handler, int scene)
    {
        // A game of its own, started in the endless scene; the class's shared one plays no part
        // here.
        using var g = new Frontend.FrontEndGame(scene: 4);
        g.host.Frame();
        var game = g.engine.FindObjectOfType<GameManager>()!;
        if (panel == "pause") game.PauseGamePressed();
        else game.ShowGameOver();
        g.host.RunFor(1.0);   // the card animates in on real time

        g.ClickHandler(handler);

        Assert.Equal(scene, g.scene);
        // The starting scene logs a view as well, so "endless" comes before the menu.
        Assert.Equal(["endless", SceneController.sceneNames[scene]], g.ScreenViews());
    }
}
