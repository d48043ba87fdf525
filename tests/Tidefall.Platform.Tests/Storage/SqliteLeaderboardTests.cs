/*
 * Checks a SQLite-backed leaderboard through its public calls, with a temporary folder per test
 * for its database. SignedIn installs a board on the test engine with a clock fixed at Day and
 * signs in; the tests then report scores and read them back by board name. Two tests install
 * boards directly instead: one to reopen a folder with a second engine, one to make sign-in fail.
 */
using Tidefall.Platform.Storage;

namespace Tidefall.Platform.Tests.Storage;

public sealed class SqliteLeaderboardTests : EngineTestBase
{
    readonly StoreTestFolder _folder = new();
    static readonly DateTime Day = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);

    public override void Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }

    SqliteLeaderboard SignedIn()
    {
        var board = SqliteLeaderboard.Install(engine, _folder.path, () => Day);
        var ok = false;
        board.Authenticate(r => ok = r);
        Assert.True(ok);
        return board;
    }

    [Fact]
    public void Scores_come_back_best_first_with_the_players_rank_and_names_kept_as_typed()
    {
        var board = SignedIn();
        var names = new[] { "ana", "Robert'); DROP TABLE scores;--", "ana", "zoë" };
        var scores = new long[] { 40, 90, 65, 65 };
        for (var i = 0; i < names.Length; i++)
        {
            board.playerName = names[i];
            board.ReportScore(scores[i], "tidefall.endless");
        }
        board.ReportScore(500, "tidefall.kids");

        var top = board.Top("tidefall.endless", 10);
        // The two 65s get ranks 2 and 3 rather than sharing one, and the one reported first stays
        // ahead although both carry the same date.
        Assert.Equal([(1, 90L), (2, 65L), (3, 65L), (4, 40L)], top.Select(e => (e.rank, e.score)));
        Assert.Equal([names[1], "ana", "zoë", "ana"], top.Select(e => e.player));
        Assert.Equal(Day, top[0].date);
        // A missing entry becomes (0, 0) here, so it fails the comparison instead of throwing.
        Assert.Equal((2, 65L), board.BestOf("tidefall.endless", "ana") is { } b ? (b.rank, b.score) : default);
        Assert.Null(board.BestOf("tidefall.diving", "ana"));
    }

    [Fact]
    public void Scores_survive_a_restart_of_the_app()
    {
        SignedIn().ReportScore(12, "tidefall.diving");
        // The first host is shut down before a second one opens the same folder, so the score can
        // only come from disk.
        host.Dispose();
        using var next = new Tidefall.Platform.Hosting.HeadlessHost();
        var again = SqliteLeaderboard.Install(next.engine, _folder.path);
        again.Authenticate(_ => { });
        Assert.Equal(12, Assert.Single(again.Top("tidefall.diving", 10)).score);
    }

    [Fact]
    public void Sign_in_fails_when_the_file_cannot_be_a_database_and_reports_are_refused()
    {
        Directory.CreateDirectory(Path.Combine(_folder.path, SqliteLeaderboard.FileName)); // a folder in its way
        var board = SqliteLeaderboard.Install(engine, _folder.path);
        bool? signedIn = null, kept = null;
        board.Authenticate(r => signedIn = r);
        board.ReportScore(5, "tidefall.endless", r => kept = r);
        Assert.False(signedIn);
        Assert.False(kept);
        Assert.Empty(board.Top("tidefall.endless", 10));
        Assert.Contains(engine.Log.Warnings(), w => w.message.Contains(SqliteLeaderboard.FileName));
    }
}
