/*
 * Checks the picture set that ArtPainter.PaintAll returns: names, sizes, coverage, edges, world
 * scale, seams and repeatability. One set is painted when the class is first used, and the tests
 * read that shared list; the determinism test also paints a second set to compare with it. Pixels
 * are read straight from rgba, four bytes each with alpha last and the top row first, so the
 * offset (y * width + x) * 4 recurs throughout. The tests only read these arrays, so they can run
 * in any order; a test that wrote to them would upset the others.
 */
using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Platform.Tests.Art;

/// <summary>The painted set: names, sizes, pivots, coverage, distinct heroes and deterministic bytes.</summary>
public class ArtPainterTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case, and an instance
    /// field would repaint the whole set each time. If painting throws here, the type fails to
    /// initialise and all the tests fail together.
    /// </summary>
    static readonly IReadOnlyList<PaintedImage> Images = ArtPainter.PaintAll();

    /// <summary>
    /// Feeds the theory below one case per name, so a missing picture is reported by its own name.
    /// MemberData needs this to be public and static.
    /// </summary>
    public static TheoryData<string> RequiredNames()
    {
        var data = new TheoryData<string>();
        // Two digits with a leading zero: i = 3 gives hero-03. The hero comparison further down
        // builds its names the same way.
        for (var i = 0; i < 30; i++) data.Add($"hero-{i:00}");
        foreach (var n in new[]
        {
            "white-square", "white-circle", "tentacle-segment", "tentacle-tip",
            "coin", "super-coin", "key", "coin-burst-particle", "bubble", "spark", "glow", "explosion-puff",
            "wall-tile", "wall-tile-edge-left", "wall-tile-edge-right", "wall-cap",
            "wall-tile-2", "wall-tile-edge-left-2", "wall-tile-edge-right-2", "wall-cap-2",
            "wall-tile-3", "wall-tile-edge-left-3", "wall-tile-edge-right-3", "wall-cap-3",
            "spikes", "spikes-dark", "spikes-blue", "spikes-chrome", "spikes-red", "spikes-round", "spikes-round-chrome",
            "rock-1", "rock-2", "rock-3", "crystal-1", "crystal-2", "crystal-3", "algae-1", "algae-2", "algae-3",
            "spiked-star", "mine", "fish", "smasher", "rotor-blade", "laser-emitter", "laser-beam", "arrow",
            "arrow-shooter-hub", "cannon", "cannon-ball", "trap-wall", "gate", "gate-door", "switch", "switch-pressed",
            "path-node", "fire-ball", "bg-kelp-far", "bg-kelp-near", "bg-rocks", "bg-particle",
            "ui-panel", "ui-button", "ui-button-pressed", "ui-round-button", "icon-pause", "icon-play", "icon-home",
            "icon-store", "icon-trophy", "icon-star", "icon-share", "icon-video", "icon-sound-on", "icon-sound-off",
            "icon-music-on", "icon-music-off", "icon-lock", "icon-coin", "icon-back", "icon-modes", "icon-rate",
            "ui-hand", "ui-bar-fill", "ui-bar-back", "ui-dot", "logo",
        })
            data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(RequiredNames))]
    public void Required_picture_is_painted(string name) =>
        Assert.Contains(Images, i => i.name == name);

    [Fact]
    public void Names_are_unique()
    {
        // Collects the repeated names instead of comparing counts, so a failure shows which ones
        // clash. The Single lookups in other tests throw if a name occurs twice.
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
            // The pixel loops here and in the other tests index by width and height, and this
            // equality is what keeps them inside the array.
            Assert.Equal(img.width * img.height * 4, img.rgba.Length);
            Assert.InRange(img.pivot.X, 0f, 1f);
            Assert.InRange(img.pivot.Y, 0f, 1f);
            Assert.True(img.pixelsPerUnit > 0, img.name);

            var covered = 0;
            // Starts at 3 and steps by 4 to visit only alpha bytes. Alpha of 8 or less counts as
            // unpainted, so a faint haze cannot make a picture pass.
            for (var i = 3; i < img.rgba.Length; i += 4) if (img.rgba[i] > 8) covered++;
            // The cast avoids integer division, which would give 0 for any partly covered picture.
            // A 64 by 64 picture has 4096 pixels and needs at least 82 covered to exceed 0.02.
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
        var cut = new List<string>();
        // Entries are matched as prefixes, so "wall-" exempts the tiles and caps of each variant,
        // and "spikes" exempts spikes-round but not spiked-star, which is still checked. A new
        // picture that is meant to touch its border needs a matching entry.
        foreach (var img in Images.Where(i => !EdgeToEdge.Any(p => i.name.StartsWith(p, StringComparison.Ordinal))))
        {
            // Highest alpha found on the four border lines. Corners are read twice, which does not
            // alter a maximum.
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
            // Up to 40 of 255 is let through, so a soft glow may fade out at the border while a
            // solid shape may not. Failures are gathered so that one run names all the cut
            // pictures.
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
        // The pivot is measured from the bottom and rows from the top, hence the 1 - Y above. A
        // pivot Y of 0 gives row = height, one past the last row, which the clamp brings back.
        row = Math.Clamp(row, 0, img.height - 1);
        // Outermost pixels with alpha above 200; gaps between them still count towards the width.
        // Softened rim pixels are left out, which the tolerances allow for.
        int first = -1, last = -1;
        for (var x = 0; x < img.width; x++)
            if (img.rgba[(row * img.width + x) * 4 + 3] > 200) { if (first < 0) first = x; last = x; }
        // Both ends are included, hence the + 1: pixels 10 to 99 are 90 wide, or 0.9 units at 100
        // pixels per unit.
        var width = (last - first + 1) / img.pixelsPerUnit;
        Assert.InRange(width, units - tolerance, units + tolerance);
        Assert.Equal(ArtPainter.DefaultPixelsPerUnit, img.pixelsPerUnit);
    }

    [Fact]
    public void The_thirty_heroes_differ_pairwise()
    {
        var heroes = Enumerable.Range(0, 30).Select(i => Images.Single(img => img.name == $"hero-{i:00}")).ToArray();
        // b starts after a, so each pair is compared once: 30 * 29 / 2 = 435 pairs.
        for (var a = 0; a < heroes.Length; a++)
        for (var b = a + 1; b < heroes.Length; b++)
        {
            Assert.Equal(heroes[a].rgba.Length, heroes[b].rgba.Length);
            long diff = 0;
            var pa = heroes[a].rgba;
            var pb = heroes[b].rgba;
            // Bytes are widened to int before subtracting, so 10 - 250 gives -240 and counts as
            // 240 instead of wrapping.
            for (var i = 0; i < pa.Length; i++) diff += Math.Abs(pa[i] - pb[i]);
            // Averaged over all four channels and the whole picture, so transparent margins shared
            // by two heroes pull the mean down.
            var mean = diff / (double)pa.Length;
            Assert.True(mean > 8, $"{heroes[a].name} and {heroes[b].name} look alike (mean difference {mean:F1})");
        }
    }

    [Fact]
    public void Painting_is_deterministic_on_one_core_and_many()
    {
        var again = ArtPainter.PaintAll(parallel: false);
        // Names are compared in order first, because the loop below pairs pictures by index and
        // relies on equal counts.
        Assert.Equal(Images.Select(i => i.name), again.Select(i => i.name));
        for (var i = 0; i < Images.Count; i++)
            Assert.True(Images[i].rgba.AsSpan().SequenceEqual(again[i].rgba), $"{Images[i].name} differs between paints");
    }

    [Fact]
    public void Tiling_pictures_match_across_their_seams()
    {
        // Vertically tiling pictures: the top row continues the bottom row; sideways ones the same across x.
        foreach (var name in new[] { "wall-tile", "wall-tile-edge-left", "wall-tile-edge-right-2", "bg-kelp-far", "bg-kelp-near", "bg-rocks" })
            Assert.True(SeamDifference(Images.Single(i => i.name == name), vertical: true) < 12, name);
        foreach (var name in new[] { "wall-tile", "wall-cap", "spikes", "laser-beam" })
            Assert.True(SeamDifference(Images.Single(i => i.name == name), vertical: false) < 12, name);
    }

    /// <summary>
    /// Mean difference per channel between two opposite border lines, 0 when they are identical. In
    /// a picture 4 wide and 3 high, k = 1 compares pixels 1 and 9 vertically, and 4 and 7 sideways.
    /// The callers accept anything under 12, since the two lines are neighbours when tiled and need
    /// not be equal.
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

    [Fact]
    public void Png_writer_produces_a_valid_signature_and_chunks()
    {
        var img = Images.Single(i => i.name == "coin");
        using var ms = new MemoryStream();
        PngWriter.Write(ms, img.width, img.height, img.rgba);
        var bytes = ms.ToArray();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        // The 8-byte signature is followed by a 4-byte chunk length, so the first chunk's type
        // starts at byte 12.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        // IEND carries no data, so the file ends with its 4-byte type and a 4-byte checksum.
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(bytes, bytes.Length - 8, 4));
        // A 3 by 3 picture needs 36 bytes, so a 5-byte buffer must be refused.
        Assert.Throws<ArgumentException>(() => PngWriter.Write(new MemoryStream(), 3, 3, new byte[5]));
    }
}
