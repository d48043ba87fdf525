using Tidefall.Platform.Hosting;

namespace Tidefall.Platform.Data;

/// <summary>
/// A content folder's files read and parsed on the thread pool ahead of <see cref="ContentLoader.LoadAll"/>, so that
/// the parsing (most of the cost of loading) overlaps other start-up work such as opening the window. The loader takes
/// each file's outcome from here when the file is unchanged since it was read (same size and write time); any other
/// file it parses itself. The outcomes are handed out once: parsed documents then belong to the engine that took them.
/// </summary>
public sealed class ContentParsing
{
    internal readonly record struct Outcome(ContentLoader.Parsed parsed, long length, DateTime written);

    /// <summary>One file: 0 not begun, 1 being parsed, 2 parsed (its outcome set); whoever moves it from 0 parses it.</summary>
    internal sealed class Slot(string path)
    {
        public readonly string path = path;
        public int state;
        public Outcome outcome;
    }

    readonly Task<Dictionary<string, Slot>> _listing;
    readonly Task _work;
    int _taken;

    ContentParsing(string contentDir, StartupGate? gate)
    {
        folder = Path.GetFullPath(contentDir);
        _listing = Task.Run(() => List(folder));
        _work = (gate ?? StartupGate.AlreadyOpen()).Then(() => { ParseAll(_listing.Result); return true; }, _listing);
    }

    /// <summary>Finishes when every file has been parsed.</summary>
    internal Task done => _work;

    /// <summary>The folder being parsed (full path).</summary>
    public string folder { get; }

    /// <summary>
    /// Starts parsing every YAML file under <paramref name="contentDir"/>, once <paramref name="gate"/> (if any) opens;
    /// returns at once. A file asked for before its turn is parsed by whoever asks.
    /// </summary>
    public static ContentParsing Start(string contentDir, StartupGate? gate = null) => new(contentDir, gate);

    static Dictionary<string, Slot> List(string folder)
    {
        var slots = new Dictionary<string, Slot>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return slots;
        foreach (var path in Directory.EnumerateFiles(folder, "*.yaml", SearchOption.AllDirectories)) slots[path] = new Slot(path);
        return slots;
    }

    static void ParseAll(Dictionary<string, Slot> slots)
    {
        var all = slots.Values.ToArray();
        Parallel.For(0, all.Length, i => Parse(all[i]));
        Hosting.StartupTimeline.Mark($"content: {all.Length} files parsed ahead");
    }

    /// <summary>Parses the file of <paramref name="slot"/> unless someone else has begun it; true when this call did.</summary>
    static bool Parse(Slot slot)
    {
        if (Interlocked.CompareExchange(ref slot.state, 1, 0) != 0) return false;
        // Size and time are read before the text, so a file changed while it is read never looks unchanged.
        var info = new FileInfo(slot.path);
        var (length, written) = info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1L, DateTime.MinValue);
        var outcome = new Outcome(ContentLoader.ParseFile(slot.path), length, written);
        lock (slot)
        {
            slot.outcome = outcome;
            slot.state = 2;
            Monitor.PulseAll(slot);
        }
        return true;
    }

    /// <summary>
    /// Claims the outcomes for one load of <paramref name="contentDir"/>; null when they were claimed already or are
    /// of another folder. The claim waits for each file as it is asked for (parsing it at once when no core has begun
    /// it yet), so a load that needs a few files first need not wait for the rest.
    /// </summary>
    internal Claim? TryClaim(string contentDir)
    {
        if (!string.Equals(Path.GetFullPath(contentDir), folder, StringComparison.Ordinal)) return null;
        if (Interlocked.Exchange(ref _taken, 1) != 0) return null;
        return new Claim(_listing.GetAwaiter().GetResult());
    }

    internal sealed class Claim
    {
        readonly Dictionary<string, Slot> _slots;

        internal Claim(Dictionary<string, Slot> slots) => _slots = slots;

        /// <summary>The outcome of <paramref name="fullPath"/> when it was parsed ahead and has not changed since.</summary>
        public bool TryGet(string fullPath, out ContentLoader.Parsed parsed)
        {
            parsed = default;
            Slot? slot;
            lock (_slots)
                if (!_slots.Remove(fullPath, out slot)) return false;
            if (!Parse(slot))
                lock (slot)
                    while (slot.state != 2) Monitor.Wait(slot);
            var o = slot.outcome;
            var info = new FileInfo(fullPath);
            if (!info.Exists || info.Length != o.length || info.LastWriteTimeUtc != o.written) return false;
            parsed = o.parsed;
            return true;
        }
    }
}
