using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }

/// <summary>
/// A label in the Inter typeface: font size in canvas units, colour, alignment inside the rectangle, and wrapping at
/// the rectangle's width (else lines run over). Layout is recomputed only when the text, size or rectangle change.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField, DataKey("text")] string _text = "";
    [Limits(1, 1000)] public int fontSize = 48;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;
    /// <summary>A soft dark copy drawn under the text so it reads on any background.</summary>
    public bool shadow;

    public Text() => raycastTarget = false;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    // Cached layout: lines as (start, length, width) of the text.
    internal readonly List<(int start, int length, float width)> lines = new();
    string? _laidText;
    float _laidWidth = -1, _laidSize = -1;
    FontStyle _laidStyle;
    bool _laidWrap;

    /// <summary>Breaks the text into lines if anything that affects it changed.</summary>
    internal void EnsureLayout(ITextMetrics metrics)
    {
        var width = rectTransform.rectSize.X;
        if (ReferenceEquals(_laidText, _text) && _laidWidth == width && _laidSize == fontSize && _laidStyle == fontStyle && _laidWrap == wrap) return;
        _laidText = _text;
        _laidWidth = width;
        _laidSize = fontSize;
        _laidStyle = fontStyle;
        _laidWrap = wrap;
        TextLayout.BreakLines(_text, fontSize, fontStyle, wrap ? width : float.PositiveInfinity, metrics, lines);
    }

    /// <summary>The top-left corner of line <paramref name="i"/> on the canvas, after alignment.</summary>
    internal Vector2 LineOrigin(int i)
    {
        var r = rectTransform;
        var lineHeight = fontSize * lineSpacing;
        var block = lines.Count * lineHeight - (lineSpacing - 1f) * fontSize;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => r.rectMax.Y,
            1 => r.rectMin.Y + (r.rectSize.Y + block) * 0.5f,
            _ => r.rectMin.Y + block,
        };
        var w = lines[i].width;
        var x = col switch
        {
            0 => r.rectMin.X,
            1 => r.rectMin.X + (r.rectSize.X - w) * 0.5f,
            _ => r.rectMax.X - w,
        };
        return new Vector2(x, top - i * lineHeight);
    }
}

/// <summary>How wide characters are; the window answers from the loaded font, headless engines from a fixed guess.</summary>
public interface ITextMetrics
{
    /// <summary>Horizontal advance of <paramref name="codepoint"/> at <paramref name="fontSize"/>, in the same units.</summary>
    float Advance(int codepoint, float fontSize, FontStyle style);
}

/// <summary>Metrics of a plain proportional face, for engines without a window: wide enough to be safe for layout.</summary>
public sealed class ApproximateTextMetrics : ITextMetrics
{
    public static readonly ApproximateTextMetrics instance = new();
    public float Advance(int codepoint, float fontSize, FontStyle style) =>
        fontSize * (codepoint == ' ' ? 0.28f : char.IsUpper((char)codepoint) ? 0.68f : 0.56f) * (style == FontStyle.Bold ? 1.05f : 1f);
}

public static class TextLayout
{
    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>, at spaces where it can and
    /// inside a word only when the word alone is too wide. Newlines always break. Fills <paramref name="into"/>.
    /// </summary>
    public static void BreakLines(string text, float fontSize, FontStyle style, float maxWidth, ITextMetrics metrics,
        List<(int start, int length, float width)> into)
    {
        into.Clear();
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                into.Add((lineStart, i - lineStart, width));
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            var adv = metrics.Advance(c, fontSize, style);
            if (width + adv > maxWidth && i > lineStart && c != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    into.Add((lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = Measure(text, lineStart, i - lineStart, fontSize, style, metrics);
                }
                else
                {
                    into.Add((lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += adv;
        }
        into.Add((lineStart, text.Length - lineStart, width));
    }

    public static float Measure(string text, int start, int length, float fontSize, FontStyle style, ITextMetrics metrics)
    {
        var w = 0f;
        for (var i = start; i < start + length; i++) w += metrics.Advance(text[i], fontSize, style);
        return w;
    }
}
