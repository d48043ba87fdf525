/*
 * Gives each spike colour its own sprite field and exposes the choice to the base class as a plain
 * int.
 */
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>A row of straight spikes in one of five colours; other values show <see cref="black"/>.</summary>
public sealed class SpikesManager : SceneryVariant
{
    public enum Spikes { darkerBlack = 0, black = 1, blue = 2, chrome = 3, red = 4 }

    public Spikes spikesToUse = Spikes.black;
    public Sprite? darkerBlack;
    public Sprite? black;
    public Sprite? blue;
    public Sprite? chrome;
    public Sprite? red;

    protected override Type variants => typeof(Spikes);

    /// <summary>
    /// The cast checks no range, so a number such as 7 is stored as it is.
    /// </summary>
    protected override int variant { get => (int)spikesToUse; set => spikesToUse = (Spikes)value; }

    protected override int fallback => (int)Spikes.black;

    /// <summary>
    /// Null comes back both for an undefined number, such as 7, and for a colour whose sprite is
    /// unassigned.
    /// </summary>
    protected override Sprite? PictureOf(int value) => (Spikes)value switch
    {
        Spikes.darkerBlack => darkerBlack,
        Spikes.black => black,
        Spikes.blue => blue,
        Spikes.chrome => chrome,
        Spikes.red => red,
        _ => null,
    };
}
