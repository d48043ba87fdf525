using System.Diagnostics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Storage;

/// <summary>A fresh folder under the temporary folder, removed afterwards; and a quiet log to read.</summary>
public sealed class StoreTestFolder : IDisposable
{
    public StoreTestFolder()
    {
        path = Path.Combine(Path.GetTempPath(), "tidefall-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }
    public string file => Path.Combine(path, "settings.db");
    public readonly Log log = new() { echo = false };

    /// <summary>The damaged files set aside (their -wal and -shm companions not counted).</summary>
    public string[] CorruptCopies() =>
        Directory.GetFiles(path, "settings.db.corrupt-*").Select(f => Path.GetFileName(f))
            .Where(n => !n.EndsWith("-wal", StringComparison.Ordinal) && !n.EndsWith("-shm", StringComparison.Ordinal))
            .Order().ToArray();

    /// <summary>
    /// Makes the folder refuse new files until the handle is disposed. As a normal user that is a read-only folder; as
    /// root (who ignores permissions) the folder is made immutable, or, where the file system cannot, replaced by a
    /// plain file for the while.
    /// </summary>
    public IDisposable Unwritable()
    {
        if (!Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new Undo(() => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode); });
        }
        if (Run("chattr", "+i", path)) return new Undo(() => Run("chattr", "-i", path));
        var away = path + ".away";
        Directory.Move(path, away);
        File.WriteAllText(path, "not a folder");
        return new Undo(() => { File.Delete(path); Directory.Move(away, path); });
    }

    static bool Run(string exe, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    sealed class Undo(Action undo) : IDisposable
    {
        bool _done;
        public void Dispose() { if (!_done) { _done = true; undo(); } }
    }

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
