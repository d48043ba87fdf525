using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// A loose rock, black, yellow or red; other values show <see cref="black"/>. At start only the picture is applied: a
/// rock keeps the material it was last edited with.
/// </summary>
public sealed class RockManager : SceneryVariant
{
    public enum graphicType { black = 0, yellow = 1, red = 2 }

    public graphicType spikesToUse = graphicType.black;
    public Sprite? black;
    public Sprite? yellow;
    public Sprite? red;

    protected override bool materialAtStart => false;

    protected override Sprite? selectedSprite => spikesToUse switch
    {
        graphicType.yellow => yellow,
        graphicType.red => red,
        _ => black,
    };

    protected override string selectedName => Enum.IsDefined(spikesToUse) ? spikesToUse.ToString() : nameof(graphicType.black);

    protected override bool TrySelect(Sprite sprite)
    {
        if (ReferenceEquals(sprite, black)) spikesToUse = graphicType.black;
        else if (ReferenceEquals(sprite, yellow)) spikesToUse = graphicType.yellow;
        else if (ReferenceEquals(sprite, red)) spikesToUse = graphicType.red;
        else return false;
        return true;
    }
}
