using System.Numerics;
using static Tidefall.Art.ArtStyle;

using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Art;

/// <summary>
/// Pictures of the route traps and the trap-wall button: <c>spike-block</c> (a spiked block that patrols a route,
/// 1 unit across, centred), <c>wall-button</c> (a push-button on a wall, facing left: its plate on the wall at the
/// pivot, the button 0.2 units out and 0.6 tall), and the level editor's pictures of switch areas,
/// <c>switch-area-box</c> and <c>switch-area-circle</c> (1 unit, centred). Hazards glow red; the button is aqua, the
/// colour of things the hero may touch.
/// </summary>
public static class TrapPainter
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static IEnumerable<Func<PaintedImage>> Jobs()
    {
        yield return SpikeBlock;
        yield return WallButton;
        yield return () => SwitchArea("switch-area-box", Shape.RoundRect(0, 0, 0.47f, 0.47f, 0.04f));
        yield return () => SwitchArea("switch-area-circle", Shape.Circle(0, 0, 0.47f));
    }

    static PaintedImage SpikeBlock()
    {
        var cv = PaintCanvas.OfSize(1.3f, 1.3f, Centre);
        var spikes = new List<Shape>();
        for (var side = 0; side < 4; side++)
        {
            for (var i = -1; i <= 1; i++)
            {
                var tooth = Shape.Polygon(new Vector2(i * 0.22f - 0.09f, 0.28f), new Vector2(i * 0.22f + 0.09f, 0.28f), new Vector2(i * 0.22f, 0.5f))
                    .Rounded(0.012f).Rotated(side * 90f, Vector2.Zero);
                spikes.Add(tooth);
            }
            // The corners carry a spike too, so no side of the block reads as safe.
            spikes.Add(Shape.Polygon(new Vector2(0.24f, 0.32f), new Vector2(0.32f, 0.24f), new Vector2(0.44f, 0.44f)).Rounded(0.01f).Rotated(side * 90f, Vector2.Zero));
        }
        var teeth = Shape.UnionAll(spikes);
        var block = Shape.RoundRect(0, 0, 0.31f, 0.31f, 0.08f);
        cv.Glow(teeth.Union(block), 0.1f, Alpha(HazardRed, 1f), 0.6f, Blend.Over);
        SoftBody(cv, teeth, Hex("#f2e6ff"), 0.02f, 0.5f, 0.6f);
        cv.Fill(teeth.Subtract(block.Rounded(0.05f)), Paint.Radial(Vector2.Zero, 0.55f, (0f, Hex("#ff8090")), (1f, HazardRed)), 0.45f, 0, Blend.Atop);
        SoftBody(cv, block, Hex("#4a3a78"), 0.028f, 0.7f);
        var plate = Shape.RoundRect(0, 0, 0.2f, 0.2f, 0.05f);
        cv.Fill(plate, Paint.Radial(new Vector2(-0.04f, 0.05f), 0.26f, Hex("#ff9aa6"), Hex("#d8203e")), 0.95f, 0.015f, Blend.Atop);
        foreach (var sx in new[] { -1f, 1f })
        {
            // Slanted slit eyes: it means harm.
            var eye = Shape.Polygon(new Vector2(0.03f * sx, 0.02f), new Vector2(0.14f * sx, 0.07f), new Vector2(0.13f * sx, -0.01f), new Vector2(0.04f * sx, -0.03f)).Rounded(0.01f);
            cv.Fill(eye, Ink);
            cv.Fill(Shape.Circle(0.09f * sx, 0.01f, 0.015f), White, 0.9f);
        }
        cv.Fill(Shape.RoundRect(0, -0.11f, 0.08f, 0.018f, 0.018f), Ink, 0.9f);
        return cv.ToImage("spike-block");
    }

    static PaintedImage WallButton()
    {
        // x from -0.36 (the button's face) to 0.09 (the plate's back, in the wall); the pivot is the plate's front.
        var cv = PaintCanvas.OfSize(0.45f, 0.8f, new Vector2(0.8f, 0.5f));
        var plate = Shape.RoundRect(0.03f, 0, 0.06f, 0.36f, 0.04f);
        var button = Shape.RoundRect(-0.12f, 0, 0.12f, 0.28f, 0.1f);
        cv.Glow(button, 0.12f, Alpha(Aqua, 1f), 0.55f, Blend.Over);
        SoftBody(cv, button, Hex("#2fa6c8"), 0.022f, 0.9f);
        cv.Fill(Shape.RoundRect(-0.16f, 0, 0.03f, 0.16f, 0.03f), Tint(Aqua, 0.5f), 0.8f, 0.02f, Blend.Atop);
        SoftBody(cv, plate, Hex("#3d4680"), 0.024f, 0.5f);
        foreach (var y in new[] { -0.28f, 0.28f }) SoftBody(cv, Shape.Circle(0.03f, y, 0.025f), Hex("#8e97cf"), 0.01f, 0.6f);
        return cv.ToImage("wall-button");
    }

    static PaintedImage SwitchArea(string name, Shape area)
    {
        var cv = PaintCanvas.OfSize(1f, 1f, Centre);
        cv.Fill(area, Alpha(Aqua, 1f), 0.18f);
        cv.Fill(area.Shell(0.03f), Aqua, 0.85f);
        return cv.ToImage(name);
    }
}
