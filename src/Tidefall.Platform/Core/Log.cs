namespace Tidefall.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel level, string message, int frame);

/// <summary>
/// The engine's log. Every message is kept in a bounded in-memory list that tests read. Printed output (standard
/// error when <see cref="echo"/> is on, and <see cref="printed"/>, which the log file listens to) says a repeated
/// message once: the same text again within <see cref="RepeatWindowFrames"/> frames of its last printed line is only
/// counted, and the count is printed with the next copy after the window ("… (repeated 120 more times)") or by
/// <see cref="ReportRepeats"/> at the end of the run. When switched off (<see cref="enabled"/> false) nothing is
/// written or kept. Safe to call from any thread.
/// </summary>
public sealed class Log
{
    const int Capacity = 2000;
    /// <summary>About ten seconds at 60 frames a second.</summary>
    public const int RepeatWindowFrames = 600;
    // Distinct texts whose repeats are counted at once; past it the counts are printed and forgotten.
    const int TrackedTexts = 512;

    readonly Queue<LogEntry> _entries = new();
    readonly Func<int> _frame;
    readonly object _printGate = new();
    readonly Dictionary<(LogLevel, string), Repeat> _repeats = new();

    sealed class Repeat
    {
        public int lastPrintedFrame;
        public int unprinted;
    }

    public Log(Func<int>? frame = null) => _frame = frame ?? (() => 0);

    /// <summary>When false, every message is dropped.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>When false, messages are kept in memory but not printed to standard error.</summary>
    public bool echo { get; set; } = true;

    /// <summary>Messages below this level are dropped.</summary>
    public LogLevel minimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Every message, repeated or not.</summary>
    public event Action<LogEntry>? written;

    /// <summary>Each printed line ("[error] …"), with repeats said once as described above.</summary>
    public event Action<string>? printed;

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
        Print(entry);
        written?.Invoke(entry);
    }

    void Print(LogEntry entry)
    {
        lock (_printGate)
        {
            var key = (entry.level, entry.message);
            if (_repeats.TryGetValue(key, out var repeat))
            {
                if (entry.frame - repeat.lastPrintedFrame < RepeatWindowFrames)
                {
                    repeat.unprinted++;
                    return;
                }
                var times = repeat.unprinted;
                repeat.unprinted = 0;
                repeat.lastPrintedFrame = entry.frame;
                Emit(entry.level, times > 0 ? $"{entry.message} (repeated {times} more times)" : entry.message);
                return;
            }
            if (_repeats.Count == TrackedTexts) ReportRepeatsLocked(forget: true);
            _repeats[key] = new Repeat { lastPrintedFrame = entry.frame };
            Emit(entry.level, entry.message);
        }
    }

    /// <summary>Prints the count of every message repeated since its last printed line (for the end of a run).</summary>
    public void ReportRepeats()
    {
        lock (_printGate) ReportRepeatsLocked(forget: false);
    }

    void ReportRepeatsLocked(bool forget)
    {
        foreach (var ((level, message), repeat) in _repeats)
        {
            if (repeat.unprinted == 0) continue;
            Emit(level, $"{message} (repeated {repeat.unprinted} more times)");
            repeat.unprinted = 0;
        }
        if (forget) _repeats.Clear();
    }

    void Emit(LogLevel level, string text)
    {
        var line = $"[{level.ToString().ToLowerInvariant()}] {text}";
        if (echo) Console.Error.WriteLine(line);
        printed?.Invoke(line);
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
