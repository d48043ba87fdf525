using System.Diagnostics;

namespace Tidefall.Tests.Hosting;

/// <summary>Runs the game built beside these tests with a private home, data and state folder under a work folder.</summary>
static class GameProcess
{
    /// <summary>
    /// How a window can open here: on the display there is, or on a virtual one through xvfb-run; null when neither.
    /// </summary>
    public static string[]? WindowLauncher()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return [];
        var xvfb = FindOnPath("xvfb-run");
        return xvfb is null ? null : [xvfb, "-a", "-s", "-screen 0 1280x1024x24"];
    }

    /// <summary>Starts the game with <paramref name="args"/>, prefixed by <paramref name="launcher"/> when given, and waits for it.</summary>
    public static (int code, string stdout, string stderr) Run(IEnumerable<string> args, string work,
        Action<IDictionary<string, string?>>? env = null, string[]? launcher = null)
    {
        var home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
        var command = (launcher ?? []).Concat(["dotnet", GameDll()]).Concat(args).ToArray();
        var psi = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(work, "xdg");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(work, "state");
        psi.Environment.Remove("TIDEFALL_RAYLIB_LOG");
        env?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not finish within two minutes.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The game built beside these tests (same configuration), found from the solution folder.</summary>
    static string GameDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var config = dir.Parent?.Name ?? "Debug";   // …/bin/<config>/net10.0/
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tidefall.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dll = Path.Combine(dir!.FullName, "src", "Tidefall", "bin", config, "net10.0", "Tidefall.dll");
        Assert.True(File.Exists(dll), $"The game is not built at {dll}.");
        return dll;
    }
}
