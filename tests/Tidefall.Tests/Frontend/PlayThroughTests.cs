using Tidefall.Frontend;
using Tidefall.Run;
using Tidefall.Platform.Storage;
using Tidefall.Platform.Core;
using Xunit.Abstractions;

namespace Tidefall.Tests.Frontend;

/// <summary>The game as a player meets it, from a cold start to quitting, driven only by taps on the screen.</summary>
public sealed class PlayThroughTests(ITestOutputHelper output)
{
    [Fact]
    public void Splash_menu_modes_an_endless_run_game_over_home_and_quit()
    {
        using var g = new FrontEndGame();
        var scenes = new List<int> { g.scene };
        g.engine.Scenes.sceneLoaded += n => scenes.Add(n);

        Assert.True(g.host.RunUntil(() => g.scene == Constants.MainMenuScreenId, 600), "the splash never opened the main menu");
        g.ClickHandler("LoadGameModesScene");
        Assert.Equal(Constants.GameModesScreenId, g.scene);
        g.ClickHandler("loadEndlessGameModeScene");
        Assert.True(g.host.RunUntil(() => g.scene == Constants.GameScreenId, 120), "the endless climb never opened");
        g.host.RunFor(0.6);   // the fade clears

        // Climb to the right until the wall ends the run and the game-over panel is up.
        var game = g.engine.FindObjectOfType<GameManager>()!;
        g.host.Press(g.engine.screenWidth * 0.75f, g.engine.screenHeight * 0.5f);
        Assert.True(g.host.RunUntil(() => game.gameOverUIPanel!.activeInHierarchy, 1200), "the run never ended");
        g.host.Release();
        g.host.RunFor(1.0);   // the card animates in
        var score = game.score;
        g.ClickHandler(nameof(GameManager.GoToMainMenuPressed));
        Assert.Equal(Constants.MainMenuScreenId, g.scene);

        var views = g.ScreenViews();
        var logged = g.engine.Log.Snapshot().Select(e => e.message).Where(m => m.StartsWith("Scene ") && m.EndsWith(" opened.")).ToArray();
        g.host.Close();   // quitting pauses the app, which saves

        output.WriteLine("scenes: " + string.Join(" > ", scenes.Select(n => $"{n} {g.engine.Scenes.NameOf(n)}")));
        output.WriteLine("log: " + string.Join(" | ", logged));
        output.WriteLine("screen views: " + string.Join(", ", views));
        output.WriteLine($"run score: {score}");
        Assert.Equal([0, 1, 2, 4, 1], scenes);
        Assert.Equal(["splash", "main-menu", "mode-selection", "endless", "main-menu"], views);
        Assert.Equal(scenes.Select(n => $"Scene {n} ({SceneController.sceneNames[n]}) opened."), logged);
        using var disk = SettingsStore.Open(g.dataDir, new Log { echo = false });
        Assert.Equal(score, disk.GetInt(Constants.EndlessScoreKey));
        Assert.Equal(1, disk.GetInt(Constants.RealGamePlaysKey));
    }
}
