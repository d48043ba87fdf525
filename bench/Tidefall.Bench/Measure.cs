using System.Diagnostics;

namespace Tidefall.Bench;

/// <summary>Frame timing and allocation figures for benchmarks.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="frame"/> <paramref name="warmup"/> times, then <paramref name="count"/> times measured.</summary>
    public static (double mean, double p99, double max, double allocPerFrame) Frames(Action frame, int warmup, int count)
    {
        for (var i = 0; i < warmup; i++) frame();
        var times = new double[count];
        // Everything the measuring itself needs is made before the count starts: a stopwatch made after it would
        // show as 40 bytes spread over the frames.
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
        Array.Sort(times);
        return (times.Average(), times[(int)Math.Min(count - 1, Math.Ceiling(count * 0.99) - 1)], times[^1], alloc);
    }

    public static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name}: {value.ToString(value >= 100 ? "F0" : "F3", System.Globalization.CultureInfo.InvariantCulture)} {unit}");
}
