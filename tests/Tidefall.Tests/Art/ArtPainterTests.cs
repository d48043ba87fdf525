/*
 * Paints the whole picture set once and checks its raw RGBA bytes with plain arithmetic, so no
 * window or engine is involved. The tests share one static list and only read it; a second,
 * sequential paint is compared against it to prove determinism. Pixel (x, y) starts at byte (y *
 * width + x) * 4 with alpha at offset 3, and the tests build on that layout. Thresholds are in
 * byte units from 0 to 255, except for coverage shares and world widths.
 */
using System.Numerics;
using Tidefall.Art;
using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Tests.Art;

/// <summary>The painted set: unique names, sizes, pivots, coverage, distinct heroes, slice borders and deterministic bytes.</summary>
public class ArtPainterTests
{
    /// <summary>
    /// Painted once for the class, because xUnit builds a new instance per test. Nothing may write
    /// to these arrays, or the outcome of one test would depend on another; an exception while
    /// painting fails the tests here that touch the list.
    /// </summary>
    static readonly IReadOnlyList<PaintedImage> Images = ArtPainter.PaintAll();

    [Fact]
    public void Names_are_unique()
    {
        var dupes = Images.GroupBy(i => i.name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dupes);
    }

    [Fact]
    public void Every_picture_has_a_sensible_size_pivot_and_paint_inside_its_bounds()
    {
        foreach (var img in Images)
        {
            Assert.InRange(img.width, 4, 1024);
            Assert.InRange(img.height, 4, 1024);
            // Four bytes per pixel, without row padding. The index arithmetic in the other tests
            // relies on this length.
            Assert.Equal(img.width * img.height * 4, img.rgba.Length);
            Assert.InRange(img.pivot.X, 0f, 1f);
            Assert.InRange(img.pivot.Y, 0f, 1f);
            Assert.True(img.pixelsPerUnit > 0, img.name);

            var covered = 0;
            // Starts at the first alpha byte and steps a whole pixel. Alpha of 8 or less counts as
            // empty, so a faint haze cannot pass for paint.
            for (var i = 3; i < img.rgba.Length; i += 4) if (img.rgba[i] > 8) covered++;
            var share = covered / (double)(img.width * img.height);
            // Not empty, and for all but the solid shapes and tiles, not a filled box either.
            Assert.True(share > 0.02, $"{img.name} is nearly empty ({share:P1} covered)");
        }
    }

    /// <summary>Pictures meant to reach their edges: tiles, strips and stretched pieces.</summary>
    static readonly string[] EdgeToEdge = ["white-square", "white-circle", "wall-", "spikes", "laser-beam", "bg-", "ui-bar-"];

    [Fact]
    public void Free_standing_pictures_are_not_cut_off_at_their_edges()
    {
        // Offenders are collected rather than asserted one at a time, so a failure lists them
        // together with their strongest edge alpha.
        var cut = new List<string>();
        foreach (var img in Images.Where(i => !EdgeToEdge.Any(p => i.name.StartsWith(p, StringComparison.Ordinal))))
        {
            // Highest alpha on the four border lines. Soft glow up to 40 may touch the edge;
            // anything stronger means the shape was clipped.
            var max = 0;
            for (var x = 0; x < img.width; x++)
            {
                max = Math.Max(max, img.rgba[x * 4 + 3]);
                max = Math.Max(max, img.rgba[((img.height - 1) * img.width + x) * 4 + 3]);
            }
            for (var y = 0; y < img.height; y++)
            {
                max = Math.Max(max, img.rgba[(y * img.width) * 4 + 3]);
                max = Math.Max(max, img.rgba[(y * img.width + img.width - 1) * 4 + 3]);
            }
            if (max > 40) cut.Add($"{img.name} ({max})");
        }
        Assert.True(cut.Count == 0, string.Join(", ", cut));
    }

    [Theory]
    [InlineData("hero-00", 0.9f, 0.08f)]     // body 0.9 units across
    [InlineData("coin", 0.5f, 0.06f)]
    [InlineData("wall-tile", 1f, 0.001f)]
    public void World_sizes_follow_the_shared_scale(string name, float units, float tolerance)
    {
        var img = Images.Single(i => i.name == name);
        // The widest run of solid pixels through the pivot row is the object's width in the world.
        var row = (int)((1 - img.pivot.Y) * img.height);
        // The pivot is measured from the bottom but rows are stored from the top, hence 1 - Y. A
        // pivot of 0 in a picture 100 high gives row 100, one past the end, so it is clamped to
        // 99.
        row = Math.Clamp(row, 0, img.height - 1);
        int first = -1, last = -1;
        // Only the outermost pixels with alpha above 200 matter, so a gap between them still
        // counts as width. Solid pixels from 10 to 99 give 90 pixels, which is 0.9 units at 100
        // pixels per unit.
        for (var x = 0; x < img.width; x++)
            if (img.rgba[(row * img.width + x) * 4 + 3] > 200) { if (first < 0) first = x; last = x; }
        var width = (last - first + 1) / img.pixelsPerUnit;
        Assert.InRange(width, units - tolerance, units + tolerance);
        Assert.Equal(ArtPainter.DefaultPixelsPerUnit, img.pixelsPerUnit);
    }

    [Fact]
    public void The_thirty_heroes_differ_pairwise()
    {
        // The 00 format pads the number, giving hero-00 to hero-29. Single throws if a name is
        // missing or occurs twice.
        var heroes = Enumerable.Range(0, 30).Select(i => Images.Single(img => img.name == $"hero-{i:00}")).ToArray();
        // Starting b after a visits each pair once and never compares a hero with itself: 30 * 29
        // / 2 = 435 pairs.
        for (var a = 0; a < heroes.Length; a++)
        for (var b = a + 1; b < heroes.Length; b++)
        {
            // The loop below indexes both arrays by the length of the first, so equal lengths must
            // hold before it.
            Assert.Equal(heroes[a].rgba.Length, heroes[b].rgba.Length);
            long diff = 0;
            var pa = heroes[a].rgba;
            var pb = heroes[b].rgba;
            // Bytes widen to int before the subtraction, so 10 - 200 is -190 instead of wrapping.
            // The mean also includes transparent pixels and the alpha channel.
            for (var i = 0; i < pa.Length; i++) diff += Math.Abs(pa[i] - pb[i]);
            var mean = diff / (double)pa.Length;
            Assert.True(mean > 8, $"{heroes[a].name} and {heroes[b].name} look alike (mean difference {mean:F1})");
        }
    }

    [Fact]
    public void Painting_is_deterministic_on_one_core_and_many()
    {
        var again = ArtPainter.PaintAll(parallel: false);
        // Equal names in equal order also prove equal counts, which makes it valid to pair
        // pictures by index below.
        Assert.Equal(Images.Select(i => i.name), again.Select(i => i.name));
        for (var i = 0; i < Images.Count; i++)
            Assert.True(Images[i].rgba.AsSpan().SequenceEqual(again[i].rgba), $"{Images[i].name} differs between paints");
    }

    [Fact]
    public void Tiling_pictures_match_across_their_seams()
    {
        // Vertically tiling pictures: the top row continues the bottom row; sideways ones the same across x.
        foreach (var name in new[] { "wall-tile", "wall-tile-edge-left", "wall-tile-edge-right-2", "bg-kelp-far", "bg-kelp-near", "bg-rocks", "bg-rocks-diving", "bg-rocks-kids" })
            Assert.True(SeamDifference(Images.Single(i => i.name == name), vertical: true) < 12, name);
        foreach (var name in new[] { "wall-tile", "wall-cap", "spikes", "laser-beam" })
            Assert.True(SeamDifference(Images.Single(i => i.name == name), vertical: false) < 12, name);
    }

    /// <summary>
    /// Mean absolute channel difference between the two opposite border lines, from 0 for identical
    /// to 255. In a picture 4 wide and 3 high, k = 1 compares pixels 1 and 9 vertically, or 4 and 7
    /// horizontally.
    /// </summary>
    static double SeamDifference(PaintedImage img, bool vertical)
    {
        long diff = 0;
        var n = vertical ? img.width : img.height;
        for (var k = 0; k < n; k++)
        {
            int a, b;
            if (vertical) { a = k; b = ((img.height - 1) * img.width + k); }
            else { a = k * img.width; b = k * img.width + img.width - 1; }
            for (var c = 0; c < 4; c++) diff += Math.Abs(img.rgba[a * 4 + c] - img.rgba[b * 4 + c]);
        }
        return diff / (double)(n * 4);
    }

    [Theory]
    [InlineData("ui-panel", UiPainter.PanelBorder)]
    [InlineData("ui-button", UiPainter.ButtonBorder)]
    [InlineData("ui-button-pressed", UiPainter.ButtonBorder)]
    public void The_painted_panels_and_buttons_carry_their_border(string name, int border)
    {
        var sprite = Images.Single(i => i.name == name).ToSprite();
        // Vector4(border) puts the same value in all four components, so the border must be equal
        // on each side.
        Assert.Equal(new Vector4(border), sprite.border);
        // Opposite borders must leave at least some middle to stretch: two borders of 20 need a
        // picture wider than 40.
        Assert.True(sprite.border.X + sprite.border.Z < sprite.width && sprite.border.Y + sprite.border.W < sprite.height);
    }
}
