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

    protected override Sprite? selectedSprite => spikesToUse switch
    {
        Spikes.darkerBlack => darkerBlack,
        Spikes.blue => blue,
        Spikes.chrome => chrome,
        Spikes.red => red,
        _ => black,
    };

    protected override string selectedName => Enum.IsDefined(spikesToUse) ? spikesToUse.ToString() : nameof(Spikes.black);

    protected override bool TrySelect(Sprite sprite)
    {
        if (ReferenceEquals(sprite, darkerBlack)) spikesToUse = Spikes.darkerBlack;
        else if (ReferenceEquals(sprite, black)) spikesToUse = Spikes.black;
        else if (ReferenceEquals(sprite, blue)) spikesToUse = Spikes.blue;
        else if (ReferenceEquals(sprite, chrome)) spikesToUse = Spikes.chrome;
        else if (ReferenceEquals(sprite, red)) spikesToUse = Spikes.red;
        else return false;
        return true;
    }
}
