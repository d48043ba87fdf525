using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>A crystal cluster, blue, pink, subtle pink or red; other values show <see cref="blue"/>.</summary>
public sealed class CrystalManager : SceneryVariant
{
    public enum graphicType { blue = 0, pink = 1, pinkSubtle = 2, red = 3 }

    public graphicType spikesToUse = graphicType.blue;
    public Sprite? blue;
    public Sprite? pink;
    public Sprite? pinkSubtle;
    public Sprite? red;

    protected override Sprite? selectedSprite => spikesToUse switch
    {
        graphicType.pink => pink,
        graphicType.pinkSubtle => pinkSubtle,
        graphicType.red => red,
        _ => blue,
    };

    protected override string selectedName => Enum.IsDefined(spikesToUse) ? spikesToUse.ToString() : nameof(graphicType.blue);

    protected override bool TrySelect(Sprite sprite)
    {
        if (ReferenceEquals(sprite, blue)) spikesToUse = graphicType.blue;
        else if (ReferenceEquals(sprite, pink)) spikesToUse = graphicType.pink;
        else if (ReferenceEquals(sprite, pinkSubtle)) spikesToUse = graphicType.pinkSubtle;
        else if (ReferenceEquals(sprite, red)) spikesToUse = graphicType.red;
        else return false;
        return true;
    }
}
