using Tidefall.Platform.Core;

namespace Tidefall.Platform.Services;

/// <summary>
/// The desktop's clipboard for text. The window host connects it to the window's clipboard; without a window (tests,
/// headless runs) the text is kept here, so what was copied can still be read back.
/// </summary>
public sealed class Clipboard
{
    string _kept = "";

    /// <summary>Writes to the window's clipboard; set by the window host.</summary>
    internal Action<string>? writer { get; set; }

    /// <summary>Reads the window's clipboard; set by the window host.</summary>
    internal Func<string?>? reader { get; set; }

    public static Clipboard Of(Engine engine)
    {
        var c = engine.Services.Get<Clipboard>();
        if (c is not null) return c;
        c = new Clipboard();
        engine.Services.Set(c);
        return c;
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard; false (with the reason in the log) when the window refused it.</summary>
    public bool SetText(string text, Log? log = null)
    {
        _kept = text;
        if (writer is null) return true;
        try
        {
            writer(text);
            return true;
        }
        catch (Exception e)
        {
            log?.Warning($"Could not copy to the clipboard: {e.Message}");
            return false;
        }
    }

    /// <summary>The clipboard's text (the window's when there is one).</summary>
    public string GetText()
    {
        if (reader is null) return _kept;
        try { return reader() ?? ""; }
        catch (Exception) { return _kept; }
    }
}
