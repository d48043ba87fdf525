/*
 * Picks a benchmark by the first command-line argument and runs it in this process. Entries are
 * parameterless, so a benchmark with options, such as "run lasers", reads them from the process
 * command line itself. Exit code 2 means no benchmark matched; 0 means only that the chosen ones
 * returned, even if one printed an error and stopped early, as startup does without a display.
 */
namespace Tidefall.Bench;

/// <summary>Runs one benchmark by name, or all of them; each prints "name: value unit" lines.</summary>
public static class Program
{
    static readonly Dictionary<string, Action> Benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["core"] = CoreBench.Run,
        ["run"] = RunBench.Run,
        ["projectiles"] = ProjectileBench.Run,
        ["stream"] = StreamBench.Run,
        ["content"] = ContentBench.Run,
        ["audio-wav"] = AudioWav.Run,
        ["anim"] = AnimBench.Run,
        ["art-sheet"] = ArtSheet.Run,
        ["physics"] = PhysicsBench.Run,
        ["headless"] = HeadlessBench.Run,
        ["draw"] = DrawBench.Run,
        ["idle"] = IdleBench.Run,
        ["store"] = StoreBench.Run,
        ["chunk-shot"] = ChunkShot.Run,
        ["ad-shot"] = AdShot.Run,
        ["startup"] = StartupBench.Run,
        ["traps"] = TrapBench.Run,
        ["old-save"] = OldSave.Run,
        ["gate-traps"] = GateTrapBench.Run,
        ["solve-level"] = LevelSolver.Run,
        ["levels"] = LevelsBench.Run,
        ["fontcache"] = FontCacheBench.Run,
        ["solve-level"] = LevelSolver.Run,
        ["hotdog"] = HotDogBench.Run,
    };

    public static int Main(string[] args)
    {
        // Set before any benchmark runs, so the processes that startup launches inherit it too.
        Environment.SetEnvironmentVariable("TIDEFALL_QUIET", "1");
        var name = args.Length > 0 ? args[0] : "";
        if (name == "all")
        {
            // Nothing is caught here, so a benchmark that throws, as store does on a failed save,
            // ends the whole sequence.
            foreach (var (n, run) in Benchmarks)
            {
                Console.WriteLine($"# {n}");
                run();
            }
            return 0;
        }
        if (!Benchmarks.TryGetValue(name, out var bench))
        {
            Console.Error.WriteLine($"Usage: Tidefall.Bench <{string.Join("|", Benchmarks.Keys)}|all>");
            return 2;
        }
        bench();
        return 0;
    }
}
