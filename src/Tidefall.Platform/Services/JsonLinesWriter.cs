using System.Text;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Services;

/// <summary>
/// Appends lines to files of one folder on a background thread, so a caller never waits for the disk: each
/// <see cref="Append"/> hands over one finished line (the only thing made per line) and returns. A file that would
/// grow past <see cref="maxFileBytes"/> is rotated first: it becomes <c>name.1.ext</c> (replacing an older one) and a
/// new file starts, so each kind of record takes at most about twice the cap. A write that fails is said once in the
/// log and its lines are dropped (records are not worth stopping the game for); the next line tries again.
/// Closing writes what was handed over before it returns.
/// </summary>
public sealed class JsonLinesWriter : IDisposable
{
    public const long DefaultMaxFileBytes = 1 << 20;

    readonly string _folder;
    readonly Log _log;
    readonly object _gate = new();
    readonly Queue<(string file, string line)> _queue = new();
    readonly Thread _thread;
    readonly Dictionary<string, long> _sizes = new(StringComparer.Ordinal);
    bool _stopping, _failing;
    int _handedOver, _written;

    public JsonLinesWriter(string folder, Log log, long maxFileBytes = DefaultMaxFileBytes)
    {
        _folder = folder;
        _log = log;
        this.maxFileBytes = Math.Max(1024, maxFileBytes);
        _thread = new Thread(Loop) { IsBackground = true, Name = "records writer" };
        _thread.Start();
    }

    public string folder => _folder;
    public long maxFileBytes { get; }

    /// <summary>Hands <paramref name="line"/> (without its line end) over for appending to <paramref name="fileName"/> in the folder.</summary>
    public void Append(string fileName, string line)
    {
        lock (_gate)
        {
            if (_stopping) return;
            _queue.Enqueue((fileName, line));
            _handedOver++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every line handed over so far has been written (or dropped after a failure).</summary>
    public void WaitUntilWritten()
    {
        lock (_gate)
        {
            var target = _handedOver;
            while (_written < target && _thread.IsAlive) Monitor.Wait(_gate, 100);
        }
    }

    void Loop()
    {
        var batch = new List<(string file, string line)>();
        while (true)
        {
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                while (_queue.Count > 0) batch.Add(_queue.Dequeue());
            }
            WriteBatch(batch);
            lock (_gate)
            {
                _written += batch.Count;
                Monitor.PulseAll(_gate);
            }
            batch.Clear();
        }
    }

    void WriteBatch(List<(string file, string line)> batch)
    {
        var text = new StringBuilder();
        var i = 0;
        while (i < batch.Count)
        {
            var file = batch[i].file;
            var size = SizeOf(file);
            // Consecutive lines of one file go out in one append, cut where the next line would pass the cap, so a
            // rotation falls between whole lines.
            text.Clear();
            long bytes = 0;
            for (; i < batch.Count && batch[i].file == file; i++)
            {
                var lineBytes = Encoding.UTF8.GetByteCount(batch[i].line) + 1;
                if (bytes > 0 && size + bytes + lineBytes > maxFileBytes) break;
                text.Append(batch[i].line).Append('\n');
                bytes += lineBytes;
            }
            Write(file, Encoding.UTF8.GetBytes(text.ToString()));
        }
    }

    long SizeOf(string fileName)
    {
        if (_sizes.TryGetValue(fileName, out var size)) return size;
        var path = Path.Combine(_folder, fileName);
        try { return File.Exists(path) ? new FileInfo(path).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    void Write(string fileName, byte[] bytes)
    {
        var path = Path.Combine(_folder, fileName);
        try
        {
            Directory.CreateDirectory(_folder);
            var size = SizeOf(fileName);
            if (size > 0 && size + bytes.Length > maxFileBytes)
            {
                File.Move(path, RotatedName(path), overwrite: true);
                size = 0;
            }
            using (var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) f.Write(bytes);
            _sizes[fileName] = size + bytes.Length;
            if (_failing) _log.Info($"Records are written to {_folder} again.");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _sizes.Remove(fileName);
            if (!_failing) _log.Warning($"Cannot write the records file {path} ({e.Message}); these records are dropped, the game goes on.");
            _failing = true;
        }
    }

    /// <summary>The name a full file is moved to: <c>game.jsonl</c> becomes <c>game.1.jsonl</c>.</summary>
    public static string RotatedName(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
    }
}
