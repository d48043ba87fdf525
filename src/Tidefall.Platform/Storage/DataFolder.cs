using Tidefall.Platform.Core;

namespace Tidefall.Platform.Storage;

/// <summary>Where the game keeps its files on this machine: settings, logs, local leaderboards.</summary>
public static class DataFolder
{
    const string AppFolder = "tidefall";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (the <c>--data-dir</c> option) when given; else
    /// <c>$XDG_DATA_HOME/tidefall</c>; else <c>~/.local/share/tidefall</c>. With no home folder, or when running as
    /// root (whose home is not the player's), a folder beside the executable is used and the log says so.
    /// The folder is not created here.
    /// </summary>
    public static string Resolve(string? overrideDir, Log log) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, Environment.IsPrivilegedProcess, AppContext.BaseDirectory, log);

    internal static string Resolve(string? overrideDir, Func<string, string?> env, bool privileged, string exeDir, Log log)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        // Relative values of XDG_DATA_HOME are invalid and ignored, as the XDG base directory rules say.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);

        var home = env("HOME");
        var beside = Path.Combine(exeDir, "data");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            log.Warning($"No home folder is set (HOME is empty): the game keeps its data beside the executable in {beside}. Use --data-dir to choose another folder.");
            return beside;
        }
        if (privileged)
        {
            log.Warning($"Running as root: the game keeps its data beside the executable in {beside}, not in root's home. Use --data-dir to choose another folder.");
            return beside;
        }
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
