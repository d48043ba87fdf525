using Tidefall.Platform.Core;

namespace Tidefall.Platform.Hosting;

/// <summary>
/// What the game may ask of its window: fullscreen on or off (borderless at the desktop's size) and the window's icon.
/// The window host connects it to the real window; without one (headless) it only keeps the state, so a settings
/// screen behaves the same in tests. <see cref="fullscreenChanged"/> tells of every change, whoever made it (the
/// settings, F11 or Alt+Enter), so a stored setting can follow.
/// </summary>
public sealed class WindowControl
{
    Action<bool>? _apply;
    Action<int, int, byte[]>? _applyIcon;

    WindowControl() { }

    public static WindowControl Of(Engine engine)
    {
        var w = engine.Services.Get<WindowControl>();
        if (w is not null) return w;
        w = new WindowControl();
        engine.Services.Set(w);
        return w;
    }

    /// <summary>Whether the window covers the desktop.</summary>
    public bool fullscreen { get; private set; }

    /// <summary>Whether a real window stands behind this (false headless).</summary>
    public bool hasWindow => _apply is not null;

    /// <summary>The icon last given, as RGBA rows from the top (null before one is given).</summary>
    public (int width, int height, byte[] rgba)? icon { get; private set; }

    public event Action<bool>? fullscreenChanged;

    public void SetFullscreen(bool on)
    {
        if (on == fullscreen) return;
        fullscreen = on;
        _apply?.Invoke(on);
        fullscreenChanged?.Invoke(on);
    }

    public void ToggleFullscreen() => SetFullscreen(!fullscreen);

    /// <summary>Sets the window's icon from RGBA bytes (rows from the top); a picture of the wrong size is refused.</summary>
    public bool SetIcon(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) return false;
        icon = (width, height, rgba);
        _applyIcon?.Invoke(width, height, rgba);
        return true;
    }

    /// <summary>Connects the real window (the host): it applies the state it is told, now and from then on.</summary>
    internal void Connect(bool fullscreenNow, Action<bool> apply, Action<int, int, byte[]> applyIcon)
    {
        _apply = apply;
        _applyIcon = applyIcon;
        if (fullscreenNow != fullscreen) apply(fullscreen);
        if (icon is { } i) applyIcon(i.width, i.height, i.rgba);
    }
}
