using System.Runtime;

namespace Tidefall.Platform.Hosting;

/// <summary>
/// Loading allocates a few hundred megabytes in its first half second (pictures, sounds, parsed content), much of it
/// in large arrays; left alone, the collector stops every thread several times meanwhile to walk what loading has
/// built, which costs the start more than a tenth of a second. A start may ask for a region without collections
/// instead (<see cref="Suspend"/>) and end it once its first frame is up (<see cref="Resume"/>), before it collects
/// what loading left. When the start needs more than it asked for, the collector simply runs again as usual.
/// </summary>
public static class StartupCollections
{
    /// <summary>
    /// Enough for the game's start to its first frame (about 270 MB warm, 400 MB cold, where the whole set of
    /// pictures is painted meanwhile), with room to spare. Reserved, not touched: only what is allocated is used.
    /// </summary>
    public const long DefaultBudget = 512L << 20;

    /// <summary>Begins a region of <paramref name="bytes"/> without collections; false when the runtime cannot give it.</summary>
    public static bool Suspend(long bytes = DefaultBudget)
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return true;
        try { return GC.TryStartNoGCRegion(bytes); }
        catch (ArgumentOutOfRangeException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Ends the region, if it is still on (it ends by itself once its budget is spent).</summary>
    public static void Resume()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }
}
