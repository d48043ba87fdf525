using System.Collections;
using System.Numerics;
using Tidefall.Art;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Services;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Frontend;

/// <summary>
/// The desktop side of the app, for its whole life: applies the player's settings (<see cref="GameSettings"/>) at
/// start, gives the window its painted icon and its fullscreen state (the command line's choice over the stored one),
/// keeps the stored fullscreen choice in step with F11 and Alt+Enter, and answers the keys that work on every screen:
/// M mutes and unmutes, F2 saves a picture of the screen to the pictures folder the share uses. Each says what it did
/// in a short toast along the bottom of the screen.
/// </summary>
public sealed class DesktopController : Behaviour
{
    public static DesktopController? controller
    {
        get => Engine.current?.Singletons.Get<DesktopController>();
        set => Engine.requireCurrent.Singletons.Set(value);
    }

    public float toastSeconds = 2.5f;

    /// <summary>Where screenshots go (a <c>Tidefall</c> folder is made inside); the user's pictures folder.</summary>
    internal Func<string> picturesFolder = () => UserFolders.Pictures();

    GameSettings _settings = null!;
    WindowControl _window = null!;
    GameObject? _toastRoot;
    Text? _toastText;
    Coroutine? _toast;
    Action<CapturedImage?>? _saveShot;

    /// <summary>The last toast's text (for tests and tools).</summary>
    public string? lastToast { get; private set; }

    /// <summary>The path of the last screenshot saved, if any.</summary>
    public string? lastScreenshotPath { get; private set; }

    protected override void Awake()
    {
        if (controller is not null && controller != this)
        {
            Destroy(gameObject);
            return;
        }
        controller = this;
        DontDestroyOnLoad(gameObject);
        _settings = GameSettings.Of(engine);
        _settings.Apply();
        _window = WindowControl.Of(engine);
        var icon = UiPainter.WindowIcon();
        _window.SetIcon(icon.width, icon.height, icon.rgba);
        _window.fullscreenChanged += RememberFullscreen;
        gameObject.AddComponent<HazardOutlines>();
    }

    protected override void OnDestroy()
    {
        if (controller != this) return;
        _window.fullscreenChanged -= RememberFullscreen;
        controller = null;
    }

    /// <summary>Puts the window in the mode asked for on the command line (null: the stored choice).</summary>
    public void StartWindow(bool? fullscreenOption)
    {
        if (fullscreenOption is { } asked)
        {
            // A choice for this run only: the stored one stays as it was.
            _window.fullscreenChanged -= RememberFullscreen;
            _window.SetFullscreen(asked);
            _window.fullscreenChanged += RememberFullscreen;
        }
        else _window.SetFullscreen(_settings.fullscreen);
    }

    void RememberFullscreen(bool on) => _settings.fullscreen = on;

    protected override void Update()
    {
        var input = Input;
        var mute = input.GetKeyDown(Key.M);
        var shot = input.GetKeyDown(Key.F2);
        if (!mute && !shot) return;
        // A key typed into the settings (a name, a binding) is not a command.
        if (SettingsPanel.AnyCapturing(engine)) return;
        if (mute) ToggleMute();
        if (shot) TakeScreenshot();
    }

    public void ToggleMute()
    {
        _settings.muted = !_settings.muted;
        ShowToast(_settings.muted ? "Sound off (M)" : "Sound on (M)");
    }

    /// <summary>Saves the next drawn frame as a PNG in the pictures folder; headless there is no frame, and the toast says so.</summary>
    public void TakeScreenshot()
    {
        ScreenCapture.Of(engine).Capture(_saveShot ??= SaveShot);
    }

    void SaveShot(CapturedImage? picture)
    {
        if (picture is null)
        {
            ShowToast("No picture to save here");
            return;
        }
        string folder;
        try { folder = Path.Combine(picturesFolder(), "Tidefall"); }
        catch (Exception e)
        {
            Log.Warning($"No pictures folder for the screenshot: {e.Message}");
            ShowToast("No pictures folder to save in");
            return;
        }
        var file = $"Tidefall-{DateTime.Now:yyyy-MM-dd-HHmmss-fff}.png";
        var path = Path.Combine(folder, file);
        if (picture.SavePng(path, Log))
        {
            lastScreenshotPath = path;
            Log.Info($"Screenshot saved to {path}.");
            ShowToast($"Screenshot saved: {file}");
        }
        else ShowToast("The screenshot could not be saved");
    }

    // ---------------------------------------------------------------- the toast

    public void ShowToast(string text)
    {
        lastToast = text;
        if (_toastRoot is null) BuildToast();
        _toastText!.text = text;
        _toastRoot!.SetActive(true);
        if (_toast is not null) StopCoroutine(_toast);
        _toast = StartCoroutine(HideToast());
    }

    void BuildToast()
    {
        _toastRoot = new GameObject(engine, "Desktop Toast");
        _toastRoot.transform.SetParent(transform, false);
        _toastRoot.AddComponent<Canvas>().sortingOrder = 900;
        _toastRoot.AddComponent<RectTransform>().Stretch();
        var band = UiBuilder.Place(engine, "Band", _toastRoot.transform, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(960, 110));
        UiBuilder.Picture(band, "ui-panel", new Color(1, 1, 1, 0.92f), sliced: true);
        _toastText = UiBuilder.Label(UiBuilder.Node(engine, "Text", band.transform).Stretch(), "", 42, UiBuilder.Ink, bold: true);
    }

    IEnumerator HideToast()
    {
        yield return new WaitForSecondsRealtime(toastSeconds);
        _toastRoot?.SetActive(false);
        _toast = null;
    }
}
