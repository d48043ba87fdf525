using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Physics;
using Tidefall.Run;

namespace Tidefall.Bench;

/// <summary>
/// The difficulty of every numbered level, read off its solution played in the real game: how many presses it takes
/// and how often the held side changes (each tap of a zigzag level is a reversal), the closest the hero comes to
/// anything that kills (hazards and walls, hero's edge to the shape's edge) before the finish gate takes it over, and
/// how long the level lasts from the first frame to the finishing switch.
/// <code>dotnet run -c Release --project bench/Tidefall.Bench -- levels</code>
/// </summary>
public static class LevelsBench
{
    const float HeroRadius = 0.4f;
    const float ProbeReach = 1.5f;
    const float ProbeStep = 0.01f;
    const int Directions = 48;

    public static void Run()
    {
        var data = Directory.CreateTempSubdirectory("tidefall-levels-bench-").FullName;
        var rows = new List<string>();
        foreach (var (mode, scene, _) in LevelReplay.Modes)
        {
            foreach (var (level, chunk, solution) in LevelReplay.Levels(Boot.BuiltContentFolder, mode))
            {
                var id = $"{mode}-{level:00}";
                var script = LevelReplay.LoadSolution(solution, out var error);
                if (script is null)
                {
                    Console.WriteLine($"{id}: {error}");
                    continue;
                }
                var (presses, changes) = Presses(File.ReadAllText(solution));
                var margin = float.MaxValue;
                var hazards = new List<Collider2D>();
                var gate = false;
                var frame = 0;
                var result = LevelReplay.Play(scene, level, script, data, (engine, hero) =>
                {
                    if (hero is null || hero.IsDead) return;
                    gate |= hero.MovingOnPath && engine.Time.timeScale < 1f;
                    if (gate) return;
                    // Shots and other things made in play join the list as they come.
                    if (frame++ % 15 == 0) Collect(engine, hazards);
                    margin = MathF.Min(margin, Clearance(hazards, new Vector2(hero.transform.position.X, hero.transform.position.Y)));
                });
                var state = result.finished ? "" : result.died ? " (DIES)" : " (does not finish)";
                var name = Title(chunk);
                Console.WriteLine($"{id}-presses: {presses}");
                Console.WriteLine($"{id}-side-changes: {changes}");
                Console.WriteLine($"{id}-margin: {(margin == float.MaxValue ? ProbeReach : margin):0.00} units");
                Console.WriteLine($"{id}-length: {result.seconds:0.00} s{state}");
                rows.Add($"| {mode} {level,2} | {name,-16} | {presses,7} | {changes,12} | {(margin == float.MaxValue ? ProbeReach : margin),6:0.00} | {result.seconds,6:0.00}{state} |");
            }
        }
        Console.WriteLine();
        Console.WriteLine("| level        | name             | presses | side changes | margin | length s |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var r in rows) Console.WriteLine(r);
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    // Presses are the steps that touch; a side change is a touch on a different side (or point) from the last one.
    static (int presses, int changes) Presses(string fileText)
    {
        var presses = 0;
        var changes = 0;
        string? last = null;
        foreach (var step in InputScript.StepsOf(fileText).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kind = step.Split(':')[0].ToLowerInvariant();
            if (kind is "none" or "wait") continue;
            presses++;
            if (last is not null && kind != last) changes++;
            // A tap turns the zigzag hero: each tap after the first is a change of side.
            if (kind == "tap" && last == "tap") changes++;
            last = kind;
        }
        return (presses, changes);
    }

    internal static void Collect(Engine engine, List<Collider2D> into)
    {
        into.Clear();
        foreach (var tag in new[] { "Enemy", "Wall" })
            foreach (var go in engine.FindGameObjectsWithTag(tag))
                into.AddRange(go.GetComponents<Collider2D>());
    }

    // The gap between the hero's edge and the nearest killing shape: rays out from the hero's centre, marched until
    // one enters a shape (the shapes are convex, so the first entry along a ray is where it starts).
    internal static float Clearance(List<Collider2D> hazards, Vector2 at)
    {
        var best = ProbeReach;
        foreach (var c in hazards)
        {
            if (c.destroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            var b = c.bounds;
            var dx = MathF.Max(0, MathF.Abs(at.X - b.center.X) - b.size.X / 2);
            var dy = MathF.Max(0, MathF.Abs(at.Y - b.center.Y) - b.size.Y / 2);
            if (MathF.Sqrt(dx * dx + dy * dy) - HeroRadius >= best) continue;
            for (var d = 0; d < Directions; d++)
            {
                var angle = d * MathF.Tau / Directions;
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                for (var r = 0f; r < best; r += ProbeStep)
                {
                    if (!c.OverlapPoint(at + dir * (HeroRadius + r))) continue;
                    best = r;
                    break;
                }
            }
        }
        return best;
    }

    // The level's name, from the quoted name in its file's first comment line.
    static string Title(string chunk)
    {
        var first = File.ReadLines(chunk).FirstOrDefault() ?? "";
        var a = first.IndexOf('"');
        var b = a >= 0 ? first.IndexOf('"', a + 1) : -1;
        return a >= 0 && b > a ? first[(a + 1)..b] : Path.GetFileNameWithoutExtension(chunk);
    }
}
