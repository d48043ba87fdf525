namespace Tidefall.Platform.Rendering;

/// <summary>
/// The sorting layers, back to front, and the pure draw order of renderers: layer, then order within the layer, then
/// creation order. An unknown layer name draws as "Default".
/// </summary>
public static class SortingLayers
{
    public static readonly IReadOnlyList<string> names =
    [
        "Default", "Background2", "Background1", "Props", "Traps", "Walls2", "Walls1", "Enemies",
        "Obstacles3", "Obstacles2", "Obstacles1", "Coin", "Foreground",
    ];

    static readonly Dictionary<string, int> Index = names.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i, StringComparer.Ordinal);

    /// <summary>Position of the layer from the back (0 = "Default"); unknown names count as "Default".</summary>
    public static int IndexOf(string? layerName) => layerName is not null && Index.TryGetValue(layerName, out var i) ? i : 0;

    public static bool Exists(string layerName) => Index.ContainsKey(layerName);

    /// <summary>Negative when <paramref name="a"/> is drawn before (behind) <paramref name="b"/>.</summary>
    public static int Compare(in DrawKey a, in DrawKey b)
    {
        if (a.layer != b.layer) return a.layer < b.layer ? -1 : 1;
        if (a.order != b.order) return a.order < b.order ? -1 : 1;
        return a.sequence.CompareTo(b.sequence);
    }

    /// <summary>Sorts keys back to front in place.</summary>
    public static void Sort(Span<DrawKey> keys) => keys.Sort(static (a, b) => Compare(a, b));
}

/// <summary>What decides when a renderer is drawn: layer index, order within the layer, creation sequence.</summary>
public readonly record struct DrawKey(int layer, int order, long sequence);
