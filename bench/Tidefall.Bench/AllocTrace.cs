using System.Diagnostics.Tracing;

namespace Tidefall.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (one per ~100 KB allocated) by type, to find what allocates in a steady
/// frame. Switched on with TIDEFALL_ALLOC_TRACE=1; prints the most sampled types when disposed.
/// </summary>
public sealed class AllocTrace : EventListener
{
    readonly Dictionary<string, int> _types = new();
    readonly bool _on = Environment.GetEnvironmentVariable("TIDEFALL_ALLOC_TRACE") == "1";

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Called from the base constructor, after field initialisers have run.
        if (source.Name == "Microsoft-Windows-DotNETRuntime" && _on)
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i]?.ToString() ?? "?";
        lock (_types) _types[name] = _types.GetValueOrDefault(name) + 1;
    }

    public override void Dispose()
    {
        if (_on)
            lock (_types)
                foreach (var (name, n) in _types.OrderByDescending(p => p.Value).Take(12))
                    Console.WriteLine($"alloc-sample {name}: {n}");
        base.Dispose();
    }
}
