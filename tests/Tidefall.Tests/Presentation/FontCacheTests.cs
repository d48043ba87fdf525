using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Tests.Presentation;

public sealed class FontCacheTests : GameTestBase
{
    GlyphCache glyphs => GlyphCache.Of(engine);

    FontCache Label(string text, FontCache.GlyphSets set, FontStyle style = FontStyle.Normal)
    {
        // Set up switched off, as a scene file is read, so the label has its text when the cache is created.
        var go = new GameObject(engine, "Label");
        go.SetActive(false);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontStyle = style;
        var cache = go.AddComponent<FontCache>();
        cache.Glyph = set;
        go.SetActive(true);
        return cache;
    }

    [Theory]
    [InlineData("Мира 120", FontCache.GlyphSets.Custom, FontStyle.Bold, 4)]      // four Cyrillic letters the face lacks
    [InlineData("Ωμέγα", FontCache.GlyphSets.Custom, FontStyle.Normal, 5)]
    [InlineData("Best 120", FontCache.GlyphSets.Custom, FontStyle.Normal, 0)]   // all held by the face already
    [InlineData("", FontCache.GlyphSets.NumbersOnly, FontStyle.Bold, 0)]
    [InlineData("Мира", FontCache.GlyphSets.Standard, FontStyle.Normal, 0)]     // the set, not the label's text
    public void Every_character_of_the_set_is_ready_and_drawing_them_later_makes_no_glyph(string text, FontCache.GlyphSets set, FontStyle style, int made)
    {
        var cache = Label(text, set, style);
        var characters = set switch
        {
            FontCache.GlyphSets.Custom => text,
            FontCache.GlyphSets.NumbersOnly => FontCache.kPrecacheFontGlyphsNumbersString,
            _ => FontCache.kPrecacheFontGlyphsStandardString,
        };

        Assert.Equal(made, cache.glyphsPrepared);
        Assert.All(characters, c => Assert.True(glyphs.IsReady(c, style), $"'{c}' is not ready"));
        var before = glyphs.glyphsMade;
        foreach (var c in characters) glyphs.Get(c, style);   // what drawing the label asks for
        Assert.Equal(before, glyphs.glyphsMade);
    }

    [Fact]
    public void A_made_glyph_has_ink_and_a_later_text_of_a_custom_label_is_not_prepared()
    {
        var cache = Label("Мира", FontCache.GlyphSets.Custom);
        Assert.False(glyphs.Get('М', FontStyle.Normal)!.empty);
        Assert.True(glyphs.Get('М', FontStyle.Normal)!.advanceX > 0);

        cache.TextField!.text = "Ωμέγα";
        Assert.False(glyphs.IsReady('Ω', FontStyle.Normal));
        Assert.False(glyphs.IsReady('М', FontStyle.Bold));   // each face has glyphs of its own
    }
}
