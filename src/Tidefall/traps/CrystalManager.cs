/*
 * Gives the SceneryVariant base class its colour choice as an int, backed by spikesToUse, and the
 * sprite that belongs to each number.
 */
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

    protected override Type variants => typeof(graphicType);

    protected override int variant { get => (int)spikesToUse; set => spikesToUse = (graphicType)value; }

    protected override int fallback => (int)graphicType.blue;

    /// <summary>
    /// Enum casts are unchecked, so 7 reaches the default arm and gives null; a named colour whose
    /// sprite field is unset gives null too.
    /// </summary>
    protected override Sprite? PictureOf(int value) => (graphicType)value switch
    {
        graphicType.blue => blue,
        graphicType.pink => pink,
        graphicType.pinkSubtle => pinkSubtle,
        graphicType.red => red,
        _ => null,
    };
}
