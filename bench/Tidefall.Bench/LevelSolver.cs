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
/// <code>dotnet run -c Release --project bench/Tidefall.Bench -- solve-level 3 [first-tap-frames|stored] [polish] [write|try]</code>
/// The first tap frames (comma-separated, or <c>stored</c> for the taps of the level's stored solution) are where the
/// search starts; <c>try</c> only plays them and says where the hero dies; <c>polish</c> then moves each tap a few
/// frames while that widens the closest call to anything that kills.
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
        // The first taps: one frame number, or a list of them (a designer's plan the search starts from).
        var solutionFile = LevelReplay.Levels(Boot.BuiltContentFolder, "zigzag").Single(l => l.level == level).solution;
        // "stored": the taps of the level's stored solution (to polish it).
        var first = at + 2 >= args.Length ? [30]
            : args[at + 2] == "stored" ? TapsOf(File.ReadAllText(solutionFile))
            : args[at + 2].Split(',').Select(int.Parse).ToList();
        var write = args.Contains("write");
        var data = Directory.CreateTempSubdirectory("tidefall-solve-").FullName;
        using var host = new HeadlessHost(seed: LevelReplay.Seed);
        host.engine.Log.echo = false;
        Boot.Configure(host.engine, HostOptions.Parse(["--headless", "--scene", Scene.ToString(CultureInfo.InvariantCulture), "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", data]));
        var budget = int.TryParse(Environment.GetEnvironmentVariable("SOLVE_BUDGET"), out var b) ? b : 4000;
        (int frame, float x, float y) last = default;
        var tries = 0;

        // The closest call of the last play, hero's edge to anything that kills, up to the finish gate.
        var margin = 0f;
        var hazards = new List<Platform.Physics.Collider2D>();

        (bool finished, int end) Play(List<int> taps, bool measure = false)
        {
            margin = float.MaxValue;
            var gate = false;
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
                if (measure && hero is { IsDead: false } && !(gate |= hero.MovingOnPath))
                {
                    if (f % 15 == 1) LevelsBench.Collect(host.engine, hazards);
                    var p = hero.transform.position;
                    margin = MathF.Min(margin, LevelsBench.Clearance(hazards, new System.Numerics.Vector2(p.X, p.Y)));
                }
                if (finish is { finished: true }) return (true, f);
                if (hero is { IsDead: true })
                {
                    last = (f, hero.transform.position.X, hero.transform.position.Y);
                    return (false, f);
                }
            }
            return (false, -1);
        }

        List<int>? Solve(List<int> taps)
        {
            if (--budget < 0) return null;
            var (finished, end) = Play(taps);
            // A reloaded scene can differ in small ways from a fresh start (what the last try left in the physics and
            // the random streams), and only the fresh start counts: a win is kept once a fresh start agrees.
            if (finished) return LevelReplay.Play(Scene, level, InputScript.Parse(Script(taps), out _)!, data).finished ? taps : null;
            if (end < 0) return null;
            var lastTap = taps[^1];
            // A reversal some frames before the death: nearest the death but with room first, then further back.
            foreach (var back in new[] { 12, 8, 16, 5, 20, 24, 28, 32, 38, 44, 50, 58, 66, 76 })
            {
                var t = end - back;
                if (t < lastTap + MinGap) continue;
                var found = Solve([.. taps, t]);
                if (found is not null) return found;
                if (budget < 0) return null;
            }
            return null;
        }

        if (args.Contains("try"))
        {
            var (won, end) = Play(first);
            Console.WriteLine(won ? $"finishes at frame {end}" : $"dies at frame {last.frame} at ({last.x:0.00}, {last.y:0.00})");
            return;
        }
        // Moves each tap a few frames either way while that widens the closest call, keeping the win; every change
        // kept is confirmed by a fresh start.
        List<int> Polish(List<int> taps)
        {
            Play(taps, measure: true);
            var best = margin;
            Console.WriteLine($"closest call before polishing: {best:0.00}");
            for (var pass = 0; pass < 2; pass++)
                for (var i = 0; i < taps.Count; i++)
                    foreach (var shift in new[] { -1, 1, -2, 2, -3, 3, -5, 5, -8, 8 })
                    {
                        var t = taps[i] + shift;
                        if ((i > 0 && t < taps[i - 1] + MinGap) || (i + 1 < taps.Count && t > taps[i + 1] - MinGap) || t < 1) continue;
                        var trial = new List<int>(taps) { [i] = t };
                        var (won, _) = Play(trial, measure: true);
                        if (!won || margin <= best + 0.005f) continue;
                        var m = margin;
                        if (!LevelReplay.Play(Scene, level, InputScript.Parse(Script(trial), out _)!, data).finished) continue;
                        taps = trial;
                        best = m;
                    }
            Console.WriteLine($"closest call after polishing: {best:0.00}");
            return taps;
        }

        var solution = Solve(first);
        if (solution is null)
        {
            Console.WriteLine($"level {level}: no solution found in {tries} tries");
            return;
        }
        if (args.Contains("polish")) solution = Polish(solution);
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

    /// <summary>The frames of the taps of a script made of taps and waits.</summary>
    static List<int> TapsOf(string fileText)
    {
        var taps = new List<int>();
        var frame = 1;
        foreach (var step in InputScript.StepsOf(fileText).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(':');
            if (parts[0] == "tap")
            {
                taps.Add(frame);
                frame += 2;
            }
            else frame += int.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        return taps;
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
