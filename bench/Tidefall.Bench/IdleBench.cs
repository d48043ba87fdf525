using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tidefall.Platform.Hosting;

namespace Tidefall.Bench;

/// <summary>
/// What a still screen costs: the built game sitting on its Ready screen, the same game paused (a scripted tap on the
/// pause button), and a bare Raylib-cs loop of the same 540×960 window clearing it at 60 frames a second. Each runs as
/// its own process, one after another, in alternating rounds; the bare loop runs twice, once with the audio device
/// open as the game opens it (a null ALSA device spins a core in the mixer, so this shows the library's own share); after a warm-up its CPU time (all threads, from
/// /proc/PID/stat) is read over a few wall seconds. Prints CPU seconds per wall second of each and the Ready screen's
/// ratio to the bare loop, and the main menu's (scene 1); and the Ready screen once more with its frame kept as a
/// picture of its own (idle-ready-kept-picture: the way taken where the driver cannot show parts of the back buffer).
/// `idle N` reads each for N seconds (5 by default). Uses the current DISPLAY; without one it re-runs itself under
/// xvfb-run.
/// </summary>
public static class IdleBench
{
    const string BareChildVariable = "TIDEFALL_IDLE_BARE_LOOP";
    const string BareAudioVariable = "TIDEFALL_IDLE_BARE_AUDIO";
    // The game is read once its backdrops have come to rest behind the still camera (about 6 s after the scene
    // opens: the slowest follows with a 0.9 s smoothing time), as a player waiting on the screen sees it.
    const double GameWarmup = 8.0, BareWarmup = 1.5;
    // Seconds each process is read for; `idle 20` reads for 20 s.
    static double Window = 5.0;
    const int Rounds = 2;
    // The pause button's centre, as fractions of the screen from its top left.
    const string PauseTap = "none:90,at:0.096:0.065:3,none:5";

    public static void Run()
    {
        if (Environment.GetEnvironmentVariable(BareChildVariable) == "1")
        {
            BareLoop();
            return;
        }
        if (RaylibHost.WhyNoDisplay() is not null)
        {
            RerunUnderXvfb();
            return;
        }
        var game = GameDll();
        if (game is null) return;
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "idle");
        if (at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
            Window = seconds;
        var menu = new List<double>();

        var temps = new List<DirectoryInfo>();
        var ready = new List<double>();
        var pause = new List<double>();
        var bare = new List<double>();
        var bareAudio = new List<double>();
        var readyKept = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            bare.Add(Sample(BenchStart(audio: false), BareWarmup));
            bareAudio.Add(Sample(BenchStart(audio: true), BareWarmup));
            // The Ready screen and the pause panel of the endless climb, past the splash and menus.
            ready.Add(Sample(GameStart(game, null, temps, scene: 4), GameWarmup));
            // The same with the frame kept as a picture of its own, as on a driver that cannot show parts of the back buffer.
            readyKept.Add(Sample(GameStart(game, null, temps, scene: 4, keptPicture: true), GameWarmup));
            pause.Add(Sample(GameStart(game, PauseTap, temps, scene: 4), GameWarmup));
            menu.Add(Sample(GameStart(game, null, temps, scene: 1), GameWarmup));
        }
        foreach (var t in temps)
            try { t.Delete(true); } catch (IOException) { }
        var r = ready.Average();
        var b = bare.Average();
        Measure.Print("idle-ready-game", r, "cpu-s/s");
        Measure.Print("idle-pause-game", pause.Average(), "cpu-s/s");
        Measure.Print("idle-bare", b, "cpu-s/s");
        Measure.Print("idle-ratio", r / b, "");
        Measure.Print("idle-ready-kept-picture", readyKept.Average(), "cpu-s/s");
        Measure.Print("idle-bare-audio", bareAudio.Average(), "cpu-s/s");
        Measure.Print("idle-main-menu", menu.Average(), "cpu-s/s");
        Measure.Print("idle-window", Window, "s");
    }

    /// <summary>CPU seconds per wall second of a freshly started process, read after <paramref name="warmup"/> seconds; the process is then ended.</summary>
    static double Sample(ProcessStartInfo psi, double warmup)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(warmup));
            if (p.HasExited) throw new InvalidOperationException($"idle: {psi.FileName} {string.Join(' ', psi.ArgumentList)} exited early ({p.ExitCode}).");
            var wall = Stopwatch.StartNew();
            var cpu0 = CpuSeconds(p.Id);
            Thread.Sleep(TimeSpan.FromSeconds(Window));
            var cpu1 = CpuSeconds(p.Id);
            return (cpu1 - cpu0) / wall.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
        }
    }

    /// <summary>User plus system time of every thread of a process, from /proc (clock ticks of 1/100 s).</summary>
    static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces; the fields after it are fixed.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    static ProcessStartInfo GameStart(string game, string? input, List<DirectoryInfo> temps, int? scene = null, bool keptPicture = false)
    {
        var psi = new ProcessStartInfo("dotnet");
        var data = Directory.CreateTempSubdirectory("tidefall-idle-");
        temps.Add(data);
        foreach (var a in new[] { game, "--data-dir", data.FullName, "--seed", "1" }) psi.ArgumentList.Add(a);
        if (scene is { } n)
        {
            psi.ArgumentList.Add("--scene");
            psi.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
        }
        if (input is not null)
        {
            psi.ArgumentList.Add("--input");
            psi.ArgumentList.Add(input);
        }
        psi.Environment["TIDEFALL_QUIET"] = "1";
        if (keptPicture) psi.Environment["TIDEFALL_NO_SUBBUFFER_COPY"] = "1";
        return psi;
    }

    static ProcessStartInfo BenchStart(bool audio)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(IdleBench).Assembly.Location);
        psi.ArgumentList.Add("idle");
        psi.Environment[BareChildVariable] = "1";
        if (audio) psi.Environment[BareAudioVariable] = "1";
        return psi;
    }

    /// <summary>The bare library: the game's window (and, if asked, its audio device), cleared and shown at 60 frames a second, until killed.</summary>
    static void BareLoop()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(RaylibHost.WindowWidth, RaylibHost.WindowHeight, "Tidefall idle bench");
        Raylib.SetTargetFPS(60);
        var audio = Environment.GetEnvironmentVariable(BareAudioVariable) == "1";
        if (audio) Raylib.InitAudioDevice();
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(8, 18, 46, 255));
            Raylib.EndDrawing();
        }
        if (audio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }

    /// <summary>The game built beside the benchmarks (same configuration), found from the solution folder.</summary>
    static string? GameDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var config = dir.Parent?.Name ?? "Release";   // …/bin/<config>/net10.0/
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tidefall.slnx"))) dir = dir.Parent;
        var dll = dir is null ? null : Path.Combine(dir.FullName, "src", "Tidefall", "bin", config, "net10.0", "Tidefall.dll");
        if (dll is null || !File.Exists(dll))
        {
            Console.Error.WriteLine($"idle: the game is not built at {dll ?? "src/Tidefall/bin"}; build it first.");
            return null;
        }
        return dll;
    }

    static void RerunUnderXvfb()
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Console.Error.WriteLine("idle: no display and no xvfb-run; install xvfb or run from a desktop session.");
            return;
        }
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Environment.ProcessPath!, typeof(IdleBench).Assembly.Location, "idle" })
            psi.ArgumentList.Add(a);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) != "dotnet") psi.ArgumentList.Remove(typeof(IdleBench).Assembly.Location);
        var args = Environment.GetCommandLineArgs();
        foreach (var a in args.Skip(Array.IndexOf(args, "idle") + 1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }
}
