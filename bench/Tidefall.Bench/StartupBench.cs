using System.Diagnostics;
using Raylib_cs;

namespace Tidefall.Bench;

/// <summary>
/// Launch to first drawn frame: the built game (<c>--frames 1</c>, so it draws one frame, closes and saves) against a
/// bare raylib window that opens, draws one frame and closes, run alternately, each in a fresh process. The game runs
/// cold (an empty cache folder, so it paints and synthesises) and warm (the folder its previous run filled). Needs a
/// display: run it under xvfb-run. <c>startup [GAME]</c> takes another build of the game to time (its apphost path).
/// </summary>
public static class StartupBench
{
    const int Runs = 7;
    const string BareFlag = "--bare-window";

    public static void Run()
    {
        var args = Environment.GetCommandLineArgs();
        if (args.Contains(BareFlag))
        {
            BareWindow();
            return;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("startup needs a display: run it under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return;
        }
        var at = Array.FindIndex(args, a => a.Equals("startup", StringComparison.OrdinalIgnoreCase));
        var game = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine($"startup: the built game was not found ({game ?? "no path"}); build src/Tidefall first.");
            return;
        }
        var bench = Path.Combine(AppContext.BaseDirectory, "Tidefall.Bench");
        var scratch = Directory.CreateTempSubdirectory("tidefall-startup-").FullName;
        try
        {
            var warmCache = Path.Combine(scratch, "warm-cache");
            var shaders = Path.Combine(scratch, "shaders");
            // One unmeasured run of each fills the disk cache of the files and the warm asset cache.
            Time(game, ["--frames", "1", "--data-dir", Path.Combine(scratch, "data-0")], warmCache, shaders);
            Time(bench, ["startup", BareFlag], null, shaders);

            var bare = new List<double>();
            var cold = new List<double>();
            var warm = new List<double>();
            for (var i = 0; i < Runs; i++)
            {
                bare.Add(Time(bench, ["startup", BareFlag], null, shaders));
                cold.Add(Time(game, ["--frames", "1", "--data-dir", Path.Combine(scratch, $"data-c{i}")], Path.Combine(scratch, $"cold-{i}"), shaders));
                warm.Add(Time(game, ["--frames", "1", "--data-dir", Path.Combine(scratch, $"data-w{i}")], warmCache, shaders));
            }
            var (b, c, w) = (Median(bare), Median(cold), Median(warm));
            Measure.Print("startup-game", c, "s");
            Measure.Print("startup-game-warm", w, "s");
            Measure.Print("startup-bare", b, "s");
            Measure.Print("startup-ratio", c / b, "");
            Measure.Print("startup-ratio-warm", w / b, "");
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Seconds from starting the process to its exit; a failed run is reported and counts as it took. Every run
    /// shares one shader cache of the GL driver (which would otherwise follow XDG_CACHE_HOME), so "cold" means the
    /// game's own cache only.
    /// </summary>
    static double Time(string exe, string[] args, string? cacheHome, string shaderCache)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (cacheHome is not null) start.Environment["XDG_CACHE_HOME"] = cacheHome;
        start.Environment["MESA_SHADER_CACHE_DIR"] = shaderCache;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        var seconds = sw.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) Console.Error.WriteLine($"startup: {Path.GetFileName(exe)} exited with {p.ExitCode}: {err.Result.Trim()}");
        return seconds;
    }

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>The game's own build beside this one (same configuration), found from the repository root.</summary>
    static string? FindGame()
    {
        var here = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        var config = here.Parent?.Name ?? "Release";
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Tidefall", "bin", config, "net10.0", "Tidefall");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The reference: a window of the game's size that draws one frame and closes.</summary>
    static void BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(5, 15, 45, 255));
        Raylib.EndDrawing();
        Raylib.CloseWindow();
    }
}
