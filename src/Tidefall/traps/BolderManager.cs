/*
 * Maps a boulder's chosen look, handed to the base class as a plain int, to one of two sprite
 * fields.
 */
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>A boulder, normal or dark; other values show <see cref="normal"/>.</summary>
public sealed class BolderManager : SceneryVariant
{
    public enum graphicType { normal = 0, dark = 1 }

    public graphicType bolderToUse = graphicType.normal;
    public Sprite? normal;
    public Sprite? dark;

    protected override Type variants => typeof(graphicType);

    protected override int variant { get => (int)bolderToUse; set => bolderToUse = (graphicType)value; }

    protected override int fallback => (int)graphicType.normal;

    /// <summary>
    /// Null means either a value outside the enum, such as 2, or a picture left unset; the result
    /// alone doesn't tell which.
    /// </summary>
    protected override Sprite? PictureOf(int value) => (graphicType)value switch
    {
        graphicType.normal => normal,
        graphicType.dark => dark,
        _ => null,
    };
}
