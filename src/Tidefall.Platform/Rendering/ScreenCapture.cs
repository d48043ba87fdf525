using Tidefall.Platform.Core;

namespace Tidefall.Platform.Rendering;

/// <summary>A captured frame: straight RGBA bytes, rows from the top.</summary>
public sealed class CapturedImage(int width, int height, byte[] rgba)
{
    public int width { get; } = width;
    public int height { get; } = height;
    public byte[] rgba { get; } = rgba;

    /// <summary>Saves the picture as a PNG file, making its folder if needed; false (and a log line) on failure.</summary>
    public bool SavePng(string path, Log? log = null) => RaylibImages.SavePng(this, path, log);

    /// <summary>
    /// A copy with a band of <paramref name="band"/> across the bottom sixth carrying <paramref name="title"/> and, below
    /// it, <paramref name="caption"/>, centred, in <paramref name="ink"/> (printable ASCII; other characters show as ?).
    /// Needs no window.
    /// </summary>
    public CapturedImage WithBanner(string title, string caption, Color band, Color ink, Log? log = null) =>
        ImageBanner.Paint(this, title, caption, band, ink, log);
}

/// <summary>
/// Takes the drawn frame as a picture at the end of the frame it was asked in. With no window there is nothing
/// drawn: requests complete with null and the log says why.
/// </summary>
public sealed class ScreenCapture : IEngineSystem
{
    readonly Engine _engine;
    readonly List<Action<CapturedImage?>> _requests = new();
    readonly List<Action<CapturedImage?>> _running = new();

    ScreenCapture(Engine engine) => _engine = engine;

    public static ScreenCapture Of(Engine engine)
    {
        var s = engine.Services.Get<ScreenCapture>();
        if (s is not null) return s;
        s = new ScreenCapture(engine);
        engine.Services.Set(s);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>Reads the drawn frame; the window host sets it.</summary>
    internal Func<CapturedImage?>? grabber { get; set; }

    /// <summary>Whether a capture waits for this frame (so the frame must really be drawn).</summary>
    internal bool pending => _requests.Count > 0;

    /// <summary>Asks for the frame being drawn; <paramref name="done"/> gets it (or null) at the end of this frame.</summary>
    public void Capture(Action<CapturedImage?> done) => _requests.Add(done);

    /// <summary>
    /// Saves the frame being drawn as a PNG at <paramref name="path"/> at the end of this frame; <paramref name="saved"/>
    /// hears whether the file was written.
    /// </summary>
    public void CaptureScreenshot(string path, Action<bool>? saved = null) => Capture(img =>
    {
        var ok = false;
        if (img is null) _engine.Log.Warning($"No screenshot saved to {path}: nothing is drawn without a window.");
        else if (img.SavePng(path, _engine.Log))
        {
            _engine.Log.Info($"Screenshot saved to {path}.");
            ok = true;
        }
        saved?.Invoke(ok);
    });

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame || _requests.Count == 0) return;
        _running.AddRange(_requests);
        _requests.Clear();
        CapturedImage? img = null;
        try { img = grabber?.Invoke(); }
        catch (Exception e) { _engine.Log.Error($"Screen capture failed: {e.Message}"); }
        foreach (var r in _running)
        {
            try { r(img); }
            catch (Exception e) { _engine.Log.Error($"A screen capture listener failed: {e.Message}"); }
        }
        _running.Clear();
    }
}
