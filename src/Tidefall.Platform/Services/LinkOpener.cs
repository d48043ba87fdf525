using System.Diagnostics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Services;

/// <summary>
/// Opens a web link in the desktop's browser through <c>xdg-open</c> (or the platform's own opener), with the link
/// passed as one argument, never through a shell. Only http and https links are opened. Tests replace
/// <see cref="launcher"/> to see what would be opened.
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

    static bool Launch(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
        return process is not null;
    }
}
