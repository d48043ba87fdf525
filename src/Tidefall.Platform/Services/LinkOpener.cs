using System.Diagnostics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Services;

/// <summary>
/// Opens a web link in the desktop's browser through <c>xdg-open</c> (or the platform's own opener), with the link
/// passed as one argument, never through a shell. Only http and https links are opened. The opener runs detached
/// and is reaped in the background, so a frame never waits for it. Tests replace <see cref="launcher"/> to see what
/// would be opened.
/// </summary>
public sealed class LinkOpener
{
    readonly Log _log;

    public LinkOpener(Log log) => _log = log;

    /// <summary>Starts the opener for a link; the default runs the desktop's opener program.</summary>
    public Func<string, bool> launcher { get; set; } = Launch;

    public static LinkOpener Of(Engine engine)
    {
        var s = engine.Services.Get<LinkOpener>();
        if (s is not null) return s;
        s = new LinkOpener(engine.Log);
        engine.Services.Set(s);
        return s;
    }

    /// <summary>Opens <paramref name="url"/>; false (and one log line) when it is empty, not a web link or cannot be opened.</summary>
    public bool Open(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            _log.Info("No link is set for this button; nothing opened.");
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log.Warning($"Not opening \"{url}\": only web links are opened.");
            return false;
        }
        try
        {
            if (launcher(uri.AbsoluteUri)) return true;
            _log.Warning($"Could not open {uri.AbsoluteUri}: no browser opener was found.");
        }
        catch (Exception e)
        {
            _log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
        return false;
    }

    static bool Launch(string url) => Start(OpenerProgram, [url]) is not null;

    /// <summary>The desktop's program that opens a link in the browser.</summary>
    public static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// Starts <paramref name="program"/> (found on <paramref name="searchPath"/>, the process's PATH by default) with
    /// <paramref name="args"/> as its argument list, detached from the game: on Linux its standard input, output and
    /// error are the null device and it inherits no other open file, so the browser it starts holds nothing of the
    /// game's. Returns at once, before the program ends; the task reaps it in the background and gives its exit
    /// code. Null when the program is not found or cannot be started.
    /// </summary>
    public static Task<int>? Start(string program, IReadOnlyList<string> args, string? searchPath = null)
    {
        if (OperatingSystem.IsLinux()) return DetachedProcess.Start(program, args, searchPath ?? Environment.GetEnvironmentVariable("PATH"));
        // Elsewhere the runtime's own launcher: nothing to read on input, output left to the console it would use.
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start);
        if (process is null) return null;
        process.StandardInput.Close();
        return Reap(process);

        static async Task<int> Reap(Process p)
        {
            using (p)
            {
                await p.WaitForExitAsync().ConfigureAwait(false);
                return p.ExitCode;
            }
        }
    }
}
