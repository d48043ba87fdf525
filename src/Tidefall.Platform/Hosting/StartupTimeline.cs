using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tidefall.Platform.Hosting;

/// <summary>
/// Where a start's time goes: with <see cref="Variable"/> set, the start-up path notes named moments (on whichever
/// thread reaches them) and the window host writes them to standard error when the run ends, each as milliseconds
/// since the process began, with the thread that noted it. Unset, a mark costs one field read and nothing is kept.
/// </summary>
public static class StartupTimeline
{
    public const string Variable = "TIDEFALL_STARTUP_TIMELINE";

    /// <summary>Whether marks are kept in this process.</summary>
    public static readonly bool enabled = Environment.GetEnvironmentVariable(Variable) is not null;

    static readonly long Origin = Stopwatch.GetTimestamp();
    static ConcurrentQueue<(long at, string what, int thread)>? _marks;

    /// <summary>Notes that <paramref name="what"/> happened now.</summary>
    public static void Mark(string what)
    {
        if (!enabled) return;
        if (_marks is null) Interlocked.CompareExchange(ref _marks, new(), null);
        _marks.Enqueue((Stopwatch.GetTimestamp(), what, Environment.CurrentManagedThreadId));
    }

    /// <summary>Writes the marks so far in time order, then forgets them; nothing when none were kept.</summary>
    public static void Write(TextWriter to)
    {
        if (!enabled || _marks is null) return;
        var marks = new List<(long at, string what, int thread)>();
        while (_marks.TryDequeue(out var m)) marks.Add(m);
        if (marks.Count == 0) return;
        // The runtime starts before the first line of the program: the marks are put on the process's clock.
        var sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var before = sinceProcessStart - Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;
        to.WriteLine($"startup timeline (ms since the process started; the runtime took {before:F0} ms before the first mark):");
        foreach (var (at, what, thread) in marks.OrderBy(m => m.at))
            to.WriteLine($"  {before + Stopwatch.GetElapsedTime(Origin, at).TotalMilliseconds,7:F1}  [{thread,2}] {what}");
        to.WriteLine($"  collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms, " +
                     $"JIT {System.Runtime.JitInfo.GetCompiledMethodCount()} methods in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms");
        to.Flush();
    }
}
