using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>A boulder, normal or dark; other values show <see cref="normal"/>.</summary>
public sealed class BolderManager : SceneryVariant
{
    public enum graphicType { normal = 0, dark = 1 }

    public graphicType bolderToUse = graphicType.normal;
    public Sprite? normal;
    public Sprite? dark;

    protected override Sprite? selectedSprite => bolderToUse == graphicType.dark ? dark : normal;

    protected override string selectedName => bolderToUse == graphicType.dark ? nameof(graphicType.dark) : nameof(graphicType.normal);

    protected override bool TrySelect(Sprite sprite)
    {
        if (ReferenceEquals(sprite, normal)) bolderToUse = graphicType.normal;
        else if (ReferenceEquals(sprite, dark)) bolderToUse = graphicType.dark;
        else return false;
        return true;
    }
}
