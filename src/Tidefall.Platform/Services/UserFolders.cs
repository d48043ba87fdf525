using System.Diagnostics;

namespace Tidefall.Platform.Services;

/// <summary>The user's own folders on the desktop.</summary>
public static class UserFolders
{
    /// <summary>
    /// The user's pictures folder: what <c>xdg-user-dir PICTURES</c> names when that tool exists and names a folder
    /// other than the home folder (its answer when none is set), otherwise <c>$XDG_PICTURES_DIR</c> when it is an
    /// absolute path, otherwise <c>~/Pictures</c>. The tool is started with an argument list, never through a shell.
    /// </summary>
    public static string Pictures(Func<string, string?>? env = null, Func<string?>? xdgUserDir = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var named = (xdgUserDir ?? AskXdgUserDir)()?.Trim();
        if (!string.IsNullOrEmpty(named) && Path.IsPathRooted(named) && !SameFolder(named, home)) return named;
        if (env("XDG_PICTURES_DIR") is { Length: > 0 } dir && Path.IsPathRooted(dir)) return dir;
        return Path.Combine(home, "Pictures");
    }

    static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    // Null when the tool is missing, fails or takes longer than two seconds.
    static string? AskXdgUserDir()
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-user-dir")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add("PICTURES");
            using var p = Process.Start(psi);
            if (p is null) return null;
            p.StandardInput.Close();
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? output.Result.Split('\n')[0] : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
