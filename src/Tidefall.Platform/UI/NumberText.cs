namespace Tidefall.Platform.UI;

/// <summary>
/// Decimal text for the small counts a game shows every time they change (a score, coins): the strings for 0 to
/// <see cref="Cached"/> − 1 are made once, together, the first time any is asked for, so showing a new count in play
/// allocates nothing. Other values are formatted as usual.
/// </summary>
public static class NumberText
{
    public const int Cached = 1000;

    static readonly string[] Table = Build();

    static string[] Build()
    {
        var table = new string[Cached];
        for (var i = 0; i < table.Length; i++) table[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return table;
    }

    /// <summary>The decimal text of <paramref name="value"/>.</summary>
    public static string Of(int value) =>
        (uint)value < Cached ? Table[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
