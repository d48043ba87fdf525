/*
 * Checks ArtSet from building to use: pictures are packed into a SpriteAtlas, installed into
 * headless engines as sprites, and written to and read back from a stream. Most tests build their
 * own set from the small TestArt pictures, while the two-engine test uses the shared TestArt.art
 * to show that one set can serve several engines. Install must come before an engine's sprites or
 * its set are asked for; an engine without it answers null. The PNG writer is checked here too, on
 * one of the same pictures.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Platform.Tests.Art;

/// <summary>A picture set handed to engines: sprites in the right atlas places, one engine's sprites not another's, the stored form.</summary>
public class ArtSetTests
{
    /// <summary>
    /// Builds a new set on each call, with a default particle so that the stored form has one to
    /// carry.
    /// </summary>
    static ArtSet Fixture() => ArtSet.FromImages(TestArt.Images(), defaultParticle: "white-circle");

    [Fact]
    public void Each_sprite_points_at_its_own_pixels_in_the_atlas()
    {
        var images = TestArt.Images();
        var set = ArtSet.FromImages(images);
        using var host = new HeadlessHost();
        set.Install(host.engine);

        foreach (var img in images)
        {
            var sprite = host.engine.Assets.Get<Sprite>(img.name)!;
            // Comparing tuples checks the whole layout at once, including the 9-slice border that
            // only the button pictures set.
            Assert.Equal((img.width, img.height, img.pivot, img.pixelsPerUnit, img.border),
                (sprite.width, sprite.height, sprite.pivot, sprite.pixelsPerUnit, sprite.border));
            var page = set.atlas.pages[sprite.atlasPage];
            for (var y = 0; y < img.height; y++)
            {
                // Compared row by row because the strides differ: a page row is PageSize pixels
                // long, a picture row only img.width. For a sprite at atlasX 10, atlasY 20, row 2
                // starts at byte (22 * PageSize + 10) * 4.
                var row = page.AsSpan(((sprite.atlasY + y) * SpriteAtlas.PageSize + sprite.atlasX) * 4, img.width * 4);
                Assert.True(row.SequenceEqual(img.rgba.AsSpan(y * img.width * 4, img.width * 4)), $"{img.name} row {y}");
            }
        }
        Assert.Same(set, ArtSet.Of(host.engine));
    }

    [Fact]
    public void Two_engines_share_the_set_but_never_a_sprite()
    {
        var set = TestArt.art;
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        set.Install(a.engine);
        set.Install(b.engine);
        Assert.NotSame(a.engine.Assets.Get<Sprite>("ui-button"), b.engine.Assets.Get<Sprite>("ui-button"));
        // The default particle is the very sprite object this engine hands out under that name,
        // not a separate copy.
        Assert.Same(a.engine.Assets.Get<Sprite>("white-circle"), ArtSet.DefaultParticle(a.engine));
        using var none = new HeadlessHost();
        Assert.Null(ArtSet.Of(none.engine));
        Assert.Null(ArtSet.DefaultParticle(none.engine));
    }

    [Fact]
    public void The_average_colour_counts_only_solid_pixels_and_is_white_for_an_unknown_name()
    {
        // Columns 0 and 1 are opaque red, columns 2 and 3 blue with alpha 100. Had the blue pixels
        // counted at all, the average would not be exactly red.
        var half = TestArt.Solid("half", 4, 4, 4, (x, _) => x < 2 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)100));
        var set = ArtSet.FromImages([half]);
        Assert.Equal(new Color(1, 0, 0, 1), set.AverageColor("half"));
        Assert.Equal(Color.white, set.AverageColor("missing"));
        // The renderer's own pictures are not the game's.
        Assert.Equal(Color.white, set.AverageColor(SpriteAtlas.WhiteName));
    }

    [Fact]
    public void A_stored_set_reads_back_equal()
    {
        var set = Fixture();
        using var stream = new MemoryStream();
        set.Write(stream);
        // Writing leaves the position at the end, so reading without this would find no data.
        stream.Position = 0;
        var back = ArtSet.Read(stream);

        Assert.Equal(set.pictures, back.pictures);
        Assert.Equal(set.defaultParticle, back.defaultParticle);
        // Sorted by name on both sides, so the order in which placements are listed does not
        // matter, only where each picture lies.
        Assert.Equal(set.atlas.placements.OrderBy(p => p.Key), back.atlas.placements.OrderBy(p => p.Key));
        // Checked before the loop, which indexes both page lists by the same count.
        Assert.Equal(set.atlas.pageCount, back.atlas.pageCount);
        for (var i = 0; i < set.atlas.pageCount; i++) Assert.True(set.atlas.pages[i].AsSpan().SequenceEqual(back.atlas.pages[i]));
        Assert.Equal(set.AverageColor("ui-button"), back.AverageColor("ui-button"));
    }

    [Theory]
    [InlineData(0)]        // nothing at all
    [InlineData(3)]        // inside the version number
    [InlineData(40)]       // among the pictures
    [InlineData(-1000)]    // a page cut short
    public void A_cut_short_stored_set_is_refused_as_damaged(int keep)
    {
        using var whole = new MemoryStream();
        Fixture().Write(whole);
        var bytes = whole.ToArray();
        // A negative keep counts back from the end: -1000 drops the last 1000 bytes.
        var cut = bytes[..(keep >= 0 ? keep : bytes.Length + keep)];
        // Assert.Throws accepts only this exact type, so an EndOfStreamException escaping from the
        // reader would fail the test.
        Assert.Throws<InvalidDataException>(() => ArtSet.Read(new MemoryStream(cut)));
    }

    [Fact]
    public void A_set_refuses_pictures_the_atlas_does_not_hold_and_a_default_particle_it_lacks()
    {
        var atlas = SpriteAtlas.Build(TestArt.Images());
        var stranger = new ArtSet.Picture("stranger", 8, 8, new Vector2(0.5f), 8, Vector4.Zero);
        // The name is in the atlas, but the picture there is 8 wide, not 9. This separates the
        // size check from the name check that the stranger exercises.
        var wrongSize = new ArtSet.Picture("white-square", 9, 8, new Vector2(0.5f), 8, Vector4.Zero);
        Assert.Throws<ArgumentException>(() => new ArtSet([stranger], atlas));
        Assert.Throws<ArgumentException>(() => new ArtSet([wrongSize], atlas));
        Assert.Throws<ArgumentException>(() => ArtSet.FromImages(TestArt.Images(), defaultParticle: "stranger"));
    }

    [Fact]
    public void Png_writer_produces_a_valid_signature_and_chunks()
    {
        // The second picture is white-circle, 16 by 16, which has both opaque and fully
        // transparent pixels.
        var img = TestArt.Images()[1];
        using var ms = new MemoryStream();
        PngWriter.Write(ms, img.width, img.height, img.rgba);
        var bytes = ms.ToArray();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        // Type of the first chunk, after 8 signature bytes and a 4-byte length.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(bytes, bytes.Length - 8, 4));
        Assert.Throws<ArgumentException>(() => PngWriter.Write(new MemoryStream(), 3, 3, new byte[5]));
    }
}
