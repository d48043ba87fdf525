using System.Globalization;
using System.Text;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Storage;

/// <summary>
/// The log of the current run as a file, <see cref="FileName"/> in the state folder: the lines the log prints (a
/// repeated message once, with its count). Each start moves the previous files one place down
/// (<c>tidefall.log</c> → <c>tidefall.1.log</c> → <c>tidefall.2.log</c>), so the last <see cref="KeptFiles"/> runs
/// are kept, and a file stops growing at <see cref="MaxBytes"/>. A file that cannot be written costs a warning, never
/// the game.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "tidefall.log";
    public const int KeptFiles = 3;
    public const long MaxBytes = 4 * 1024 * 1024;

    readonly Log _log;
    readonly object _gate = new();
    StreamWriter? _writer;
    long _bytes;

    LogFile(string path, StreamWriter writer, Log log)
    {
        this.path = path;
        _writer = writer;
        _log = log;
    }

    public string path { get; }

    /// <summary>Starts the file in <paramref name="folder"/> with what the log has said so far; null (and a warning) when it cannot.</summary>
    public static LogFile? Open(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        StreamWriter writer;
        try
        {
            Directory.CreateDirectory(folder);
            Rotate(folder);
            // Shared, so that a second copy of the game (or a test) starting at the same moment does not fail.
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log file {path} cannot be written ({e.Message}); messages go to standard error only.");
            return null;
        }
        var file = new LogFile(path, writer, log);
        file.Append($"Tidefall log, started {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture)}");
        foreach (var e in log.Snapshot()) file.Append($"[{e.level.ToString().ToLowerInvariant()}] {e.message}");
        log.printed += file.Append;
        return file;
    }

    static void Rotate(string folder)
    {
        string Numbered(int n) => Path.Combine(folder, n == 0 ? FileName : $"tidefall.{n}.log");
        File.Delete(Numbered(KeptFiles - 1));
        for (var n = KeptFiles - 2; n >= 0; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
    }

    void Append(string line)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                var size = Encoding.UTF8.GetByteCount(line) + 1;
                if (_bytes + size > MaxBytes)
                {
                    _writer.WriteLine("[info] The log file reached its size limit; later messages go to standard error only.");
                    Close();
                    return;
                }
                _writer.WriteLine(line);
                _bytes += size;
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the messages still reach standard error.
                Close();
            }
        }
    }

    void Close()
    {
        try { _writer?.Dispose(); } catch (IOException) { }
        _writer = null;
    }

    /// <summary>Writes the counts of repeated messages not yet said, then closes the file.</summary>
    public void Dispose()
    {
        _log.ReportRepeats();
        _log.printed -= Append;
        lock (_gate) Close();
    }
}
