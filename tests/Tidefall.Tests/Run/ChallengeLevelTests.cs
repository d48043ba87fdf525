using Xunit.Abstractions;

namespace Tidefall.Tests.Run;

/// <summary>
/// Every challenge level, built as its scene builds it (the finish on top), can be climbed into the finish gate with
/// its hazards in motion from every moment the player may start it: the hero rests at the foot until the first touch
/// while the traps run.
/// </summary>
public sealed class ChallengeLevelTests(ITestOutputHelper output)
{
    public static TheoryData<string> Levels() => ChunkSource.FilesIn(ChunkSource.ChallengeFolder);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_can_be_climbed_from_every_entry_phase(string level) =>
        ClimbProof.AssertPassable(ChunkSource.Challenge(level), output);

    /// <summary>
    /// Records the solution of every level whose script is missing or no longer wins; runs only while recording
    /// (TIDEFALL_RECORD_SOLUTIONS=1). The level solution test is what proves the scripts win.
    /// </summary>
    [RecordingTheory]
    [MemberData(nameof(Levels))]
    public void A_level_without_a_winning_solution_gets_one_recorded(string level)
    {
        var file = LevelSolution.PathOf(level);
        var number = int.Parse(level, System.Globalization.CultureInfo.InvariantCulture);
        var lost = File.Exists(file) ? LevelSolution.Loses(number, File.ReadAllText(file)) : "no solution";
        if (lost is null) return;
        output.WriteLine($"{level}: {lost}; recording");
        File.WriteAllText(file, LevelSolution.Record(level));
        Assert.Null(LevelSolution.Loses(number, File.ReadAllText(file)));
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

/// <summary>A theory that runs only while solutions are being recorded (TIDEFALL_RECORD_SOLUTIONS=1), skipped otherwise.</summary>
public sealed class RecordingTheoryAttribute : TheoryAttribute
{
    public RecordingTheoryAttribute()
    {
        if (!LevelSolution.Recording) Skip = "records level solutions; set TIDEFALL_RECORD_SOLUTIONS=1 to run";
    }
}
