using System.Text;
using Tidefall.Platform.Hosting;

namespace Tidefall.Tests.Run;

/// <summary>
/// A challenge level's solution: the presses that climb it from the moment its scene starts, written in the
/// <c>--input</c> step format (<c>none:6,right:12,left:30,...</c>, frames per step) in a file beside the level
/// (<c>chunks/challenge/level07.input</c> for <c>level07.yaml</c>), so it can be watched with
/// <c>--input "$(cat …/level07.input)"</c>. A designer who adds or changes a level records its solution with
/// <c>TIDEFALL_RECORD_SOLUTIONS=1 dotnet test --filter ChallengeLevelTests</c>: a level whose file is missing or no
/// longer wins is planned again over its recorded hazards and the file is written in the repository's content folder.
/// </summary>
public static class LevelSolution
{
    public const string Extension = ".input";

    /// <summary>Whether a missing or losing solution is recorded anew instead of failing.</summary>
    public static bool Recording => Environment.GetEnvironmentVariable("TIDEFALL_RECORD_SOLUTIONS") == "1";

    /// <summary>Where the solution of <paramref name="level"/> lives in the repository's content folder.</summary>
    public static string PathOf(string level) =>
        Path.Combine(SourceContentFolder(), ChunkSource.ChallengeFolder, level + Extension);

    /// <summary>
    /// The presses of a climb as a script: each press held from its frame to the next one, a release before the
    /// first, and the last held up to <paramref name="endFrame"/>.
    /// </summary>
    public static string Script(IReadOnlyList<(int frame, PlanMove move)> inputs, int endFrame)
    {
        var steps = new List<(PlanMove move, int frames)>();
        void Add(PlanMove move, int frames)
        {
            if (frames <= 0) return;
            if (steps.Count > 0 && steps[^1].move == move) steps[^1] = (move, steps[^1].frames + frames);
            else steps.Add((move, frames));
        }
        var from = 0;
        var held = PlanMove.Release;
        foreach (var (frame, move) in inputs)
        {
            Add(held, frame - from);
            (from, held) = (Math.Max(from, frame), move);
        }
        Add(held, endFrame - from);
        var text = new StringBuilder();
        foreach (var (move, frames) in steps)
        {
            if (text.Length > 0) text.Append(',');
            text.Append(move switch { PlanMove.Left => "left", PlanMove.Right => "right", _ => "none" }).Append(':').Append(frames);
        }
        return text.ToString();
    }

    /// <summary>How a replay ended: whether the hero reached the top marker alive, and where it was.</summary>
    public sealed record Replay(bool won, string detail);

    /// <summary>
    /// Plays <paramref name="script"/> in a fresh stage of <paramref name="source"/>: the hero rests at the foot from
    /// the first frame, as in the level's scene, the script feeds the pointer frame by frame as <c>--input</c> does,
    /// and the hero must reach the top marker alive before the script has ended and a second more has run.
    /// </summary>
    public static Replay Play(ChunkSource source, string script)
    {
        var input = InputScript.Parse(script, out var error) ?? throw new InvalidOperationException($"{source.name}: {error}");
        using var stage = new ChunkStage(source);
        var hero = stage.AddHero();
        var after = 60;
        while (!hero.IsDead && (!input.finished || after-- > 0))
        {
            input.Apply(stage.engine);
            stage.Frame();
            if (!hero.IsDead && hero.transform.position.Y >= stage.top)
                return new Replay(true, $"{source.name}: won in {stage.framesRun / 60f:0.0} s");
        }
        var where = hero.transform.position;
        return new Replay(false, hero.IsDead
            ? $"{source.name}: the hero died at ({where.X:0.00}, {where.Y:0.00}), {stage.framesRun / 60f:0.00} s in"
            : $"{source.name}: the script ended with the hero at ({where.X:0.00}, {where.Y:0.00}), below the top marker at {stage.top}");
    }

    /// <summary>Plans a climb from the scene's start (the hero at rest from frame 0) and returns it as a script that wins on replay.</summary>
    public static string Record(ChunkSource source)
    {
        var (timeline, _, _) = ClimbProof.Survey(source);
        var outcome = ClimbProof.Climb(source, timeline, 0, "entry at 0.00 s (the scene's start)");
        if (!outcome.passed || outcome.inputs is null) throw new InvalidOperationException(outcome.detail);
        var script = Script(outcome.inputs, outcome.endFrame);
        var replay = Play(source, script);
        if (!replay.won) throw new InvalidOperationException($"the recorded script does not replay: {replay.detail}");
        return script;
    }

    static string SourceContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Tidefall", "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException("the repository's content folder (src/Tidefall/content) was not found above the test build");
    }
}
