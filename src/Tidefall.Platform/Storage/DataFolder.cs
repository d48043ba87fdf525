using Tidefall.Platform.Core;

namespace Tidefall.Platform.Storage;

/// <summary>
/// Where the game keeps its files on this machine, by the XDG base directory rules for every user, root included:
/// data (settings, local leaderboards) and state (the log file).
/// </summary>
public static class DataFolder
{
    const string AppFolder = "tidefall";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (the <c>--data-dir</c> option) when given; else
    /// <c>$XDG_DATA_HOME/tidefall</c> when that is absolute (a relative value is ignored, as the XDG rules say); else
    /// <c>$HOME/.local/share/tidefall</c>. Only with no home at all, a folder beside the executable, and the log says so.
    /// Root running with another user's <c>XDG_DATA_HOME</c> (as <c>sudo -E</c> leaves it) is warned that its files
    /// would belong to root. The folder is not created here.
    /// </summary>
    public static string Resolve(string? overrideDir, Log log) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, Environment.IsPrivilegedProcess, AppContext.BaseDirectory, log);

    /// <summary>
    /// The folder of the log file: <paramref name="overrideDir"/> when given (the option keeps settings and logs
    /// together); else <c>$XDG_STATE_HOME/tidefall</c> when absolute; else <c>$HOME/.local/state/tidefall</c>; with no
    /// home, the data folder beside the executable. Says nothing: the data folder's rules report the same problems.
    /// </summary>
    public static string ResolveState(string? overrideDir) =>
        ResolveState(overrideDir, Environment.GetEnvironmentVariable, AppContext.BaseDirectory);

    internal static string Resolve(string? overrideDir, Func<string, string?> env, bool privileged, string exeDir, Log log)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        if (Absolute(env("XDG_DATA_HOME")) is { } xdg)
        {
            // sudo -E keeps the caller's XDG folders and names the caller in SUDO_UID.
            if (privileged && env("SUDO_UID") is { Length: > 0 } uid && uid != "0")
                log.Warning($"Running as root with XDG_DATA_HOME={xdg}, which belongs to user {uid} (as sudo -E leaves it): the files the game writes there will belong to root. Run the game as that user, or choose a folder with --data-dir.");
            return Path.Combine(xdg, AppFolder);
        }

        if (Absolute(env("HOME")) is { } home) return Path.Combine(home, ".local", "share", AppFolder);

        var beside = Beside(exeDir);
        log.Warning($"No home folder is set (HOME is empty or not absolute): the game keeps its data beside the executable in {beside}, which a rebuild may remove. Use --data-dir to choose another folder.");
        return beside;
    }

    internal static string ResolveState(string? overrideDir, Func<string, string?> env, string exeDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        if (Absolute(env("XDG_STATE_HOME")) is { } xdg) return Path.Combine(xdg, AppFolder);
        if (Absolute(env("HOME")) is { } home) return Path.Combine(home, ".local", "state", AppFolder);
        return Beside(exeDir);
    }

    static string? Absolute(string? value) => !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : null;

    static string Beside(string exeDir) => Path.Combine(exeDir, "data");
}
