using System.Numerics;
using static Tidefall.Art.ArtStyle;

using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Art;

/// <summary>
/// Walls, scenery and backgrounds. Wall tiles are 1 × 1 unit and tile in both directions (their rock texture is
/// periodic); edge tiles carry the wall's face on one side and are transparent beyond it; backgrounds are 6 × 10
/// units and tile vertically. Scenery (spikes, crystals, algae) has its pivot at its base.
/// </summary>
public static class WorldPainter
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector4 RockBase = Hex("#27305e");

    /// <summary>One job per picture, in a fixed order.</summary>
    public static IEnumerable<Func<PaintedImage>> Jobs()
    {
        for (var i = 0; i < 3; i++)
        {
            var v = i;  // each job keeps its own variant
            var suffix = v == 0 ? "" : $"-{v + 1}";
            yield return () => WallTile("wall-tile" + suffix, v, null);
            yield return () => WallTile("wall-tile-edge-left" + suffix, v, -1);
            yield return () => WallTile("wall-tile-edge-right" + suffix, v, 1);
            yield return () => WallCap("wall-cap" + suffix, v);
        }
        yield return () => Spikes("spikes", Hex("#2b3150"), HazardRed, false);
        yield return () => Spikes("spikes-dark", Hex("#171b30"), HazardRed, false);
        yield return () => Spikes("spikes-blue", Hex("#3b6fd8"), Aqua, false);
        yield return () => Spikes("spikes-chrome", Hex("#b8c4e0"), HazardPink, false);
        yield return () => Spikes("spikes-red", Hex("#e8354f"), HazardRed, false);
        yield return () => Spikes("spikes-round", Hex("#2b3150"), HazardRed, true);
        yield return () => Spikes("spikes-round-chrome", Hex("#b8c4e0"), HazardPink, true);
        yield return () => Rock("rock-1", Hex("#2c3358"), 1);
        yield return () => Rock("rock-2", Hex("#8a7a3a"), 2);
        yield return () => Rock("rock-3", Hex("#8a3346"), 3);
        yield return () => Boulder("boulder", Hex("#4a5488"));
        yield return () => Boulder("boulder-dark", Hex("#262c4e"));
        yield return () => Crystal("crystal-1", Hex("#46b6ff"), 1f);
        yield return () => Crystal("crystal-2", Hex("#ff5fc0"), 1f);
        yield return () => Crystal("crystal-3", Hex("#ff8fd6"), 0.45f);
        yield return () => Crystal("crystal-4", Hex("#ff4055"), 1f);
        yield return () => Algae("algae-1", Hex("#37c46b"), 1);
        yield return () => Algae("algae-2", Hex("#e04a6a"), 2);
        yield return () => Algae("algae-3", Hex("#2fb8b0"), 3);
        foreach (var job in SplashJobs()) yield return job;
        yield return () => RocksBackground();
        yield return () => Mote();
        // The diving trench: darker, violet, stepped; the kids' reef: brighter teal cliffs with a warm coral rim.
        yield return () => RocksBackground("bg-rocks-diving", Hex("#03061a"), Hex("#14123f"), Hex("#5a4bc0"), 2, 77, 1f);
        yield return () => RocksBackground("bg-rocks-kids", Hex("#06263a"), Hex("#125a68"), Hex("#ff9a8a"), 4, 19, 0f);
    }

    /// <summary>Rock texture that repeats every unit, so neighbouring tiles meet without a seam.</summary>
    static Paint RockPaint(int seed) =>
        Paint.Linear(new Vector2(-0.5f, 0.5f), new Vector2(0.5f, -0.5f), Tint(RockBase, 0.06f), Shade(RockBase, 0.85f)).Grain(4, 0.28f, seed, 4, 4);

    static PaintedImage WallTile(string name, int variant, int? edge)
    {
        var cv = PaintCanvas.OfSize(1f, 1f, Centre);
        var seed = 100 + variant * 17 + (edge ?? 0) * 5;
        var tile = new Box(-0.5f, -0.5f, 0.5f, 0.5f);
        Shape area = Shape.RoundRect(0, 0, 0.5f, 0.5f, 0);
        Shape? face = null;
        if (edge is { } side)
        {
            // The face: a bumpy edge whose profile repeats every unit so stacked tiles join.
            var f = new float[65];
            for (var i = 0; i < f.Length; i++)
            {
                var t = i / (float)(f.Length - 1);
                var bump = 0.1f + 0.06f / (variant + 1) * MathF.Sin(t * MathF.Tau * (variant + 1)) + 0.08f * (Noise.Fbm(t * 6, variant, seed, 2, 6) - 0.5f);
                f[i] = side * (0.5f - bump);
            }
            f[^1] = f[0];
            area = Shape.Profile(f, -0.5f, 0.5f, true, -side, tile);
            face = Shape.Profile(f, -0.5f, 0.5f, true, -side, tile.Grow(1f));
        }
        cv.Fill(area, RockPaint(seed));
        // Darker veins of the same periodic noise give the rock its strata.
        cv.Fill(area, Paint.Linear(Vector2.Zero, Vector2.UnitY, Alpha(Shade(RockBase, 0.5f), 0.55f), Alpha(Shade(RockBase, 0.5f), 0.55f)).Grain(2, 1f, seed + 3, 2, 2), 0.5f, 0, Blend.Atop);
        // Pebbles and a crack, kept off the tile's borders so they never cut at a seam.
        for (var i = 0; i < 5; i++)
        {
            var x = -0.3f + Noise.Hash(i, 1, seed) * 0.6f;
            var y = -0.32f + Noise.Hash(i, 2, seed) * 0.64f;
            var r = 0.03f + Noise.Hash(i, 3, seed) * 0.05f;
            var peb = Craggy(new Vector2(x, y), r, r * 0.75f, seed + i, 7);
            cv.Fill(peb.Moved(0.01f, -0.014f), Shade(RockBase, 0.45f), 0.6f, 0.012f, Blend.Atop);
            cv.Fill(peb, Paint.Linear(new Vector2(x - r, y + r), new Vector2(x + r, y - r), Tint(RockBase, 0.18f), Shade(RockBase, 0.9f)), 0.75f, 0.004f, Blend.Atop);
        }
        var cx = -0.2f + Noise.Hash(9, 9, seed) * 0.4f;
        var crack = Shape.Stroke(new Vector2(cx, 0.3f), new Vector2(cx + 0.1f, 0.12f), new Vector2(cx - 0.06f, -0.05f), new Vector2(cx + 0.08f, -0.25f), 0.018f, 0.003f);
        cv.Fill(crack, Shade(RockBase, 0.5f), 0.55f, 0.004f, Blend.Atop);
        if (face is not null)
        {
            // Lit along the face only: the other borders continue into the next tile.
            cv.InnerShade(face, 0.16f, Hex("#4a63b0"), 0.6f);
            cv.InnerShade(face, 0.035f, Tint(Aqua, 0.3f), 0.55f);
            cv.Fill(face.Rounded(0.02f).Subtract(face), OutlineFor(RockBase), 0.9f);
        }
        return cv.ToImage(name);
    }

    /// <summary>The top of a wall (1 × 0.6 units, pivot at the top of the solid part): a lit rim with moss tufts.</summary>
    static PaintedImage WallCap(string name, int variant)
    {
        var cv = PaintCanvas.OfSize(1f, 0.6f, new Vector2(0.5f, 0.5f));
        var seed = 300 + variant * 11;
        var f = new float[65];
        for (var i = 0; i < f.Length; i++)
        {
            var t = i / (float)(f.Length - 1);
            f[i] = 0.05f * MathF.Sin(t * MathF.Tau * (variant + 1)) + 0.07f * (Noise.Fbm(t * 6, 3, seed, 2, 6) - 0.5f);
        }
        f[^1] = f[0];
        var box = new Box(-0.5f, -0.3f, 0.5f, 0.3f);
        var cap = Shape.Profile(f, -0.5f, 0.5f, false, -1, box);
        var face = Shape.Profile(f, -0.5f, 0.5f, false, -1, box.Grow(1f));
        cv.Fill(cap, RockPaint(seed));
        cv.Fill(cap, Paint.Linear(Vector2.Zero, Vector2.UnitY, Alpha(Shade(RockBase, 0.5f), 0.55f), Alpha(Shade(RockBase, 0.5f), 0.55f)).Grain(2, 1f, seed + 3, 2, 2), 0.5f, 0, Blend.Atop);
        cv.InnerShade(face, 0.16f, Hex("#5570c0"), 0.65f);
        cv.InnerShade(face, 0.035f, Tint(Aqua, 0.35f), 0.6f);
        cv.Fill(face.Rounded(0.02f).Subtract(face).Intersect(Shape.RoundRect(0, 0, 0.5f, 0.3f, 0)), OutlineFor(RockBase), 0.9f);
        for (var i = 0; i < 6; i++)
        {
            var x = -0.42f + i * 0.17f + (Noise.Hash(i, 1, seed) - 0.5f) * 0.06f;
            var baseY = f[(int)((x + 0.5f) * (f.Length - 1))] - 0.02f;
            var h = 0.08f + Noise.Hash(i, 2, seed) * 0.14f;
            var blade = Shape.Stroke(new Vector2(x, baseY), new Vector2(x + 0.03f, baseY + h * 0.6f), new Vector2(x + (Noise.Hash(i, 3, seed) - 0.5f) * 0.14f, baseY + h), 0.045f, 0.006f);
            cv.Fill(blade.Rounded(0.012f), Hex("#0d2a2a"), 0.8f);
            cv.Fill(blade, Paint.Linear(new Vector2(0, baseY), new Vector2(0, baseY + h), Hex("#1f8f5a"), Hex("#6df0a0")));
        }
        return cv.ToImage(name);
    }

    /// <summary>A strip of three spikes (1 × 0.45 units, pivot at the middle of the base), tiling sideways.</summary>
    static PaintedImage Spikes(string name, Vector4 c, Vector4 glow, bool round)
    {
        var cv = PaintCanvas.OfSize(1f, 0.5f, new Vector2(0.5f, 0.1f));
        Shape? all = null;
        for (var i = 0; i < 3; i++)
        {
            var x = -0.333f + i * 0.333f;
            var s = round
                ? Shape.Stroke(new Vector2(x, 0.02f), new Vector2(x, 0.2f), new Vector2(x, 0.3f), 0.3f, 0.05f)
                : Shape.Polygon(new Vector2(x - 0.15f, 0.02f), new Vector2(x + 0.15f, 0.02f), new Vector2(x, 0.36f)).Rounded(0.012f);
            all = all is null ? s : all.Union(s);
        }
        var strip = all!.Union(Shape.RoundRect(0, 0.01f, 0.5f, 0.04f, 0));
        cv.Glow(strip.Intersect(Shape.RoundRect(0, 0.2f, 0.5f, 0.3f, 0)), 0.07f, Alpha(glow, 1f), 0.35f, Blend.Over);
        cv.Fill(strip.Rounded(0.022f).Intersect(Shape.RoundRect(0, 0.15f, 0.5f, 0.35f, 0)), OutlineFor(c));
        cv.Fill(strip, Paint.Linear(new Vector2(0, 0.36f), new Vector2(0, 0), Tint(c, 0.35f), Shade(c, 0.7f)));
        for (var i = 0; i < 3; i++)
        {
            var x = -0.333f + i * 0.333f;
            var lit = round
                ? Shape.Stroke(new Vector2(x - 0.06f, 0.04f), new Vector2(x - 0.05f, 0.18f), new Vector2(x - 0.015f, 0.28f), 0.06f, 0.01f)
                : Shape.Polygon(new Vector2(x - 0.13f, 0.03f), new Vector2(x - 0.03f, 0.03f), new Vector2(x - 0.005f, 0.32f));
            cv.Fill(lit, White, 0.3f, 0.01f, Blend.Atop);
            cv.Fill(Shape.Circle(x, round ? 0.28f : 0.33f, 0.03f), Tint(glow, 0.5f), 0.8f, 0.02f, Blend.Atop);
        }
        return cv.ToImage(name);
    }

    static Shape Craggy(Vector2 c, float rx, float ry, int seed, int corners)
    {
        var pts = new Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            var a = i * MathF.Tau / corners + Noise.Hash(i, 1, seed) * 0.3f;
            var k = 0.8f + Noise.Hash(i, 2, seed) * 0.25f;
            pts[i] = c + new Vector2(MathF.Cos(a) * rx * k, MathF.Sin(a) * ry * k);
        }
        return Shape.Polygon(pts).Rounded(0.04f);
    }

    /// <summary>A rock (about 1 × 0.7 units, pivot at its centre) in one of three shapes and tints.</summary>
    static PaintedImage Rock(string name, Vector4 c, int seed)
    {
        var cv = PaintCanvas.OfSize(1.2f, 0.95f, Centre);
        var rock = Craggy(Vector2.Zero, 0.46f, 0.33f, seed * 7, 9);
        SoftBody(cv, rock, c, 0.026f, 0.5f);
        cv.Fill(rock, Paint.Linear(Vector2.Zero, Vector2.One, Alpha(c, 0f), Alpha(c, 0f)).Grain(7, 0.3f, seed), 1f, 0, Blend.Atop);
        for (var i = 0; i < 3; i++)
        {
            var x = -0.25f + Noise.Hash(i, 5, seed) * 0.5f;
            var y = -0.15f + Noise.Hash(i, 6, seed) * 0.3f;
            cv.Fill(Shape.Polyline([new Vector2(x, y), new Vector2(x + 0.06f, y - 0.05f), new Vector2(x + 0.08f, y - 0.12f)], 0.02f, 0.005f), Shade(c, 0.5f), 0.7f, 0, Blend.Atop);
        }
        cv.Fill(rock.Subtract(rock.Moved(0.02f, -0.03f)), Tint(c, 0.4f), 0.5f, 0.01f, Blend.Atop);
        return cv.ToImage(name);
    }

    static PaintedImage Boulder(string name, Vector4 c)
    {
        var cv = PaintCanvas.OfSize(1.45f, 1.45f, Centre);
        var b = Craggy(Vector2.Zero, 0.58f, 0.55f, name.Length * 13, 11);
        SoftBody(cv, b, c, 0.028f, 0.6f);
        cv.Fill(b, Paint.Linear(Vector2.Zero, Vector2.One, Alpha(c, 0f), Alpha(c, 0f)).Grain(5, 0.3f, 77), 1f, 0, Blend.Atop);
        cv.Fill(Shape.Ellipse(-0.15f, 0.3f, 0.18f, 0.06f), Hex("#2fbf7a"), 0.6f, 0.03f, Blend.Atop);
        return cv.ToImage(name);
    }

    /// <summary>A crystal cluster (about 0.8 × 1 units on a 1.2 × 1.3 picture, pivot at its base) that glows in its colour.</summary>
    static PaintedImage Crystal(string name, Vector4 c, float strength)
    {
        var cv = PaintCanvas.OfSize(1.2f, 1.3f, new Vector2(0.5f, 0.14f));
        (float x, float h, float w, float tilt)[] prisms = [(-0.22f, 0.55f, 0.11f, 18f), (0.2f, 0.62f, 0.12f, -15f), (0f, 0.95f, 0.15f, 0f), (-0.08f, 0.4f, 0.08f, 8f), (0.1f, 0.35f, 0.08f, -6f)];
        Shape? all = null;
        var shapes = new List<Shape>();
        foreach (var (x, h, w, tilt) in prisms)
        {
            var p = Shape.Polygon(new Vector2(x - w, 0), new Vector2(x + w, 0), new Vector2(x + w, h - w * 1.4f), new Vector2(x, h), new Vector2(x - w, h - w * 1.4f))
                .Rotated(tilt, new Vector2(x, 0));
            shapes.Add(p);
            all = all is null ? p : all.Union(p);
        }
        cv.Glow(all!, 0.16f, Alpha(c, 1f), 0.45f * strength, Blend.Over);
        foreach (var (p, (x, h, w, tilt)) in shapes.Zip(prisms))
        {
            cv.Fill(p.Rounded(0.02f), OutlineFor(c));
            cv.Fill(p, Paint.Linear(new Vector2(x - w, 0), new Vector2(x + w, 0), (0f, Tint(c, 0.5f)), (0.5f, Tint(c, 0.5f)), (0.51f, c), (1f, Shade(c, 0.65f))));
            var facet = Shape.Polygon(new Vector2(x - w * 0.6f, h * 0.1f), new Vector2(x - w * 0.2f, h * 0.1f), new Vector2(x - w * 0.2f, h * 0.8f)).Rotated(tilt, new Vector2(x, 0));
            cv.Fill(facet, White, 0.45f, 0.01f, Blend.Atop);
        }
        cv.Fill(Shape.Ellipse(0, 0.02f, 0.38f, 0.05f), Shade(c, 0.4f), 0.8f, 0.02f);
        return cv.ToImage(name);
    }

    /// <summary>A tuft of algae (up to 1.1 units tall on a 1.1 × 1.35 picture, pivot at its base): swaying fronds.</summary>
    static PaintedImage Algae(string name, Vector4 c, int seed)
    {
        var cv = PaintCanvas.OfSize(1.1f, 1.35f, new Vector2(0.5f, 0.09f));
        for (var i = 0; i < 5; i++)
        {
            var x = -0.2f + i * 0.1f;
            var h = 0.6f + Noise.Hash(i, 1, seed) * 0.5f;
            var sway = (Noise.Hash(i, 2, seed) - 0.5f) * 0.5f;
            var frond = Shape.Stroke(new Vector2(x, 0), new Vector2(x + sway, h * 0.35f), new Vector2(x - sway, h * 0.7f), new Vector2(x + sway * 0.6f, h), 0.11f, 0.02f);
            var col = i % 2 == 0 ? c : Shade(c, 0.8f);
            cv.Fill(frond.Rounded(0.02f), OutlineFor(c));
            cv.Fill(frond, Paint.Linear(new Vector2(0, 0), new Vector2(0, h), Shade(col, 0.6f), Tint(col, 0.25f)));
            cv.Fill(Shape.Stroke(new Vector2(x - 0.015f, 0.02f), new Vector2(x + sway - 0.015f, h * 0.35f), new Vector2(x - sway - 0.015f, h * 0.7f), new Vector2(x + sway * 0.6f, h - 0.02f), 0.025f, 0.004f), Tint(col, 0.5f), 0.6f, 0, Blend.Atop);
        }
        return cv.ToImage(name);
    }

    const float BgW = 6f, BgH = 10f;

    /// <summary>
    /// A kelp forest layer (6 × 10 units) tiling vertically: strands whose sway repeats over the picture's height.
    /// </summary>
    /// <summary>The backdrops the splash draws, which the start paints first.</summary>
    internal static IEnumerable<Func<PaintedImage>> SplashJobs()
    {
        yield return () => KelpBackground("bg-kelp-far", Hex("#12306a"), 0.55f, 7, 11);
        yield return () => KelpBackground("bg-kelp-near", Hex("#0b2a4c"), 0.9f, 4, 23);
    }

    static PaintedImage KelpBackground(string name, Vector4 c, float alpha, int strands, int seed)
    {
        var cv = PaintCanvas.OfSize(BgW, BgH, Centre);
        for (var i = 0; i < strands; i++)
        {
            var x0 = -BgW / 2 + (i + 0.5f) * BgW / strands + (Noise.Hash(i, 1, seed) - 0.5f) * 0.5f;
            // Keep the middle of the screen clearer so the play stays readable.
            x0 += MathF.Sign(x0) * 0.35f;
            var amp = 0.15f + Noise.Hash(i, 2, seed) * 0.2f;
            var phase = Noise.Hash(i, 3, seed) * MathF.Tau;
            var width = 0.12f + Noise.Hash(i, 4, seed) * 0.08f;
            var f = new float[129];
            for (var k = 0; k < f.Length; k++)
            {
                var y = -BgH / 2 - 0.5f + k * (BgH + 1f) / (f.Length - 1);
                f[k] = x0 + amp * MathF.Sin(y / BgH * MathF.Tau * 2 + phase);
            }
            var col = Shade(c, 0.85f + Noise.Hash(i, 5, seed) * 0.3f);
            cv.Fill(Shape.Ribbon(f, -BgH / 2 - 0.5f, BgH / 2 + 0.5f, width), Alpha(col, alpha));
            for (var l = 0; l < 10; l++)
            {
                var y = -BgH / 2 + l * BgH / 10 + Noise.Hash(i, 10 + l, seed) * 0.4f;
                var x = x0 + amp * MathF.Sin(y / BgH * MathF.Tau * 2 + phase);
                var dir = l % 2 == 0 ? 1 : -1;
                var leaf = Shape.Stroke(new Vector2(x, y), new Vector2(x + dir * 0.25f, y + 0.05f), new Vector2(x + dir * 0.45f, y + 0.3f), 0.14f, 0.01f);
                cv.FillWrapped(leaf, Alpha(col, alpha));
            }
        }
        return cv.ToImage(name);
    }

    /// <summary>Cliffs along both sides (6 × 10 units, tiling vertically), dark with a faint blue rim light.</summary>
    static PaintedImage RocksBackground() => RocksBackground("bg-rocks", Hex("#050c22"), Hex("#0d1f48"), Hex("#2a5aa8"), 3, 41, 0f);

    /// <summary>
    /// Distant cliffs down both sides (6 × 10 units, tiling vertically): <paramref name="waves"/> bulges per picture,
    /// shaded from <paramref name="deep"/> at the outer edge to <paramref name="near"/>, their faces lit with
    /// <paramref name="rim"/>; <paramref name="ledges"/> (0 to 1) cuts steps into the faces.
    /// </summary>
    static PaintedImage RocksBackground(string name, Vector4 deep, Vector4 near, Vector4 rim, int waves, int seed, float ledges)
    {
        var cv = PaintCanvas.OfSize(BgW, BgH, Centre);
        foreach (var side in new[] { -1f, 1f })
        {
            var f = new float[161];
            for (var k = 0; k < f.Length; k++)
            {
                var t = k / (float)(f.Length - 1);
                var depth = 0.9f + 0.35f * MathF.Sin(t * MathF.Tau * waves + side) + 0.5f * (Noise.Fbm(t * 8, side, seed, 3, 8) - 0.5f);
                // Steps: the face holds still for part of each of eight bands, then juts out (a whole number per
                // picture, so the cliffs still tile).
                // The seam (t = 0 and 1) falls on a still part of a band.
                var band = t * 8f + 0.3f - MathF.Floor(t * 8f + 0.3f);
                depth += ledges * 0.35f * MathF.Max(0f, band - 0.6f) / 0.4f;
                f[k] = side * (BgW / 2 - depth);
            }
            f[^1] = f[0];
            var clip = side < 0 ? new Box(-BgW / 2, -BgH / 2, 0, BgH / 2) : new Box(0, -BgH / 2, BgW / 2, BgH / 2);
            var cliff = Shape.Profile(f, -BgH / 2, BgH / 2, true, side > 0 ? 1 : -1, clip);
            var face = Shape.Profile(f, -BgH / 2, BgH / 2, true, side > 0 ? 1 : -1, clip.Grow(1f));
            cv.Fill(cliff, Paint.Linear(new Vector2(side * BgW / 2, 0), new Vector2(side * (BgW / 2 - 1.4f), 0), deep, near).Grain(1.5f, 0.2f, seed + 10, 0, 15));
            cv.InnerShade(face, 0.25f, rim, 0.35f);
        }
        return cv.ToImage(name);
    }

    /// <summary>A floating mote (0.14 units) of soft light.</summary>
    static PaintedImage Mote()
    {
        var cv = PaintCanvas.OfSize(0.14f, 0.14f, Centre);
        cv.Fill(Shape.Circle(0, 0, 0.07f), Paint.Radial(Vector2.Zero, 0.07f, (0f, White), (0.35f, Alpha(Hex("#cdf4ff"), 0.6f)), (1f, Alpha(Aqua, 0f))));
        return cv.ToImage("bg-particle");
    }
}
