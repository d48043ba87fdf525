using System.Diagnostics;
using Raylib_cs;

namespace Tidefall.Bench;

/// <summary>
/// Launch to first drawn frame: the built game (<c>--frames 1</c>) against a bare raylib window that opens and draws
/// one frame, run alternately, each in a fresh process. Each is timed from starting the process to the moment it says
/// on standard output that its first frame is on screen (the game does so when asked through
/// <c>TIDEFALL_ANNOUNCE_FIRST_FRAME</c>, right after the frame is presented); closing, saving and finishing the cache
/// come after and are timed apart, to the process's exit. The game runs cold (an empty cache folder, so it paints and
/// synthesises) and warm (the folder its previous run filled). Needs a display: run it under xvfb-run.
/// <c>startup [GAME]</c> takes another build of the game to time (its apphost path).
/// </summary>
public static class StartupBench
{
    const int Runs = 7;
    const string BareFlag = "--bare-window";
    // The game's own names for these live in the platform, which the bench sees only through the game's build.
    const string AnnounceVariable = "TIDEFALL_ANNOUNCE_FIRST_FRAME";
    const string FirstFrameLine = "tidefall: first frame on screen";
    const string MainMenuLine = "tidefall: on screen, scene 1";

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

            var bare = new List<(double first, double exit)>();
            var cold = new List<(double first, double exit)>();
            var warm = new List<(double first, double exit)>();
            for (var i = 0; i < Runs; i++)
            {
                bare.Add(Time(bench, ["startup", BareFlag], null, shaders));
                cold.Add(Time(game, ["--frames", "1", "--data-dir", Path.Combine(scratch, $"data-c{i}")], Path.Combine(scratch, $"cold-{i}"), shaders));
                warm.Add(Time(game, ["--frames", "1", "--data-dir", Path.Combine(scratch, $"data-w{i}")], warmCache, shaders));
            }
            // The whole way to the main menu, splash included, as a player starting the game waits for it.
            var coldMenu = new List<double>();
            var warmMenu = new List<double>();
            for (var i = 0; i < Runs; i++)
            {
                coldMenu.Add(TimeToMenu(game, Path.Combine(scratch, $"data-mc{i}"), Path.Combine(scratch, $"menu-cold-{i}"), shaders));
                warmMenu.Add(TimeToMenu(game, Path.Combine(scratch, $"data-mw{i}"), warmCache, shaders));
            }
            var (b, c, w) = (Median(bare, r => r.first), Median(cold, r => r.first), Median(warm, r => r.first));
            Measure.Print("startup-game", c, "s");
            Measure.Print("startup-game-warm", w, "s");
            Measure.Print("startup-bare", b, "s");
            Measure.Print("startup-ratio", c / b, "");
            Measure.Print("startup-ratio-warm", w / b, "");
            Measure.Print("startup-game-exit", Median(cold, r => r.exit), "s");
            Measure.Print("startup-game-warm-exit", Median(warm, r => r.exit), "s");
            Measure.Print("startup-bare-exit", Median(bare, r => r.exit), "s");
            Measure.Print("startup-menu", Median(coldMenu, t => t), "s");
            Measure.Print("startup-menu-warm", Median(warmMenu, t => t), "s");
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Seconds from starting the process to its first-frame line, and to its exit. A run that never says its frame is
    /// up counts as taking until its exit; a failed run is reported and counts as it took. Every run shares one shader
    /// cache of the GL driver (which would otherwise follow XDG_CACHE_HOME), so "cold" means the game's own cache only.
    /// </summary>
    static (double first, double exit) Time(string exe, string[] args, string? cacheHome, string shaderCache)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (cacheHome is not null) start.Environment["XDG_CACHE_HOME"] = cacheHome;
        start.Environment["MESA_SHADER_CACHE_DIR"] = shaderCache;
        start.Environment[AnnounceVariable] = "1";
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        double? first = null;
        while (p.StandardOutput.ReadLine() is { } line)
            if (first is null && line == FirstFrameLine) first = sw.Elapsed.TotalSeconds;
        p.WaitForExit();
        var exit = sw.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) Console.Error.WriteLine($"startup: {Path.GetFileName(exe)} exited with {p.ExitCode}: {err.Result.Trim()}");
        else if (first is null) Console.Error.WriteLine($"startup: {Path.GetFileName(exe)} never said its first frame was on screen; timed to its exit.");
        return (first ?? exit, exit);
    }

    /// <summary>
    /// Seconds from starting the game to the first frame of its main menu (scene 1), after the splash; the run is
    /// stopped there (its data folder and cache are scratch). A run that never gets there counts as a minute.
    /// </summary>
    static double TimeToMenu(string game, string dataDir, string cacheHome, string shaderCache)
    {
        var start = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--frames", "3600", "--data-dir", dataDir }) start.ArgumentList.Add(a);
        start.Environment["XDG_CACHE_HOME"] = cacheHome;
        start.Environment["MESA_SHADER_CACHE_DIR"] = shaderCache;
        start.Environment[AnnounceVariable] = "1";
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        _ = p.StandardError.ReadToEndAsync();
        double? menu = null;
        while (menu is null && p.StandardOutput.ReadLine() is { } line)
            if (line == MainMenuLine) menu = sw.Elapsed.TotalSeconds;
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        // A cold run stopped early may not have stored its cache; the next cold run starts from an empty folder anyway.
        if (menu is null) Console.Error.WriteLine($"startup: {Path.GetFileName(game)} never showed the main menu.");
        return menu ?? 60;
    }

    static double Median<T>(List<T> runs, Func<T, double> figure)
    {
        var s = runs.Select(figure).Order().ToArray();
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

    /// <summary>The reference: a window of the game's size that draws one frame, says so as the game does, and closes.</summary>
    static void BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(5, 15, 45, 255));
        Raylib.EndDrawing();
        Console.Out.WriteLine(FirstFrameLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
    }
}
