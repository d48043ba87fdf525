using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>A row of rounded spikes, dark or chrome; other values show <see cref="black"/>.</summary>
public sealed class RoundedSpikesManager : SceneryVariant
{
    public enum Spikes { black = 0, chrome = 1 }

    public Spikes spikesToUse = Spikes.black;
    public Sprite? black;
    public Sprite? chrome;

    protected override Sprite? selectedSprite => spikesToUse == Spikes.chrome ? chrome : black;

    protected override string selectedName => spikesToUse == Spikes.chrome ? nameof(Spikes.chrome) : nameof(Spikes.black);

    protected override bool TrySelect(Sprite sprite)
    {
        if (ReferenceEquals(sprite, black)) spikesToUse = Spikes.black;
        else if (ReferenceEquals(sprite, chrome)) spikesToUse = Spikes.chrome;
        else return false;
        return true;
    }
}
