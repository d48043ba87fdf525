using System.Numerics;
using System.Text;
using KelpwiseSDK.Analytics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Frontend;

/// <summary>
/// The settings screen: music and effect volumes, fullscreen, pause when the window loses focus, reduced motion, hazard
/// outlines, the interface scale, local analytics, the player's leaderboard name and the key bindings with a reset.
/// It sits, switched off, inside whatever opens it (the pause card, the main menu) and is shown by
/// <see cref="OpenPressed"/>; Esc or Done closes it, and closing is a save point for the settings and volumes.
/// Its rows are built once when it is created. A key row waits for the next key pressed (Esc gives up); the name row
/// takes typed text until Enter (Esc gives the old name back).
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const int MaxNameLength = 20;

    const float CardWidth = 880, CardHeight = 1580, RowHeight = 96, FirstRowTop = -180;
    const int LabelSize = 44;

    static readonly string[] ActionNames = ["Left", "Right", "Tap", "Pause"];

    GameSettings _settings = null!;
    Slider? _music, _effects;
    Text? _fullscreen, _focusPause, _reducedMotion, _outlines, _analytics, _scale, _name, _hint;
    readonly Text?[] _keys = new Text?[4];
    KeyAction? _waitingFor;
    bool _editingName;
    readonly StringBuilder _nameEdit = new();
    int _closedFrame = -1;

    /// <summary>Whether the panel is on screen.</summary>
    public bool isOpen => gameObject.activeInHierarchy;

    /// <summary>Whether a key or the name is being entered (the keys then belong to the panel, not to play or the window).</summary>
    public bool capturingKeys => isOpen && (_waitingFor is not null || _editingName);

    /// <summary>The action whose key the panel waits for, if any.</summary>
    public KeyAction? waitingFor => _waitingFor;

    /// <summary>Whether the panel inside <paramref name="root"/> is open, or closed in this very frame (its Esc is spent).</summary>
    public static bool IsOpenIn(GameObject root) =>
        root.GetComponentInChildren<SettingsPanel>(includeInactive: true) is { } p && (p.isOpen || p._closedFrame == p.Time.frameCount);

    /// <summary>Closes the panel inside <paramref name="root"/> if it is open (its parent is going away).</summary>
    public static void CloseIn(GameObject root)
    {
        if (root.GetComponentInChildren<SettingsPanel>() is { } p) p.ClosePressed();
    }

    /// <summary>Whether any settings panel of the engine is taking keys now.</summary>
    public static bool AnyCapturing(Engine engine) => engine.FindObjectOfType<SettingsPanel>() is { capturingKeys: true };

    protected override void Awake()
    {
        _settings = GameSettings.Of(engine);
        Build();
        _settings.changed += Refresh;
        WindowControl.Of(engine).fullscreenChanged += OnFullscreen;
    }

    protected override void OnDestroy()
    {
        if (_fullscreen is null) return; // never shown, so never built
        _settings.changed -= Refresh;
        WindowControl.Of(engine).fullscreenChanged -= OnFullscreen;
    }

    protected override void OnEnable()
    {
        _waitingFor = null;
        _editingName = false;
        Refresh();
    }

    void OnFullscreen(bool on) => Refresh();

    // ---------------------------------------------------------------- building

    void Build()
    {
        var card = UiBuilder.Place(engine, "Card", transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        UiBuilder.Picture(card, "ui-panel", sliced: true, catchesPointer: true);
        UiBuilder.Label(UiBuilder.Place(engine, "Title", card.transform, new Vector2(0.5f, 1f), new Vector2(0, -75), new Vector2(800, 100)),
            "Settings", 84, UiBuilder.Ink, bold: true);

        var row = 0;
        _music = SliderRow(card, row++, "Music", GameController.controller?.MusicVolume ?? Constants.DefaultMusicVolume, MusicChanged);
        _effects = SliderRow(card, row++, "Effects", GameController.controller?.SoundVolume ?? Constants.DefaultSoundVolume, EffectsChanged);
        _fullscreen = ToggleRow(card, row++, "Fullscreen", FullscreenPressed);
        _focusPause = ToggleRow(card, row++, "Pause when away", FocusPausePressed);
        _reducedMotion = ToggleRow(card, row++, "Reduced motion", ReducedMotionPressed);
        _outlines = ToggleRow(card, row++, "Hazard outlines", OutlinesPressed);
        _scale = ScaleRow(card, row++);
        _analytics = ToggleRow(card, row++, "Local analytics", AnalyticsPressed);
        _name = ValueRow(card, row++, "Name", NamePressed, 360);
        for (var i = 0; i < ActionNames.Length; i++)
        {
            var action = (KeyAction)i;
            _keys[i] = ValueRow(card, row++, ActionNames[i] + " key", () => KeyPressed(action), 360);
        }
        _hint = UiBuilder.Label(UiBuilder.Place(engine, "Hint", card.transform, new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(820, 56)),
            "", 36, UiBuilder.Caption);
        UiBuilder.TextButton(engine, "Reset Keys", card.transform, new Vector2(0.5f, 0f), new Vector2(-205, 80), new Vector2(380, 120),
            "Reset keys", 50, ResetKeysPressed);
        UiBuilder.TextButton(engine, "Done", card.transform, new Vector2(0.5f, 0f), new Vector2(205, 80), new Vector2(380, 120),
            "Done", 56, ClosePressed);
    }

    float RowY(int row) => FirstRowTop - row * RowHeight;

    RectTransform Label(RectTransform card, int row, string text)
    {
        var at = UiBuilder.Place(engine, text, card.transform, new Vector2(0f, 1f), new Vector2(50 + 220, RowY(row)), new Vector2(440, RowHeight));
        UiBuilder.Label(at, text, LabelSize, UiBuilder.Caption, alignment: TextAnchor.MiddleLeft);
        return at;
    }

    Slider SliderRow(RectTransform card, int row, string text, float value, Action<float> changed)
    {
        Label(card, row, text);
        var at = UiBuilder.Place(engine, text + " Slider", card.transform, new Vector2(1f, 1f), new Vector2(-50 - 180, RowY(row)), new Vector2(360, 34));
        UiBuilder.Picture(at, null, new Color(0.02f, 0.06f, 0.15f, 0.9f), catchesPointer: true);
        var fill = UiBuilder.Node(engine, "Fill", at.transform);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = new Vector2(0.5f, 1f);
        fill.sizeDelta = Vector2.Zero;
        fill.pivot = new Vector2(0, 0.5f);
        UiBuilder.Picture(fill, null, UiBuilder.Gold);
        var handle = UiBuilder.Place(engine, "Handle", at.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        UiBuilder.Picture(handle, "ui-dot", UiBuilder.Ink);
        var slider = at.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.value = value;
        slider.onValueChanged += changed;
        return slider;
    }

    Text ToggleRow(RectTransform card, int row, string text, Action pressed) => ValueRow(card, row, text, pressed, 220);

    Text ValueRow(RectTransform card, int row, string text, Action pressed, float width)
    {
        Label(card, row, text);
        var button = UiBuilder.TextButton(engine, text + " Button", card.transform, new Vector2(1f, 1f),
            new Vector2(-50 - width / 2, RowY(row)), new Vector2(width, 86), "", 40, pressed);
        return button.GetComponentInChildren<Text>()!;
    }

    Text ScaleRow(RectTransform card, int row)
    {
        Label(card, row, "Interface size");
        RoundButton(card, "Smaller", new Vector2(-50 - 315, RowY(row)), "-", () => StepScale(-1));
        RoundButton(card, "Larger", new Vector2(-50 - 45, RowY(row)), "+", () => StepScale(1));
        return UiBuilder.Label(UiBuilder.Place(engine, "Scale", card.transform, new Vector2(1f, 1f), new Vector2(-50 - 180, RowY(row)), new Vector2(170, 86)),
            "", 46, UiBuilder.Gold, bold: true);
    }

    void RoundButton(RectTransform card, string name, Vector2 at, string label, Action pressed)
    {
        var place = UiBuilder.Place(engine, name, card.transform, new Vector2(1f, 1f), at, new Vector2(90, 90));
        var img = UiBuilder.Picture(place, "ui-round-button", catchesPointer: true);
        var button = place.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.clicked += pressed;
        UiBuilder.Label(UiBuilder.Node(engine, "Label", place.transform).Stretch(), label, 60, UiBuilder.ButtonInk, bold: true).shadow = false;
    }

    void StepScale(int direction)
    {
        AudioController.controller?.PlayclickFX();
        _settings.uiScalePercent += direction * GameSettings.UiScaleStepPercent;
    }

    // ---------------------------------------------------------------- showing the values

    static string OnOff(bool on) => on ? "On" : "Off";

    void Refresh()
    {
        if (_fullscreen is null) return;
        _fullscreen.text = OnOff(WindowControl.Of(engine).fullscreen);
        _focusPause!.text = OnOff(_settings.pauseOnFocusLoss);
        _reducedMotion!.text = OnOff(_settings.reducedMotion);
        _outlines!.text = OnOff(_settings.hazardOutlines);
        _analytics!.text = OnOff(AnalyticsController.instance?.recordingEnabled ?? false);
        _scale!.text = _settings.uiScalePercent + "%";
        _name!.text = _editingName ? _nameEdit + "_" : SocialController.controller?.playerName ?? "";
        for (var i = 0; i < _keys.Length; i++)
            _keys[i]!.text = _waitingFor == (KeyAction)i ? "press a key" : _settings.Describe((KeyAction)i);
    }

    void Hint(string text)
    {
        if (_hint is not null) _hint.text = text;
    }

    // ---------------------------------------------------------------- handlers

    /// <summary>Shows the panel.</summary>
    public void OpenPressed()
    {
        AudioController.controller?.PlayclickFX();
        gameObject.SetActive(true);
    }

    /// <summary>Hides the panel and saves the settings and volumes.</summary>
    public void ClosePressed()
    {
        if (!isOpen) return;
        if (_editingName) CommitName();
        _waitingFor = null;
        Hint("");
        _closedFrame = Time.frameCount;
        // The volumes are progress values: the progress save writes them, and the settings with them.
        if (GameController.controller is { loaded: true } progress) progress.SaveData();
        else _settings.Save();
        gameObject.SetActive(false);
    }

    void MusicChanged(float v)
    {
        if (GameController.controller is not { } progress) return;
        var was = progress.MusicVolume;
        progress.MusicVolume = v;
        var music = AudioController.controller?.gameMusic;
        if (music is null) return;
        // Music silenced by a volume of 0 comes back when the slider is raised again.
        if (v > 0 && (was <= 0 || !music.isPlaying)) AudioController.controller!.PlayMusic();
        else music.volume = v;
    }

    void EffectsChanged(float v)
    {
        if (GameController.controller is { } progress) progress.SoundVolume = v;
        // A click at the new volume, so the player hears it (an effect never overlaps itself).
        AudioController.controller?.PlayclickFX();
    }

    void FullscreenPressed()
    {
        AudioController.controller?.PlayclickFX();
        WindowControl.Of(engine).ToggleFullscreen();
    }

    void FocusPausePressed() => Flip(() => _settings.pauseOnFocusLoss = !_settings.pauseOnFocusLoss);
    void ReducedMotionPressed() => Flip(() => _settings.reducedMotion = !_settings.reducedMotion);
    void OutlinesPressed() => Flip(() => _settings.hazardOutlines = !_settings.hazardOutlines);

    void AnalyticsPressed() => Flip(() =>
    {
        if (AnalyticsController.instance is { } a) a.recordingEnabled = !a.recordingEnabled;
    });

    void Flip(Action change)
    {
        AudioController.controller?.PlayclickFX();
        change();
        Refresh();
    }

    void NamePressed()
    {
        AudioController.controller?.PlayclickFX();
        if (_editingName) { CommitName(); return; }
        _waitingFor = null;
        _editingName = true;
        _nameEdit.Clear().Append(SocialController.controller?.playerName ?? "");
        Hint("Type a name, then Enter");
        Refresh();
    }

    void KeyPressed(KeyAction action)
    {
        AudioController.controller?.PlayclickFX();
        if (_editingName) CommitName();
        _waitingFor = action;
        Hint($"Press the key for {ActionNames[(int)action].ToLowerInvariant()} (Esc gives up)");
        Refresh();
    }

    void ResetKeysPressed()
    {
        AudioController.controller?.PlayclickFX();
        _waitingFor = null;
        _settings.ResetBindings();
        Hint("Keys are back to their defaults");
    }

    void CommitName()
    {
        _editingName = false;
        var name = _nameEdit.ToString().Trim();
        if (name.Length > 0 && SocialController.controller is { } social) social.playerName = name;
        Hint("");
        Refresh();
    }

    /// <summary>Whether <paramref name="c"/> may be part of a leaderboard name: letters, digits, spaces and a few marks.</summary>
    public static bool NameCharacter(char c) => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.' or '\'';

    protected override void Update()
    {
        var input = Input;
        if (_editingName)
        {
            foreach (var c in input.typedThisFrame)
                if (NameCharacter(c) && _nameEdit.Length < MaxNameLength) _nameEdit.Append(c);
            if (input.GetKeyDown(Key.Backspace) && _nameEdit.Length > 0) _nameEdit.Length--;
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) CommitName();
            else if (input.GetKeyDown(Key.Escape))
            {
                _editingName = false;
                Hint("");
            }
            Refresh();
            return;
        }
        if (_waitingFor is { } action)
        {
            var key = input.GetAnyKeyDown();
            if (key == Key.None) return;
            if (key == Key.Escape)
            {
                _waitingFor = null;
                Hint("");
            }
            else if (_settings.Bind(action, key))
            {
                _waitingFor = null;
                Hint($"{ActionNames[(int)action]} is now {GameSettings.KeyName(key)}");
            }
            else Hint($"{GameSettings.KeyName(key)} is kept for the game (F2, F11, M, Enter, Alt)");
            Refresh();
            return;
        }
        if (input.GetKeyDown(Key.Escape)) ClosePressed();
    }
}
