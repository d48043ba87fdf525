namespace Tidefall.Platform.Data;

/// <summary>
/// Bounds on what a content file may ask for, so that a typing slip cannot hang or kill the game: each is checked while
/// the file loads and reported at its line like any other content error.
/// </summary>
public static class ContentLimits
{
    /// <summary>
    /// The largest magnitude of any number in a content file (positions, sizes, speeds, UI units). The world is a few
    /// thousand units across and climbs tens of thousands; a value beyond this is a slip, not a level.
    /// </summary>
    public const double MaxMagnitude = 100_000;

    /// <summary>The most items a list in a content file may hold.</summary>
    public const int MaxListItems = 10_000;

    /// <summary>
    /// The deepest nesting of mappings and lists. Shipped files nest about a dozen deep; the limit is checked before the
    /// document is built, so a pathological file cannot exhaust the stack.
    /// </summary>
    public const int MaxDepth = 100;
}
