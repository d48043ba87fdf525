using Tidefall.Platform.Core;

namespace Tidefall.Run;

/// <summary>
/// Picks the next entry of a pooled chunk list, for every stream that places chunks from a list (upward or
/// downward). A chunk object exists once, so the one the camera is showing can never be the next one: placing it
/// again would pull it out from under the view, and parking the "chunk below" would then park it too.
/// </summary>
public static class ChunkOrder
{
    /// <summary>No entry of the list can follow the chunk in view.</summary>
    public const int None = -1;

    /// <summary>
    /// List order: the entry after <paramref name="lastLevelLoaded"/>. After the last entry, entry 0 when
    /// <paramref name="levelsLoop"/> is set, else a draw over [0, <paramref name="drawEnd"/>), after which the order
    /// continues from the drawn entry. An entry that is <paramref name="inView"/> is passed over: the loop goes on to
    /// the entry after it, the draw is made again.
    /// </summary>
    public static int NextInListOrder(GameObject[] list, int lastLevelLoaded, bool levelsLoop, int drawEnd,
        GameObject? inView, GameRandom rng)
    {
        if (list.Length == 0) return None;
        var d = lastLevelLoaded + 1;
        if (d >= list.Length)
        {
            if (!levelsLoop) return Draw(list, 0, drawEnd, lastLevelLoaded, inView, rng, redrawLast: false);
            d = 0;
        }
        if (d < 0) d = 0;
        if (list[d] != inView) return d;
        var after = d + 1;
        if (after < list.Length) return after;
        return levelsLoop ? (list[0] != inView ? 0 : None) : Draw(list, 0, drawEnd, lastLevelLoaded, inView, rng, redrawLast: false);
    }

    /// <summary>
    /// A draw over [<paramref name="min"/>, <paramref name="max"/>), made again while it gives the chunk in view or,
    /// with <paramref name="redrawLast"/>, the entry taken last. <see cref="None"/> when the range offers nothing else.
    /// </summary>
    public static int Draw(GameObject[] list, int min, int max, int lastLevelLoaded, GameObject? inView, GameRandom rng,
        bool redrawLast = true)
    {
        max = Math.Min(max, list.Length);
        min = Math.Max(min, 0);
        if (max <= min) return min < list.Length && Allowed(list, min, lastLevelLoaded, inView, redrawLast) ? min : None;
        var any = false;
        for (var i = min; i < max && !any; i++) any = Allowed(list, i, lastLevelLoaded, inView, redrawLast);
        if (!any) return None;
        int d;
        do d = rng.Range(min, max);
        while (!Allowed(list, d, lastLevelLoaded, inView, redrawLast));
        return d;
    }

    static bool Allowed(GameObject[] list, int d, int last, GameObject? inView, bool redrawLast) =>
        list[d] != inView && (!redrawLast || d != last);
}
