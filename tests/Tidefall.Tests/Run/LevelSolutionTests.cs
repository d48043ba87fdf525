using Tidefall.Run;

namespace Tidefall.Tests.Run;

/// <summary>
/// Every numbered level is winnable: its solution (the touch script NN.input beside the level NN.yaml) is played from
/// the start in the real game, hazards running as in play, and must reach the finishing switch.
/// </summary>
public sealed class LevelSolutionTests : IDisposable
{
    readonly string _dataDir = Directory.CreateTempSubdirectory("tidefall-level-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        foreach (var (folder, _, _) in LevelReplay.Modes)
            foreach (var (level, _, _) in LevelReplay.Levels(Boot.BuiltContentFolder, folder))
                data.Add(folder, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_solution_wins_the_level(string mode, int level)
    {
        var (_, scene, selection) = LevelReplay.Modes.Single(m => m.folder == mode);
        var (_, chunk, solution) = LevelReplay.Levels(Boot.BuiltContentFolder, mode).Single(l => l.level == level);
        var script = LevelReplay.LoadSolution(solution, out var error);
        Assert.True(script is not null, $"{mode} level {level}: {error}");

        var played = LevelReplay.Play(scene, level, script!, _dataDir);

        Assert.True(played.problem is null, $"{mode} level {level} ({Path.GetFileName(chunk)}): {played.problem}");
        Assert.False(played.died, $"{mode} level {level}: the hero died after {played.seconds:0.00} s of its solution");
        Assert.True(played.finished, $"{mode} level {level}: the finishing switch did not fire in {played.seconds:0.00} s");
        Assert.True(played.gateSeconds >= 0, $"{mode} level {level}: finished without passing the finish gate");
        _ = selection;
    }
}
