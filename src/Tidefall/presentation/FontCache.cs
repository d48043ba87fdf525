using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.UI;

namespace Tidefall.Presentation;

/// <summary>
/// Makes a label's font ready for a set of characters when the label is created, so the first appearance of a score
/// or a name does not stall a frame while glyphs are made: the label's current text (<see cref="GlyphSets.Custom"/>;
/// a later change of text is not prepared), the digits, or the standard set of letters and digits.
/// </summary>
public sealed class FontCache : Behaviour
{
    public enum GlyphSets { Custom = 0, NumbersOnly = 1, Standard = 2 }

    public static readonly string kPrecacheFontGlyphsStandardString = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789!";
    public static readonly string kPrecacheFontGlyphsNumbersString = "0123456789";

    /// <summary>The label whose font is prepared; the label on the same object when empty.</summary>
    public Text? TextField;
    public GlyphSets Glyph = GlyphSets.Standard;

    /// <summary>How many glyphs the preparation made (those the face already held cost nothing).</summary>
    public int glyphsPrepared { get; private set; }

    protected override void Awake()
    {
        TextField ??= GetComponent<Text>();
        Prepare();
    }

    void Prepare()
    {
        if (TextField is null)
        {
            Log.Warning($"FontCache on \"{name}\" has no text label to prepare; nothing is prepared.");
            return;
        }
        var characters = Glyph switch
        {
            GlyphSets.Custom => TextField.text,
            GlyphSets.NumbersOnly => kPrecacheFontGlyphsNumbersString,
            _ => kPrecacheFontGlyphsStandardString,
        };
        glyphsPrepared = GlyphCache.Of(engine).RequestCharacters(characters, TextField.fontStyle);
    }
}
