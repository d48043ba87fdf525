using System.Diagnostics;

namespace Tidefall.Tests.Hosting;

/// <summary>The built game started with arguments it cannot use.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "-1")]
    [InlineData("--scene", "42")]
    [InlineData("--data-dir", "")]
    [InlineData("--screenshot-at", "10", "")]
    public void Bad_arguments_print_one_line_and_exit_2_before_any_window(params string[] args)
    {
        var work = Directory.CreateTempSubdirectory("tidefall-args-");
        try
        {
            // A display that does not exist: had the game tried to open its window it would say so and exit 3.
            var (code, stdout, stderr) = GameProcess.Run(args, work.FullName, env => env["DISPLAY"] = ":31999");
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(code == 2, $"exit {code}:\n{stderr}");
            Assert.Single(lines);
            Assert.DoesNotContain("Exception", lines[0]);
            Assert.Equal("", stdout);
            if (args[0] == "--scene") Assert.Contains("4 endless", lines[0]);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}

/// <summary>Runs the game built beside these tests with a private home and data folder under <c>work</c>.</summary>
static class GameProcess
{
    public static (int code, string stdout, string stderr) Run(IEnumerable<string> args, string work, Action<IDictionary<string, string?>>? env = null)
    {
        var home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(work, "xdg");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(work, "state");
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
