using System.Globalization;
using System.Numerics;

using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Art;

/// <summary>
/// The house style shared by every painter: an underwater night palette (deep blues, soft navy outlines, glowing
/// pink/red/orange hazards, gold coins) and the soft-body brush that gives every object the same rounded, lit look:
/// a navy outline, a radial body gradient lit from the upper left, a darker crescent on the lower right and a
/// soft highlight.
/// </summary>
public static class ArtStyle
{
    /// <summary>Direction the light comes from (upper left), as a unit vector.</summary>
    public static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.55f, 0.8f));

    public static readonly Vector4 Outline = Hex("#0b1433");
    public static readonly Vector4 White = Hex("#ffffff");
    public static readonly Vector4 Ink = Hex("#101a3a");
    public static readonly Vector4 DeepBlue = Hex("#061230");
    public static readonly Vector4 NightBlue = Hex("#0c2456");
    public static readonly Vector4 SeaBlue = Hex("#1b4f94");
    public static readonly Vector4 Aqua = Hex("#5fe0ff");
    public static readonly Vector4 HazardPink = Hex("#ff4fb0");
    public static readonly Vector4 HazardRed = Hex("#ff3850");
    public static readonly Vector4 HazardOrange = Hex("#ff8a24");
    public static readonly Vector4 Gold = Hex("#ffc531");
    public static readonly Vector4 GoldLight = Hex("#fff3a6");
    public static readonly Vector4 GoldDark = Hex("#c86d12");
    public static readonly Vector4 Steel = Hex("#7d8fb8");
    public static readonly Vector4 Rock = Hex("#2a3763");

    public static Vector4 Hex(string hex)
    {
        var s = hex.TrimStart('#');
        var v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return s.Length == 8
            ? new Vector4((v >> 24 & 255) / 255f, (v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f)
            : new Vector4((v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f, 1f);
    }

    /// <summary>Darker (k &lt; 1) or brighter (k &gt; 1) colour; alpha kept.</summary>
    public static Vector4 Shade(Vector4 c, float k) =>
        new(Math.Clamp(c.X * k, 0, 1), Math.Clamp(c.Y * k, 0, 1), Math.Clamp(c.Z * k, 0, 1), c.W);

    /// <summary>The colour moved toward white by <paramref name="t"/>.</summary>
    public static Vector4 Tint(Vector4 c, float t) => Vector4.Lerp(c, new Vector4(1, 1, 1, c.W), t);

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, t);
    public static Vector4 Alpha(Vector4 c, float a) => new(c.X, c.Y, c.Z, a);

    /// <summary>The outline colour that suits a body colour: a deep, slightly blue version of it.</summary>
    public static Vector4 OutlineFor(Vector4 c) => Mix(Outline, Shade(c, 0.35f), 0.35f);

    /// <summary>
    /// Paints <paramref name="s"/> as a soft lit body of colour <paramref name="c"/>. <paramref name="outline"/> is the
    /// outline width in units (0 for none); <paramref name="gloss"/> scales the highlight.
    /// </summary>
    public static void SoftBody(PaintCanvas cv, Shape s, Vector4 c, float outline = 0.025f, float gloss = 1f, float shade = 1f)
    {
        var b = s.bounds;
        var centre = new Vector2((b.minX + b.maxX) * 0.5f, (b.minY + b.maxY) * 0.5f);
        var size = MathF.Max(b.maxX - b.minX, b.maxY - b.minY) * 0.5f;
        if (outline > 0) cv.Fill(s.Rounded(outline), OutlineFor(c));
        cv.Fill(s, Paint.Radial(centre + Light * size * 0.45f, size * 1.55f,
            (0f, Tint(c, 0.28f)), (0.45f, c), (1f, Shade(c, 0.62f))));
        if (shade > 0)
        {
            // The lower-right crescent: the part of the body the body itself hides from the light.
            var o = size * 0.28f;
            cv.Fill(s.Subtract(s.Moved(-Light.X * o, -Light.Y * o).Rounded(o * 0.1f)), Shade(c, 0.5f), 0.55f * shade, o * 0.9f, Blend.Atop);
            cv.InnerShade(s, size * 0.12f, Shade(c, 0.45f), 0.35f * shade);
        }
        if (gloss > 0)
        {
            var h = centre + Light * size * 0.52f;
            var hl = Shape.Ellipse(h, size * 0.32f, size * 0.18f).Rotated(-30, h);
            cv.Fill(hl, White, 0.38f * gloss, size * 0.12f, Blend.Atop);
            cv.Fill(Shape.Circle(h + new Vector2(-size * 0.05f, size * 0.02f), size * 0.07f), White, 0.7f * gloss, size * 0.03f, Blend.Atop);
        }
    }

    /// <summary>A glowing core: a wide soft halo, then the shape filled hot-to-cool.</summary>
    public static void Glowing(PaintCanvas cv, Shape s, Vector4 c, float halo, float opacity = 0.75f)
    {
        cv.Glow(s, halo, Alpha(c, 1f), opacity * 0.55f, Blend.Over);
        cv.Glow(s, halo * 0.4f, Tint(c, 0.2f), opacity * 0.6f, Blend.Add);
    }
}
