/*
 * Maps a stored number to one of two pictures, while the inherited start and edit steps choose the
 * sprite and material.
 */
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>A row of rounded spikes, dark or chrome; other values show <see cref="black"/>.</summary>
public sealed class RoundedSpikesManager : SceneryVariant
{
    public enum Spikes { black = 0, chrome = 1 }

    public Spikes spikesToUse = Spikes.black;
    public Sprite? black;
    public Sprite? chrome;

    protected override Type variants => typeof(Spikes);

    protected override int variant { get => (int)spikesToUse; set => spikesToUse = (Spikes)value; }

    protected override int fallback => (int)Spikes.black;

    /// <summary>
    /// A stored 5 is undefined, so the base asks for fallback 0 and gets black; an unset picture
    /// field leaves the current sprite showing.
    /// </summary>
    protected override Sprite? PictureOf(int value) => (Spikes)value switch
    {
        Spikes.black => black,
        Spikes.chrome => chrome,
        _ => null,
    };
}
