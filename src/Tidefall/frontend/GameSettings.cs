using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Storage;
using Tidefall.Platform.UI;

namespace Tidefall.Frontend;

/// <summary>The keyboard actions a player can bind.</summary>
public enum KeyAction { Left, Right, Tap, Pause }

/// <summary>
/// The player's desktop settings: fullscreen, pause when the window loses focus, reduced motion, hazard outlines for
/// colour-blind play, the interface scale, mute and the key bindings. Each lives under a key of its own in the settings
/// store, beside the progress and never in its keys; a change is written to the store at once and reaches the disk at
/// the next save (the settings panel's close, a game over, the app going to the background).
/// One per engine (<see cref="Of"/>), read from the store the first time it is asked for. <see cref="Apply"/> hands
/// the values to the engine: bindings to the input, the scale to the interface, mute to the sound.
/// </summary>
public sealed class GameSettings
{
    public const int MinUiScalePercent = 75, MaxUiScalePercent = 150, UiScaleStepPercent = 5;

    static readonly Key[][] Defaults =
    [
        [Key.Left, Key.A],
        [Key.Right, Key.D],
        [Key.Space, Key.Up],
        [Key.Escape, Key.P],
    ];

    /// <summary>Keys the window or the game keeps for itself everywhere: fullscreen, screenshot, mute.</summary>
    public static readonly Key[] ReservedKeys = [Key.F11, Key.F2, Key.LeftAlt, Key.RightAlt, Key.Enter, Key.M];

    readonly Engine _engine;
    readonly SettingsStore? _store;
    readonly Key[][] _bindings = new Key[Defaults.Length][];

    bool _fullscreen, _pauseOnFocusLoss = true, _reducedMotion, _hazardOutlines, _muted;
    int _uiScalePercent = 100;

    GameSettings(Engine engine, SettingsStore? store)
    {
        _engine = engine;
        _store = store;
        for (var i = 0; i < Defaults.Length; i++) _bindings[i] = (Key[])Defaults[i].Clone();
        Load();
    }

    /// <summary>The engine's settings, read from its settings store the first time (first-run values without one).</summary>
    public static GameSettings Of(Engine engine)
    {
        var s = engine.Services.Get<GameSettings>();
        if (s is not null) return s;
        s = new GameSettings(engine, engine.Services.Get<SettingsStore>());
        engine.Services.Set(s);
        return s;
    }

    /// <summary>Tells of every change, so screens showing a value can follow it.</summary>
    public event Action? changed;

    public bool fullscreen { get => _fullscreen; set => SetBool(ref _fullscreen, value, Constants.FullscreenKey); }

    /// <summary>Pause a run when the window loses focus (on by default); the player resumes it.</summary>
    public bool pauseOnFocusLoss { get => _pauseOnFocusLoss; set => SetBool(ref _pauseOnFocusLoss, value, Constants.PauseOnFocusLossKey); }

    /// <summary>No camera shake, no flashing fade, gentler bubbles.</summary>
    public bool reducedMotion { get => _reducedMotion; set => SetBool(ref _reducedMotion, value, Constants.ReducedMotionKey); }

    /// <summary>Every deadly thing drawn with a striped outline, so it reads without telling colours apart.</summary>
    public bool hazardOutlines { get => _hazardOutlines; set => SetBool(ref _hazardOutlines, value, Constants.HazardOutlinesKey); }

    public bool muted
    {
        get => _muted;
        set
        {
            SetBool(ref _muted, value, Constants.MutedKey);
            if (_engine.Services.Get<AudioSystem>() is { } audio) audio.muted = value;
        }
    }

    /// <summary>The interface scale in percent, from 75 to 150 in steps of 5.</summary>
    public int uiScalePercent
    {
        get => _uiScalePercent;
        set
        {
            var v = ClampScale(value);
            if (v == _uiScalePercent) return;
            _uiScalePercent = v;
            _store?.SetInt(Constants.UiScaleKey, v);
            UISystem.Of(_engine).uiScale = v / 100f;
            changed?.Invoke();
        }
    }

    static int ClampScale(int percent)
    {
        var v = Math.Clamp(percent, MinUiScalePercent, MaxUiScalePercent);
        return (int)Math.Round(v / (double)UiScaleStepPercent) * UiScaleStepPercent;
    }

    /// <summary>The keys bound to <paramref name="action"/> (read only: change them with <see cref="Bind"/>).</summary>
    public IReadOnlyList<Key> KeysFor(KeyAction action) => _bindings[(int)action];

    /// <summary>Whether <paramref name="key"/> is bound to <paramref name="action"/>.</summary>
    public bool IsBound(KeyAction action, Key key) => Array.IndexOf(_bindings[(int)action], key) >= 0;

    /// <summary>Whether any action has <paramref name="key"/> (a global key such as R gives way to a binding).</summary>
    public bool IsBoundToAny(Key key)
    {
        foreach (var keys in _bindings) if (Array.IndexOf(keys, key) >= 0) return true;
        return false;
    }

    /// <summary>Whether the pause binding went down this frame.</summary>
    public bool PausePressed(Input input)
        // The bound pause keys are the input's pause keys (see ApplyBindings); a gamepad's Start pauses too.
        => input.GetPauseDown();

    /// <summary>
    /// Binds <paramref name="action"/> to <paramref name="key"/> alone: its old keys stop working, and the key leaves
    /// any other action it had. A reserved key (<see cref="ReservedKeys"/>) or none is refused; false then.
    /// </summary>
    public bool Bind(KeyAction action, Key key)
    {
        if (key == Key.None || Array.IndexOf(ReservedKeys, key) >= 0 || !Enum.IsDefined(key)) return false;
        for (var i = 0; i < _bindings.Length; i++)
        {
            if (i == (int)action || Array.IndexOf(_bindings[i], key) < 0) continue;
            _bindings[i] = _bindings[i].Where(k => k != key).ToArray();
            StoreBinding((KeyAction)i);
        }
        _bindings[(int)action] = [key];
        StoreBinding(action);
        ApplyBindings();
        changed?.Invoke();
        return true;
    }

    /// <summary>Puts every binding back to its default keys.</summary>
    public void ResetBindings()
    {
        for (var i = 0; i < Defaults.Length; i++)
        {
            _bindings[i] = (Key[])Defaults[i].Clone();
            StoreBinding((KeyAction)i);
        }
        ApplyBindings();
        changed?.Invoke();
    }

    /// <summary>The keys of an action as a player reads them ("Left / A").</summary>
    public string Describe(KeyAction action) =>
        _bindings[(int)action].Length == 0 ? "none" : string.Join(" / ", _bindings[(int)action].Select(KeyName));

    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Pad " + (int)(key - Key.Keypad0),
        Key.Escape => "Esc",
        _ => key.ToString(),
    };

    /// <summary>Hands the settings to the engine: bindings to the input, the scale to the interface, mute to the sound.</summary>
    public void Apply()
    {
        ApplyBindings();
        UISystem.Of(_engine).uiScale = _uiScalePercent / 100f;
        if (_engine.Services.Get<AudioSystem>() is { } audio) audio.muted = _muted;
    }

    void ApplyBindings()
    {
        var input = _engine.Input;
        input.holdLeftKeys = _bindings[(int)KeyAction.Left];
        input.holdRightKeys = _bindings[(int)KeyAction.Right];
        input.tapKeys = _bindings[(int)KeyAction.Tap];
        input.pauseKeys = _bindings[(int)KeyAction.Pause];
    }

    /// <summary>Writes the settings to disk now (a save point of their own: the settings panel closing).</summary>
    public void Save() => _store?.Save();

    void Load()
    {
        if (_store is not { } s) return;
        _fullscreen = SettingsEncodings.GetBool(s, Constants.FullscreenKey, false);
        _pauseOnFocusLoss = SettingsEncodings.GetBool(s, Constants.PauseOnFocusLossKey, true);
        _reducedMotion = SettingsEncodings.GetBool(s, Constants.ReducedMotionKey, false);
        _hazardOutlines = SettingsEncodings.GetBool(s, Constants.HazardOutlinesKey, false);
        _muted = SettingsEncodings.GetBool(s, Constants.MutedKey, false);
        _uiScalePercent = s.TryGetInt(Constants.UiScaleKey, out var scale) ? ClampScale(scale) : 100;
        for (var i = 0; i < _bindings.Length; i++)
        {
            var key = BindingKey((KeyAction)i);
            if (!s.TryGetString(key, out var text)) continue;
            if (ParseKeys(text) is { } keys) _bindings[i] = keys;
            else _engine.Log.Warning($"GameSettings: the stored keys \"{text}\" of {key} are not keys this game knows; the default keys are used.");
        }
    }

    /// <summary>
    /// Reads a stored binding ("Left,A"); an empty text is an action left with no key. Null when a name is not a
    /// bindable key, so a damaged value falls back to the defaults rather than to a half binding.
    /// </summary>
    internal static Key[]? ParseKeys(string text)
    {
        var names = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var keys = new Key[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!Enum.TryParse<Key>(names[i], ignoreCase: false, out var k) || !Enum.IsDefined(k) || k == Key.None ||
                Array.IndexOf(ReservedKeys, k) >= 0 || char.IsDigit(names[i][0]))
                return null;
            keys[i] = k;
        }
        return keys.Distinct().ToArray();
    }

    void StoreBinding(KeyAction action) => _store?.SetString(BindingKey(action), string.Join(",", _bindings[(int)action]));

    static string BindingKey(KeyAction action) => action switch
    {
        KeyAction.Left => Constants.KeysLeftKey,
        KeyAction.Right => Constants.KeysRightKey,
        KeyAction.Tap => Constants.KeysTapKey,
        _ => Constants.KeysPauseKey,
    };

    void SetBool(ref bool field, bool value, string key)
    {
        if (field == value) return;
        field = value;
        if (_store is not null) SettingsEncodings.SetBool(_store, key, value);
        changed?.Invoke();
    }
}
