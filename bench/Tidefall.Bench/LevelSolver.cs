using System.Globalization;
using System.Text;
using Tidefall.Hero;
using Tidefall.Platform.Hosting;
using Tidefall.Run;

namespace Tidefall.Bench;

/// <summary>
/// Not a measurement: finds a solution for a zigzag level by a search over the frames of its reversals, and writes it
/// beside the level as its touch script. The hero rises at one speed on both diagonals, so a solution is only the
/// frames of its taps: the search plays the level (reloading its scene, so every try starts alike), and where the hero
/// dies it tries a reversal a little before, latest-but-safe first, backing up to an earlier reversal when none helps.
/// The found script is checked by a fresh start exactly as the solution test plays it.
/// <code>dotnet run -c Release --project bench/Tidefall.Bench -- solve-level 3 [first-tap-frame] [write]</code>
/// </summary>
public static class LevelSolver
{
    const int Scene = 12;
    const int MinGap = 3;

    public static void Run()
    {
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "solve-level");
        if (at < 0 || at + 1 >= args.Length || !int.TryParse(args[at + 1], out var level))
        {
            Console.Error.WriteLine("Usage: Tidefall.Bench solve-level <zigzag level> [first-tap-frame] [write]");
            return;
        }
        var first = at + 2 < args.Length && int.TryParse(args[at + 2], out var f0) ? f0 : 30;
        var write = args.Contains("write");
        var data = Directory.CreateTempSubdirectory("tidefall-solve-").FullName;
        using var host = new HeadlessHost(seed: LevelReplay.Seed);
        host.engine.Log.echo = false;
        Boot.Configure(host.engine, HostOptions.Parse(["--headless", "--scene", Scene.ToString(CultureInfo.InvariantCulture), "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", data]));
        var budget = 4000;
        var tries = 0;

        (bool finished, int end) Play(List<int> taps)
        {
            tries++;
            host.engine.Scenes.LoadScene(Scene);
            host.Frame();
            var script = InputScript.Parse(Script(taps), out _)!;
            FinalLevelManager? finish = null;
            HeroController? hero = null;
            var limit = (taps.Count > 0 ? taps[^1] : 0) + 2000;
            for (var f = 1; f < limit; f++)
            {
                script.Apply(host.engine);
                host.Frame();
                finish ??= host.engine.FindObjectOfType<LevelBasedManager>()?.final?.GetComponent<FinalLevelManager>();
                hero ??= host.engine.FindObjectOfType<GameManager>()?.hero?.GetComponent<HeroController>();
                if (finish is { finished: true }) return (true, f);
                if (hero is { IsDead: true }) return (false, f);
            }
            return (false, -1);
        }

        List<int>? Solve(List<int> taps)
        {
            if (--budget < 0) return null;
            var (finished, end) = Play(taps);
            if (finished) return taps;
            if (end < 0) return null;
            var last = taps[^1];
            // A reversal some frames before the death: nearest the death but with room first, then further back.
            foreach (var back in new[] { 12, 8, 16, 5, 20, 24, 28, 32, 38, 44, 50, 58, 66, 76 })
            {
                var t = end - back;
                if (t < last + MinGap) continue;
                var found = Solve([.. taps, t]);
                if (found is not null) return found;
                if (budget < 0) return null;
            }
            return null;
        }

        var solution = Solve([first]);
        if (solution is null)
        {
            Console.WriteLine($"level {level}: no solution found in {tries} tries");
            return;
        }
        var text = Script(solution);
        var (_, _, file) = LevelReplay.Levels(Boot.BuiltContentFolder, "zigzag").Single(l => l.level == level);
        var check = LevelReplay.Play(Scene, level, InputScript.Parse(text, out _)!, data);
        Console.WriteLine($"level {level}: {solution.Count} taps after {tries} tries; fresh start {(check.finished ? "finishes" : "FAILS")} in {check.seconds:0.00} s");
        Console.WriteLine(text);
        if (write && check.finished)
        {
            var source = Path.Combine(SourceChunks(), Path.GetFileName(file));
            File.WriteAllText(source, $"# Zigzag level {level}: found by a search over the reversal frames (bench solve-level).\n{Wrap(text)}\n");
            Console.WriteLine($"written to {source}");
        }
    }

    /// <summary>A tap on each of the given frames (1-based, at least two apart), as a touch script.</summary>
    public static string Script(IReadOnlyList<int> taps)
    {
        var steps = new List<string>();
        var frame = 1;
        foreach (var t in taps)
        {
            if (t > frame) steps.Add($"none:{t - frame}");
            steps.Add("tap");
            frame = t + 2;
        }
        steps.Add("none:1");
        return string.Join(",", steps);
    }

    static string Wrap(string script)
    {
        var steps = script.Split(',');
        var sb = new StringBuilder();
        for (var i = 0; i < steps.Length; i++)
        {
            if (i > 0) sb.Append(i % 12 == 0 ? "\n" : ",");
            sb.Append(steps[i]);
        }
        return sb.ToString();
    }

    static string SourceChunks()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Tidefall", "content", "chunks", "zigzag");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("the repository's chunks/zigzag folder");
    }
}
