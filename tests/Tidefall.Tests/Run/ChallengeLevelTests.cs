using Xunit.Abstractions;

namespace Tidefall.Tests.Run;

/// <summary>
/// Every challenge level can be climbed with its hazards in motion from every moment the player may start it (the
/// hero rests at the foot until the first touch while the traps run), and the solution recorded beside it still wins
/// when played frame by frame from the scene's start.
/// </summary>
public sealed class ChallengeLevelTests(ITestOutputHelper output)
{
    public static TheoryData<string> Levels() => ChunkSource.FilesIn(ChunkSource.ChallengeFolder);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_can_be_climbed_from_every_entry_phase(string level) =>
        ClimbProof.AssertPassable(ChunkSource.Challenge(level), output);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_solution_wins_the_level(string level)
    {
        var source = ChunkSource.Challenge(level);
        var file = LevelSolution.PathOf(level);
        var replay = File.Exists(file) ? LevelSolution.Play(source, File.ReadAllText(file).Trim()) : null;
        if (replay is not { won: true } && LevelSolution.Recording)
        {
            File.WriteAllText(file, LevelSolution.Record(source) + "\n");
            replay = LevelSolution.Play(source, File.ReadAllText(file).Trim());
        }
        Assert.True(replay is not null, $"{level} has no solution at {file}; record one with TIDEFALL_RECORD_SOLUTIONS=1");
        output.WriteLine(replay.detail);
        Assert.True(replay.won, replay.detail);
    }

    [Theory]
    [InlineData(new[] { 6, 1, 18, 2, 30, 1 }, 40, "none:6,left:12,right:12,left:10")]
    [InlineData(new[] { 6, 2, 12, 2, 24, 0, 30, 2 }, 31, "none:6,right:18,none:6,right:1")]
    [InlineData(new[] { 0, 1 }, 5, "left:5")]
    public void A_climbs_presses_become_steps_held_from_each_press_to_the_next(int[] presses, int end, string expected)
    {
        var inputs = presses.Chunk(2).Select(p => (p[0], (PlanMove)p[1])).ToArray();
        Assert.Equal(expected, LevelSolution.Script(inputs, end));
    }
}
