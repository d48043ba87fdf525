using System.Text.Json;
using Tidefall.Frontend;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;
using Tidefall.Tests.Hosting;

namespace Tidefall.Tests.Services;

/// <summary>The game as a player starts it, headless, playing three runs from a touch script.</summary>
public sealed class ScriptedGamesTests : IDisposable
{
    readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("tidefall-games-");

    public void Dispose() => _work.Delete(recursive: true);

    // Each run: climb into a wall, wait for the game-over panel, press "Play again", wait out the fade.
    const string Script = "right:150,none:120,at:0.42:0.69:3,none:100,left:40,right:110,none:120,at:0.42:0.69:3,none:100,left:150,none:120";

    [Fact]
    public void Three_finished_runs_leave_their_events_in_order_and_their_scores_on_the_endless_board()
    {
        var data = Path.Combine(_work.FullName, "data");
        var (code, _, stderr) = GameProcess.Run(["--headless", "--scene", "4", "--seed", "1", "--input", Script, "--frames", "1150", "--data-dir", data],
            _work.FullName, env => env.Remove("DO_NOT_TRACK"));
        Assert.True(code == 0, stderr);

        var records = Path.Combine(data, LocalAnalytics.FolderName);
        var game = File.ReadAllLines(Path.Combine(records, LocalAnalytics.GameFile)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The screen view of the climb, then per run: the coins earned, then the score's progression event.
        Assert.Equal("NewSceneVisit:endless", game[0].GetProperty("eventId").GetString());
        Assert.Equal(["design", "resource", "progression", "resource", "progression", "resource", "progression"],
            game.Select(e => e.GetProperty("type").GetString()));
        var scores = game.Where(e => e.GetProperty("type").GetString() == "progression").Select(e => (long)e.GetProperty("score").GetInt32()).ToList();
        Assert.All(game.Where(e => e.GetProperty("type").GetString() == "progression"),
            e => Assert.Equal("Endless", e.GetProperty("progression02").GetString()));
        Assert.Equal(7, File.ReadAllLines(Path.Combine(records, LocalAnalytics.WebFile)).Length);
        Assert.Equal(7, File.ReadAllLines(Path.Combine(records, LocalAnalytics.EngineFile)).Length);

        using var host = new HeadlessHost();
        var board = SqliteLeaderboard.Install(host.engine, data);
        board.Authenticate(_ => { });
        Assert.Equal(scores.OrderDescending(), board.Top(Constants.androidLeaderboardId, 10).Select(e => e.score));
        using var settings = SettingsStore.Open(data, host.engine.Log);
        Assert.Equal(3, settings.GetInt(Constants.RealGamePlaysKey));
    }
}
