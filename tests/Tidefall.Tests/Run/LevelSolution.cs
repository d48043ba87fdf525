using System.Text;
using Tidefall.Platform.Hosting;
using Tidefall.Run;

namespace Tidefall.Tests.Run;

/// <summary>
/// Records a challenge level's solution (the touch script <c>chunks/challenge/NN.input</c> beside <c>NN.yaml</c>, in the
/// <c>--input</c> step format, played from the scene's first frame) from the climb planner: the level is climbed as its
/// scene builds it (the finish on top, the hero resting at its start from frame 0) over its recorded hazards, the
/// presses are written as steps, and the script is kept only once it wins the level in the real game
/// (<see cref="LevelReplay"/>, as the level solution test plays it). A designer who adds or changes a level runs
/// <c>TIDEFALL_RECORD_SOLUTIONS=1 dotnet test Tidefall.slnx --filter ChallengeLevelTests</c>: every level whose
/// solution is missing or no longer wins is recorded again, written in the repository's content folder.
/// </summary>
public static class LevelSolution
{
    public const string Extension = ".input";

    /// <summary>Whether solutions are being recorded (the recording cases run only then).</summary>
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

    /// <summary>Plays <paramref name="script"/> on challenge level <paramref name="number"/> in the real game; null when it wins, else why not.</summary>
    public static string? Loses(int number, string script)
    {
        var input = InputScript.Parse(InputScript.StepsOf(script), out var error);
        if (input is null) return error;
        var data = Directory.CreateTempSubdirectory("tidefall-solution-").FullName;
        try
        {
            var played = LevelReplay.Play(9, number, input, data);
            if (played.problem is not null) return played.problem;
            if (played.died) return $"the hero died after {played.seconds:0.00} s";
            return played.finished ? null : $"the finishing switch did not fire in {played.seconds:0.00} s";
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Plans a climb of <paramref name="level"/> from the scene's start, trying each start time in turn (the first
    /// touch a little later each time) until its script wins in the real game, and returns the file's text.
    /// </summary>
    public static string Record(string level)
    {
        var source = ChunkSource.Challenge(level);
        var number = int.Parse(level, System.Globalization.CultureInfo.InvariantCulture);
        var (timeline, _, _) = ClimbProof.Survey(source);
        var why = new List<string>();
        foreach (var wait in new[] { 0, 6, 12, 18, 24, 30, 36, 42 })
        {
            // The hero rests from the first frame; a later entry is a later first touch, so the presses shift by it.
            var outcome = ClimbProof.Climb(source, timeline, wait, $"first touch after {wait} frames");
            if (!outcome.passed || outcome.inputs is null) { why.Add(outcome.detail); continue; }
            var script = Script(outcome.inputs, outcome.endFrame);
            var lost = Loses(number, script);
            if (lost is null)
                return $"# Challenge level {number}: a climb found by the planner, replayed in the game (seed {LevelReplay.Seed}).\n{script.Replace(',', '\n')}\n";
            why.Add($"first touch after {wait} frames: {lost}");
        }
        throw new InvalidOperationException($"no recorded climb of {level} wins in the game:\n{string.Join("\n", why)}");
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
