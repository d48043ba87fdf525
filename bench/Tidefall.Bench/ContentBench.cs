/*
 * Measures the content loader on YAML files written for the occasion. Run generates the tree in a
 * uniquely named temporary folder, loads it once cold and five times warm, prints the figures and
 * removes the tree. The generated text names the nested behaviours and their fields, so renaming a
 * class, field or enum value here means changing the strings in Generate as well.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;

namespace Tidefall.Bench;

/// <summary>
/// Loads a generated content folder the size of the full game: 100 trap templates, 200 chunks of eight trap instances
/// with overrides and in-file references each, and 14 scenes listing the chunks. Cold is the first load of the process
/// (it pays for the JIT); warm is a later load into a fresh engine.
/// </summary>
public static class ContentBench
{
    public enum BenchMode { idle, armed }

    public sealed class BenchTrap : Behaviour
    {
        public float speed = 1f;
        /// <summary>
        /// The files write armed, which differs from the default idle, so a loaded value can be
        /// told from an untouched field.
        /// </summary>
        public BenchMode mode;
        public Vector2[] path = [];
        public GameObject? target;
    }

    public sealed class BenchChunk : Behaviour
    {
        public GameObject? top;
        public List<GameObject> levelList = new();
    }

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "tidefall-bench-content-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "content");
        try
        {
            var files = Generate(dir);
            var cold = LoadOnce(dir, out var result);
            var warm = new double[5];
            // The last load's result replaces the earlier ones, so the failed-file count printed
            // below comes from the final warm run.
            for (var i = 0; i < warm.Length; i++) warm[i] = LoadOnce(dir, out result);
            Array.Sort(warm);
            Measure.Print("content-files", files, "files");
            Measure.Print("content-load-cold", cold, "ms");
            // With five sorted times this is index 2, which one slow run cannot shift far.
            Measure.Print("content-load-warm-median", warm[warm.Length / 2], "ms");
            // Read this beside the times: a load that gave up on files did less work than the
            // figures suggest.
            Measure.Print("content-failed-files", result.failedFiles.Count, "files");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static double LoadOnce(string dir, out ContentLoadResult result)
    {
        // The host is built before the clock starts and disposed after the result is taken, so
        // neither counts towards the load.
        using var host = new HeadlessHost(seed: 1);
        host.engine.Log.echo = false;
        var clock = Stopwatch.StartNew();
        result = ContentLoader.LoadAll(host.engine, dir);
        return clock.Elapsed.TotalMilliseconds;
    }

    static int Generate(string dir)
    {
        var count = 0;
        void Write(string rel, string text)
        {
            var full = Path.Combine(dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
            count++;
        }
        for (var t = 0; t < 100; t++)
        {
            Write($"templates/traps/Trap{t:000}.yaml", $$"""
                tag: Enemy
                components:
                  - BenchTrap: {speed: {{t}}, mode: armed, path: [[0, 0], [1, 2], [3, 4]]}
                children:
                  - name: Blade
                    transform: {position: [0, 1], rotation: 30}
                    components: [BenchTrap]
                """);
        }
        for (var c = 0; c < 200; c++)
        {
            var sb = new StringBuilder();
            sb.Append("components:\n  - BenchChunk: {top: {ref: top}}\nchildren:\n  - {id: top, name: Top, transform: {position: [0, 12]}}\n");
            for (var i = 0; i < 8; i++)
            {
                // Traps are dealt out in turn and wrap at 100: chunk 13 starts at 104 and so uses
                // Trap004 to Trap011.
                sb.Append($"  - instance: traps/Trap{(c * 8 + i) % 100:000}\n    id: t{i}\n    transform: {{position: [{i}, {i * 1.5}]}}\n");
                // The targets form a ring, t0 to t1 and so on until t7 points back to t0. Most of
                // them name an id that appears later in the file, so references cannot be settled
                // in a single pass from top to bottom.
                sb.Append($"    components:\n      - BenchTrap: {{speed: {i + 2}, target: {{ref: t{(i + 1) % 8}}}}}\n");
                // Overrides the child that came with the trap template, found by its path, instead
                // of adding a new one.
                sb.Append("    children:\n      - {path: Blade, active: false}\n");
            }
            Write($"chunks/endless/c{c:000}.yaml", sb.ToString());
        }
        for (var s = 0; s < 14; s++)
        {
            // Each scene lists all 200 chunks, which makes 2,800 template references over the 14
            // scenes.
            var list = string.Join("\n", Enumerable.Range(0, 200).Select(c => $"          - {{template: chunks/endless/c{c:000}}}"));
            Write($"scenes/{s:00}-scene{s}.yaml", $"objects:\n  - name: Stream\n    components:\n      - BenchChunk:\n          levelList:\n{list}\n");
        }
        // 100 traps, 200 chunks and 14 scenes give 314.
        return count;
    }
}
