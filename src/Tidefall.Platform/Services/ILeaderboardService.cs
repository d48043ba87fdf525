namespace Tidefall.Platform.Services;

/// <summary>One row of a leaderboard: its place (1 is the best), the player's name, the score and when it was made (UTC).</summary>
public readonly record struct LeaderboardEntry(int rank, string player, long score, DateTime date);

/// <summary>
/// A leaderboard service: sign-in of the local player, score reports to a board by its identifier, and reads of a
/// board for a leaderboard screen. Callbacks come on the main thread.
/// </summary>
public interface ILeaderboardService
{
    /// <summary>The name scores are reported under.</summary>
    string playerName { get; set; }

    /// <summary>Signs the local player in; <paramref name="done"/> gets whether it worked.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Reports <paramref name="score"/> to <paramref name="board"/>; <paramref name="done"/> (if any) gets whether it was kept.</summary>
    void ReportScore(long score, string board, Action<bool>? done = null);

    /// <summary>The best <paramref name="count"/> rows of <paramref name="board"/>, best first; empty when it cannot be read.</summary>
    IReadOnlyList<LeaderboardEntry> Top(string board, int count);

    /// <summary>The best row of <paramref name="player"/> on <paramref name="board"/> with its rank, or null.</summary>
    LeaderboardEntry? BestOf(string board, string player);
}
