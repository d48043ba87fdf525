/*
 * Checks what rasterising a font face hands back: on success one glyph per requested codepoint and
 * a buffer sized for each mipmap level, on failure a reason naming the file, no buffer and zero
 * glyphs.
 */
using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Tests.Rendering;

/// <summary>The faces are made ready without a window, on any thread; only their upload needs one.</summary>
public sealed class FontPreparationTests
{
    [Fact]
    public void Both_faces_rasterise_every_glyph_into_an_atlas_with_its_whole_mipmap_chain()
    {
        var prepared = RaylibFonts.Prepare();
        foreach (var face in new[] { prepared.regular, prepared.bold })
        {
            Assert.Null(face.problem);
            Assert.Equal(RaylibFonts.Codepoints().Length, face.glyphCount);
            Assert.NotNull(face.chain);
            Assert.Equal(MipChain.Size(face.width, face.height, 2), face.chain!.Length);
            // The full-size level comes first at two bytes a pixel; one non-zero byte there shows
            // that glyphs were drawn.
            Assert.Contains(face.chain.Take(face.width * face.height * 2), b => b != 0);
            face.Release();
        }
    }

    [Fact]
    public void A_missing_face_gives_its_reason_and_no_glyphs()
    {
        var face = RaylibFonts.Rasterise("NoSuchFace.ttf", RaylibFonts.Codepoints());
        Assert.Contains("NoSuchFace.ttf could not be read", face.problem);
        Assert.Null(face.chain);
        Assert.Equal(0, face.glyphCount);
    }
}
