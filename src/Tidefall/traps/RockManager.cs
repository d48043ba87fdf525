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

    protected override Type variants => typeof(graphicType);

    protected override int variant { get => (int)spikesToUse; set => spikesToUse = (graphicType)value; }

    protected override int fallback => (int)graphicType.black;

    protected override Sprite? PictureOf(int value) => (graphicType)value switch
    {
        graphicType.black => black,
        graphicType.yellow => yellow,
        graphicType.red => red,
        _ => null,
    };

    protected override bool materialAtStart => false;
}
