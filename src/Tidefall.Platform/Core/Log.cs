namespace Tidefall.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel level, string message, int frame);

/// <summary>
/// The engine's log. Messages go to standard error and to a bounded in-memory list that tests read.
/// When switched off (<see cref="enabled"/> false) nothing is written or kept.
/// </summary>
public sealed class Log
{
    const int Capacity = 2000;
    readonly Queue<LogEntry> _entries = new();
    readonly Func<int> _frame;

    public Log(Func<int>? frame = null) => _frame = frame ?? (() => 0);

    /// <summary>When false, every message is dropped.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>When false, messages are kept in memory but not printed.</summary>
    public bool echo { get; set; } = true;

    /// <summary>Messages below this level are dropped.</summary>
    public LogLevel minimumLevel { get; set; } = LogLevel.Info;

    public event Action<LogEntry>? written;

    public IReadOnlyCollection<LogEntry> entries => _entries;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (!enabled || level < minimumLevel) return;
        var entry = new LogEntry(level, message, _frame());
        lock (_entries)
        {
            if (_entries.Count == Capacity) _entries.Dequeue();
            _entries.Enqueue(entry);
        }
        if (echo) Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
        written?.Invoke(entry);
    }

    public IEnumerable<LogEntry> Errors() => Snapshot().Where(e => e.level == LogLevel.Error);
    public IEnumerable<LogEntry> Warnings() => Snapshot().Where(e => e.level == LogLevel.Warning);

    public IReadOnlyList<LogEntry> Snapshot()
    {
        lock (_entries) return _entries.ToArray();
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
