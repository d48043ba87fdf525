/*
 * Follows scores from a finished run through SocialController into the leaderboard service and on
 * to the LeaderboardScreen. Each test boots a ServicesGame, usually with a stored player name,
 * then reads the boards back through the service or looks at the rows the screen shows. The cases
 * cover which mode feeds which board, a sign-in that fails, keyboard control of the screen, and a
 * player ranked below the visible rows.
 */
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;
using Tidefall.Platform.UI;
using Tidefall.Run;

namespace Tidefall.Tests.Services;

public sealed class SocialControllerTests
{
    /// <summary>
    /// The limit of 50 is far above what a run here uploads, so a surplus row would show up instead
    /// of being cut off.
    /// </summary>
    static IReadOnlyList<LeaderboardEntry> Board(ServicesGame g, string id) => g.engine.Services.Get<ILeaderboardService>()!.Top(id, 50);

    /// <summary>
    /// A null board means that the mode uploads nowhere, and all boards must then stay empty.
    /// </summary>
    [Theory]
    [InlineData(GameManager.gameType.kids, 35, 80, "tidefall.kids")]        // the run's score, not the best
    [InlineData(GameManager.gameType.Endless, 120, 80, "tidefall.endless")]
    [InlineData(GameManager.gameType.diving, 9, 0, "tidefall.diving")]
    [InlineData(GameManager.gameType.HotDog, 35, 0, null)]                   // no HotDog board
    [InlineData(GameManager.gameType.challenge, 35, 0, null)]
    [InlineData(GameManager.gameType.zigzag, 35, 0, null)]
    public void A_run_uploads_its_score_to_the_board_of_its_mode_only(GameManager.gameType mode, int score, int best, string? board)
    {
        using var g = new ServicesGame(stored: s => s.SetString(Constants.PlayerNameKey, "Mira"));
        Assert.True(SocialController.controller!.localUserAuthenticated);
        // Best scores are set before the run ends, so a kids run of 35 against a best of 80 shows
        // which of the two is uploaded.
        var progress = GameController.controller!;
        (progress.KidsBestScore, progress.EndlessBestScore) = (best, best);
        g.f.game.gameMode = mode;
        g.FinishRun(score);

        // Going through all boards also catches a score sent to the wrong one, not just one
        // missing from the right one.
        foreach (var (_, id) in SocialController.Boards)
        {
            var rows = Board(g, id);
            if (id == board) Assert.Equal(("Mira", (long)score), (Assert.Single(rows).player, rows[0].score));
            else Assert.Empty(rows);
        }
    }

    [Fact]
    public void After_a_failed_sign_in_uploads_are_dropped_and_the_screen_still_opens()
    {
        // A directory occupying the path of the database file keeps the database from being
        // opened, which makes the sign-in fail.
        using var g = new ServicesGame(folder: dir => Directory.CreateDirectory(Path.Combine(dir, SqliteLeaderboard.FileName)));
        var social = SocialController.controller!;
        Assert.False(social.localUserAuthenticated);
        Assert.Contains(g.engine.Log.Warnings(), w => w.message == "Authentication failed");

        g.FinishRun(50);
        // Uploads are tried both ways: by the end of a run above and by a direct call here.
        social.UploadScore(99, Constants.androidLeaderboardId);
        // Removing the blocking directory frees the path, so the second host below can open a real
        // database in the same data folder.
        Directory.Delete(Path.Combine(g.f.dataDir, SqliteLeaderboard.FileName));
        using (var check = new Platform.Hosting.HeadlessHost())
        {
            var again = SqliteLeaderboard.Install(check.engine, g.f.dataDir);
            again.Authenticate(_ => { });
            // An upload saved anywhere for this board, 50 or 99, would appear here.
            Assert.Empty(again.Top(Constants.androidLeaderboardId, 10));
        }

        social.ShowLeaderboard();
        var screen = g.engine.FindObjectOfType<LeaderboardScreen>()!;
        Assert.Contains("signing in failed", screen.message);
        Assert.Empty(screen.shownRows);
    }

    [Fact]
    public void The_game_over_button_opens_the_boards_with_the_players_best_highlighted_and_Esc_closes_them()
    {
        using var g = new ServicesGame(stored: s => s.SetString(Constants.PlayerNameKey, "Mira"));
        var service = g.engine.Services.Get<ILeaderboardService>()!;
        var others = new (string name, long score)[] { ("Ola", 300), ("Kai", 250), ("Lin", 90), ("Ben", 40) };
        // The service reports under its current playerName, so the name is changed for each rival
        // and must be set back to Mira before her run.
        foreach (var (name, score) in others)
        {
            service.playerName = name;
            service.ReportScore(score, Constants.androidLeaderboardId);
        }
        service.playerName = "Mira";
        g.FinishRun(120);

        var button = g.f.game.gameOverUIPanel!.transform.Find("Card/Leaderboard")!.GetComponent<Button>()!;
        button.Click();
        g.f.host.Frame();
        var screen = g.engine.FindObjectOfType<LeaderboardScreen>()!;
        Assert.Equal(0, screen.board);
        // Mira's 120 falls between 250 and 90, which puts her third and moves Lin and Ben to ranks
        // 4 and 5.
        Assert.Equal(
        [
            ("1", "Ola", "300", false), ("2", "Kai", "250", false), ("3", "Mira", "120", true), ("4", "Lin", "90", false), ("5", "Ben", "40", false),
        ], screen.shownRows.Select(r => (r.rank, r.player, r.score, r.highlighted)));
        Assert.All(screen.shownRows, r => Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", r.date));

        // The key is held for one frame and released for another, so that the game sees one
        // complete press before Escape follows.
        g.f.host.KeyDown(Key.Right); // to the kids board: nothing yet
        g.f.host.Frame();
        g.f.host.KeyUp(Key.Right);
        g.f.host.Frame();
        Assert.Equal(1, screen.board);
        Assert.Empty(screen.shownRows);
        Assert.Contains("No kids scores yet", screen.message);

        g.f.host.KeyDown(Key.Escape);
        g.f.host.Frame();
        g.f.host.KeyUp(Key.Escape);
        g.f.host.Frame();
        Assert.Null(g.engine.FindObjectOfType<LeaderboardScreen>());
        // Escape closes just the leaderboard; the game-over panel beneath it must still be there.
        Assert.True(g.f.game.gameOverUIPanel!.activeSelf);
    }

    [Fact]
    public void A_player_below_the_top_ten_sees_their_own_row_under_it()
    {
        using var g = new ServicesGame(stored: s => s.SetString(Constants.PlayerNameKey, "Mira"));
        var service = g.engine.Services.Get<ILeaderboardService>()!;
        // The rivals score 1000 down to 989, all above Mira's 7, so she ranks 13th.
        for (var i = 0; i < 12; i++)
        {
            service.playerName = "P" + i;
            service.ReportScore(1000 - i, Constants.androidLeaderboardId);
        }
        service.playerName = "Mira";
        g.FinishRun(7);
        SocialController.controller!.ShowLeaderboard();
        var rows = g.engine.FindObjectOfType<LeaderboardScreen>()!.shownRows.ToList();
        // The extra row is the player's own, added after the normal RowCount rows.
        Assert.Equal(LeaderboardScreen.RowCount + 1, rows.Count);
        Assert.Equal(("13", "Mira", true), (rows[^1].rank, rows[^1].player, rows[^1].highlighted));
        Assert.DoesNotContain(rows.SkipLast(1), r => r.highlighted);
    }
}
