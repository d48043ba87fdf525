using System.Numerics;

namespace Tidefall.Platform.Core;

/// <summary>Keys the game and the host understand.</summary>
public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, Backspace, Tab, F11, LeftAlt, RightAlt, P, M, R,
    // The rest of the keyboard a player may bind; added after the first set so the numbers above stay as they were.
    B, C, E, F, G, H, I, J, K, L, N, O, Q, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
    LeftShift, RightShift, LeftControl, RightControl, Insert, Delete, Home, End, PageUp, PageDown,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
}

/// <summary>
/// One primary pointer (mouse button or first touch) and the keyboard, as seen by the game. Screen positions are in
/// pixels of the render target with the origin at the bottom left, y up. Hosts report presses, releases and states as
/// they come; the engine turns what came since the last frame into held / went-down / went-up flags at the start of
/// the frame, by the rule of <see cref="PressEdges"/>: a press of any length is held for at least one frame.
/// Keyboard play maps keys onto the pointer: the left keys hold the left half of the screen, the right keys the right
/// half, the tap keys tap the middle; a real pointer wins over the keyboard. A keyboard stand-in reads like a touch
/// held for the frames its keys are held: down in its first frame, up in the frame after its last.
/// </summary>
public sealed class Input
{
    readonly Engine _engine;
    readonly PressEdges[] _keys = new PressEdges[Enum.GetValues<Key>().Length];
    PressEdges _pointerRaw;
    PressEdges _pointer;
    Vector2 _pointerRawPosition;
    // A scripted pointer replaces the real one for the frames it is given; it keeps its own edges between them.
    PressEdges _scripted;
    Vector2 _scriptedPosition;
    bool _scriptedThisFrame;
    Vector2 _position;
    int _tapFrames;
    bool _fromKeyboard;

    internal Input(Engine engine) => _engine = engine;

    // Characters typed since the last frame (host side) and in this frame (game side); kept in place, no allocation.
    readonly char[] _typedIn = new char[64], _typed = new char[64];
    int _typedInCount, _typedCount;

    /// <summary>Keys that hold the left half of the screen.</summary>
    public Key[] holdLeftKeys = [Key.Left, Key.A];
    /// <summary>Keys that hold the right half of the screen.</summary>
    public Key[] holdRightKeys = [Key.Right, Key.D];
    /// <summary>Keys that tap the middle of the screen (modes that tap anywhere).</summary>
    public Key[] tapKeys = [Key.Space, Key.Up];

    /// <summary>Answers whether the pointer is over a user-interface control; the UI layer installs it.</summary>
    public Func<Vector2, bool>? pointerOverControlTest { get; set; }

    /// <summary>
    /// Answers whether a panel takes the whole screen (a key pressed then belongs to the panel, not to the play under
    /// it); the UI layer installs it.
    /// </summary>
    public Func<bool>? screenTakenTest { get; set; }

    // ---- host side

    /// <summary>Sets the real pointer's state; a change since the last call is a press or a release.</summary>
    public void SetPointer(bool held, Vector2 screenPosition)
    {
        _pointerRaw.Set(held);
        _pointerRawPosition = screenPosition;
    }

    /// <summary>
    /// Reports the real pointer after one poll of the window system: whether the poll saw it pressed and released
    /// (both for a click shorter than the poll) and its state after the poll.
    /// </summary>
    public void ReportPointer(bool pressed, bool released, bool held, Vector2 screenPosition)
    {
        _pointerRaw.Report(pressed, released, held);
        _pointerRawPosition = screenPosition;
    }

    /// <summary>
    /// Sets the pointer for this frame in place of the real one (a script looking at the game without a player): the
    /// real pointer's edges since the last frame are dropped, and a change since the last scripted call is a press or
    /// a release.
    /// </summary>
    public void OverridePointer(bool held, Vector2 screenPosition)
    {
        _scripted.Set(held);
        _scriptedPosition = screenPosition;
        _scriptedThisFrame = true;
    }

    /// <summary>Sets a key's raw state; a key this build does not know is ignored.</summary>
    public void SetKey(Key key, bool down)
    {
        if (Known(key)) _keys[(int)key].Set(down);
    }

    /// <summary>Reports a key after one poll of the window system, as <see cref="ReportPointer"/> does the pointer.</summary>
    public void ReportKey(Key key, bool pressed, bool released, bool down)
    {
        if (Known(key)) _keys[(int)key].Report(pressed, released, down);
    }

    /// <summary>Reports a character typed (text entry, after the keyboard layout); beyond 64 a frame the rest are dropped.</summary>
    public void ReportTyped(char c)
    {
        if (_typedInCount < _typedIn.Length) _typedIn[_typedInCount++] = c;
    }

    internal void BeginFrame()
    {
        Array.Copy(_typedIn, _typed, _typedInCount);
        _typedCount = _typedInCount;
        _typedInCount = 0;
        for (var k = 0; k < _keys.Length; k++) _keys[k].Latch();
        if (_scriptedThisFrame)
        {
            _pointerRaw = _scripted;
            _pointerRawPosition = _scriptedPosition;
            _scripted.Latch();
            _scriptedThisFrame = false;
        }
        _pointerRaw.Latch();

        var w = _engine.screenWidth;
        var h = _engine.screenHeight;
        var keyboardHeld = _fromKeyboard && _pointer.isDown;
        _fromKeyboard = !_pointerRaw.held;
        if (_pointerRaw.held)
        {
            // A touch that takes over from a held key starts a press of its own: the key's hold ends without a
            // release, so the touch does not read as let go in the frame it lands.
            if (keyboardHeld) _pointer = default;
            // The real pointer's own edges, so a click shorter than the frame is down and up in this one.
            _pointer.Report(_pointerRaw.wentDown, _pointerRaw.wentUp, _pointerRaw.isDown);
            _position = _pointerRawPosition;
        }
        else if (AnyHeld(holdLeftKeys))
        {
            _pointer.Set(true);
            _position = new Vector2(w * 0.25f, h * 0.5f);
        }
        else if (AnyHeld(holdRightKeys))
        {
            _pointer.Set(true);
            _position = new Vector2(w * 0.75f, h * 0.5f);
        }
        else if (AnyWentDown(tapKeys) || _tapFrames > 0)
        {
            // A tap key gives one held frame, then a release, like a quick touch.
            var held = _tapFrames == 0;
            _tapFrames = held ? 1 : 0;
            _pointer.Set(held);
            _position = new Vector2(w * 0.5f, h * 0.5f);
        }
        else
        {
            _pointer.Set(false);
            _fromKeyboard = false;
            _position = _pointerRawPosition;
        }
        _pointer.Latch();
    }

    // A mapping changed by the settings may be empty, null or hold keys this build does not know.
    bool AnyHeld(Key[]? keys)
    {
        if (keys is null) return false;
        foreach (var k in keys) if (Known(k) && _keys[(int)k].held) return true;
        return false;
    }

    bool AnyWentDown(Key[]? keys)
    {
        if (keys is null) return false;
        foreach (var k in keys) if (Known(k) && _keys[(int)k].wentDown) return true;
        return false;
    }

    // ---- game side

    /// <summary>True on every frame the primary pointer is held (and on the one frame of a shorter tap). Only button 0 exists.</summary>
    public bool GetMouseButton(int button) => button == 0 && _pointer.held;

    /// <summary>True only on the first frame of a press.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && _pointer.wentDown;

    /// <summary>True only on the frame the pointer was released (the same frame for a tap shorter than a frame).</summary>
    public bool GetMouseButtonUp(int button) => button == 0 && _pointer.wentUp;

    /// <summary>The pointer in screen pixels (origin bottom left), z = 0.</summary>
    public Vector3 mousePosition => new(_position, 0);

    public int screenWidth => _engine.screenWidth;
    public int screenHeight => _engine.screenHeight;

    /// <summary>
    /// The first key (in the order of <see cref="Key"/>) that went down this frame, or <see cref="Key.None"/>: what a
    /// "press a key" prompt takes.
    /// </summary>
    public Key GetAnyKeyDown()
    {
        for (var k = 1; k < _keys.Length; k++) if (_keys[k].wentDown) return (Key)k;
        return Key.None;
    }

    /// <summary>The characters typed in this frame, in order (for a text field).</summary>
    public ReadOnlySpan<char> typedThisFrame => _typed.AsSpan(0, _typedCount);

    public bool GetKey(Key key) => Known(key) && _keys[(int)key].held;
    public bool GetKeyDown(Key key) => Known(key) && _keys[(int)key].wentDown;
    public bool GetKeyUp(Key key) => Known(key) && _keys[(int)key].wentUp;

    bool Known(Key key) => (uint)key < (uint)_keys.Length;

    /// <summary>
    /// Whether the pointer is over a user-interface control (false when no UI is present). A press made with the
    /// keyboard has no place of its own (its screen point only stands in for the half it holds), so it is over a
    /// control only while a panel takes the whole screen: then the keys belong to the panel, not to the play under it.
    /// </summary>
    public bool IsPointerOverControl() => _fromKeyboard
        ? screenTakenTest?.Invoke() ?? false
        : pointerOverControlTest?.Invoke(_position) ?? false;
}
