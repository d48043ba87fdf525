using System.Numerics;

namespace Tidefall.Platform.Core;

/// <summary>Keys the game and the host understand.</summary>
public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, Backspace, Tab, F11, LeftAlt, RightAlt, P, M, R,
    LeftShift, RightShift,
    // The rest of the keyboard a player may bind; added after the first set so the numbers above stay as they were.
    B, C, E, F, G, H, I, J, K, L, N, O, Q, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
    LeftControl, RightControl, Insert, Delete, Home, End, PageUp, PageDown,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
}

/// <summary>
/// Buttons of a gamepad in the common layout (A is the bottom face button, B the right one). The four Stick
/// entries are the left stick pushed past the dead zone, read like buttons.
/// </summary>
public enum GamepadButton
{
    DpadUp, DpadDown, DpadLeft, DpadRight, A, B, X, Y, LeftShoulder, RightShoulder, Back, Start,
    StickUp, StickDown, StickLeft, StickRight,
}

/// <summary>What a hero reads of the player in one frame: the screen half held, and whether a press began.</summary>
public readonly record struct PlayControl(bool leftHeld, bool rightHeld, bool tapped)
{
    /// <summary>Any accepted press is held, on either half or on the exact middle.</summary>
    public bool held { get; init; }
}

/// <summary>
/// One primary pointer (mouse button or first touch) and the keyboard, as seen by the game. Screen positions are in
/// pixels of the render target with the origin at the bottom left, y up. Hosts report presses, releases and states as
/// they come; the engine turns what came since the last frame into held / went-down / went-up flags at the start of
/// the frame, by the rule of <see cref="PressEdges"/>: a press of any length is held for at least one frame.
/// Keyboard play maps keys onto the pointer: the left keys hold the left half of the screen, the right keys the right
/// half, the tap keys tap the middle; a real pointer wins over the keyboard. A keyboard stand-in reads like a touch
/// held for the frames its keys are held: down in its first frame, up in the frame after its last.
/// A gamepad stands in the same way: the d-pad or the left stick held left or right holds that half, A taps.
/// Heroes read all of this through <see cref="ReadPlayControl"/>. A gamepad may come and go at any moment: while
/// none is connected every pad button reads released, so a direction held when it left is let go.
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
    readonly PressEdges[] _pad = new PressEdges[Enum.GetValues<GamepadButton>().Length];
    readonly bool[] _padRaw = new bool[Enum.GetValues<GamepadButton>().Length];
    Vector2 _stickRaw;
    Vector2 _stick;
    bool _padConnected;
    // Keys a control has already answered this frame (an Esc that pressed a back button must not also pause).
    readonly bool[] _consumed = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] _padConsumed = new bool[Enum.GetValues<GamepadButton>().Length];
    int _playReadFrame = -2;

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
    /// <summary>Pad buttons that hold the left half; the stick's own left is added to them.</summary>
    public GamepadButton[] padLeftButtons = [GamepadButton.DpadLeft, GamepadButton.StickLeft];
    public GamepadButton[] padRightButtons = [GamepadButton.DpadRight, GamepadButton.StickRight];
    public GamepadButton[] padTapButtons = [GamepadButton.A];
    /// <summary>Keys that pause or resume a run (the key bindings fill this); the pad's Start always does.</summary>
    public Key[] pauseKeys = [];
    public GamepadButton[] padPauseButtons = [GamepadButton.Start];
    /// <summary>
    /// How far (0 to 1) the left stick must lean before it counts; below it the stick reads as centred, so a worn
    /// stick resting off centre steers nothing.
    /// </summary>
    public float gamepadDeadZone = 0.35f;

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

    /// <summary>
    /// Reports whether a gamepad is connected. A disconnect releases every pad button and centres the stick; a
    /// connect starts from nothing held.
    /// </summary>
    public void SetGamepadConnected(bool connected)
    {
        if (connected == _padConnected) return;
        _padConnected = connected;
        Array.Clear(_padRaw);
        _stickRaw = default;
        for (var b = 0; b < _pad.Length; b++) _pad[b].Set(false);
    }

    /// <summary>Sets a pad button's raw state (ignored while no pad is connected, and for the stick entries).</summary>
    public void SetGamepadButton(GamepadButton button, bool down) => ReportGamepadButton(button, false, false, down);

    /// <summary>Reports a pad button after one poll, as <see cref="ReportKey"/> does a key.</summary>
    public void ReportGamepadButton(GamepadButton button, bool pressed, bool released, bool down)
    {
        if (!_padConnected || (uint)button >= (uint)_pad.Length || button >= GamepadButton.StickUp) return;
        _pad[(int)button].Report(pressed, released, down);
    }

    /// <summary>The left stick, each axis −1 to 1, x to the right and y up. Ignored while no pad is connected.</summary>
    public void SetGamepadStick(Vector2 leftStick)
    {
        if (!_padConnected) return;
        _stickRaw = new Vector2(Math.Clamp(leftStick.X, -1f, 1f), Math.Clamp(leftStick.Y, -1f, 1f));
    }

    internal void BeginFrame()
    {
        Array.Copy(_typedIn, _typed, _typedInCount);
        _typedCount = _typedInCount;
        _typedInCount = 0;
        for (var k = 0; k < _keys.Length; k++) _keys[k].Latch();
        Array.Clear(_consumed);
        Array.Clear(_padConsumed);
        LatchPad();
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
        else if (AnyHeld(holdLeftKeys) || AnyPadHeld(padLeftButtons))
        {
            _pointer.Set(true);
            _position = new Vector2(w * 0.25f, h * 0.5f);
        }
        else if (AnyHeld(holdRightKeys) || AnyPadHeld(padRightButtons))
        {
            _pointer.Set(true);
            _position = new Vector2(w * 0.75f, h * 0.5f);
        }
        else if (AnyWentDown(tapKeys) || AnyPadWentDown(padTapButtons) || _tapFrames > 0)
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

    void LatchPad()
    {
        // A radial dead zone, rescaled so that just past it reads as a small lean rather than a jump.
        var len = _stickRaw.Length();
        var dz = Math.Clamp(gamepadDeadZone, 0f, 0.95f);
        _stick = len <= dz ? Vector2.Zero : _stickRaw / len * (Math.Min(1f, len) - dz) / (1f - dz);
        var lean = _stick.Length() > 0f;
        // The stick reads as a direction along its larger axis only, so a diagonal push moves focus one way.
        var horizontal = MathF.Abs(_stick.X) >= MathF.Abs(_stick.Y);
        _padRaw[(int)GamepadButton.StickLeft] = lean && horizontal && _stick.X < 0f;
        _padRaw[(int)GamepadButton.StickRight] = lean && horizontal && _stick.X > 0f;
        _padRaw[(int)GamepadButton.StickUp] = lean && !horizontal && _stick.Y > 0f;
        _padRaw[(int)GamepadButton.StickDown] = lean && !horizontal && _stick.Y < 0f;
        for (var b = (int)GamepadButton.StickUp; b < _pad.Length; b++) _pad[b].Set(_padRaw[b]);
        for (var b = 0; b < _pad.Length; b++) _pad[b].Latch();
    }

    bool AnyPadHeld(GamepadButton[]? buttons)
    {
        if (buttons is null) return false;
        foreach (var b in buttons) if (GetGamepadButton(b)) return true;
        return false;
    }

    bool AnyPadWentDown(GamepadButton[]? buttons)
    {
        if (buttons is null) return false;
        foreach (var b in buttons) if (GetGamepadButtonDown(b)) return true;
        return false;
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
    /// <summary>True only on the first frame of a key's press, unless a control answered it this frame.</summary>
    public bool GetKeyDown(Key key) => Known(key) && _keys[(int)key].wentDown && !_consumed[(int)key];
    public bool GetKeyUp(Key key) => Known(key) && _keys[(int)key].wentUp;

    /// <summary>Marks this frame's press of <paramref name="key"/> as answered: later readers see no press.</summary>
    public void ConsumeKey(Key key)
    {
        if (Known(key)) _consumed[(int)key] = true;
    }

    bool Known(Key key) => (uint)key < (uint)_keys.Length;

    /// <summary>Whether a gamepad is connected now.</summary>
    public bool gamepadConnected => _padConnected;

    /// <summary>The left stick after the dead zone: zero inside it, then rising to length 1 at the rim.</summary>
    public Vector2 gamepadStick => _stick;

    public bool GetGamepadButton(GamepadButton b) => (uint)b < (uint)_pad.Length && _pad[(int)b].held;
    /// <summary>True only on the first frame of a pad button's press, unless a control answered it this frame.</summary>
    public bool GetGamepadButtonDown(GamepadButton b) =>
        (uint)b < (uint)_pad.Length && _pad[(int)b].wentDown && !_padConsumed[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => (uint)b < (uint)_pad.Length && _pad[(int)b].wentUp;

    /// <summary>Marks this frame's press of a pad button as answered, as <see cref="ConsumeKey"/> does a key.</summary>
    public void ConsumeGamepadButton(GamepadButton b)
    {
        if ((uint)b < (uint)_pad.Length) _padConsumed[(int)b] = true;
    }

    /// <summary>
    /// Whether the pointer this frame is a stand-in for keys or pad buttons rather than a real mouse or touch: its
    /// screen point only says which half is held, so it never presses a control.
    /// </summary>
    public bool pointerFromKeys => _fromKeyboard && _pointer.held;

    /// <summary>
    /// The one read of the player's play controls for any hero: which half of the screen is held by touch, mouse,
    /// keys or gamepad, and whether a press began this frame (a tap). A press over a control, or any key while a
    /// panel takes the screen, is not play and reads as nothing. A press on the exact middle column is held but on
    /// neither half. Reading it also tells the menus that play is listening to the arrow keys this frame.
    /// </summary>
    public PlayControl ReadPlayControl()
    {
        _playReadFrame = _engine.Time.frameCount;
        if (!_pointer.held) return default;
        if (IsPointerOverControl()) return default;
        var half = screenWidth / 2;
        var x = _position.X;
        return new PlayControl(_pointer.held && x < half, _pointer.held && x > half, _pointer.wentDown) { held = _pointer.held };
    }

    /// <summary>Whether a pause key or pad button went down this frame (and no control answered it).</summary>
    public bool GetPauseDown()
    {
        if (pauseKeys is not null)
            foreach (var k in pauseKeys) if (GetKeyDown(k)) return true;
        return AnyPadWentDown(padPauseButtons);
    }

    /// <summary>Whether a hero read the play controls in this frame or the one before.</summary>
    public bool playIsListening => _engine.Time.frameCount - _playReadFrame <= 1;

    /// <summary>
    /// Whether the pointer is over a user-interface control (false when no UI is present). A press made with the
    /// keyboard has no place of its own (its screen point only stands in for the half it holds), so it is over a
    /// control only while a panel takes the whole screen: then the keys belong to the panel, not to the play under it.
    /// </summary>
    public bool IsPointerOverControl() => _fromKeyboard
        ? screenTakenTest?.Invoke() ?? false
        : pointerOverControlTest?.Invoke(_position) ?? false;
}
