using System.Numerics;

namespace Tidefall.Platform.Core;

/// <summary>Keys the game and the host understand.</summary>
public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, Backspace, Tab, F11, LeftAlt, RightAlt, P, M, R,
}

/// <summary>
/// One primary pointer (mouse button or first touch) and the keyboard, as seen by the game. Screen positions are in
/// pixels of the render target with the origin at the bottom left, y up. Hosts feed raw state before each frame;
/// the engine turns it into held / went-down / went-up flags at the start of the frame.
/// Keyboard play maps keys onto the pointer: the left keys hold the left half of the screen, the right keys the right
/// half, the tap keys tap the middle; a real pointer wins over the keyboard.
/// </summary>
public sealed class Input
{
    readonly Engine _engine;
    readonly bool[] _keysRaw = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] _keysPrev = new bool[Enum.GetValues<Key>().Length];
    // A key that went down since the last frame, even if it came up again (or went up and down) before the frame saw it.
    readonly bool[] _keysPressedRaw = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];
    bool _pointerRaw, _pointerPressedRaw;
    Vector2 _pointerRawPosition;
    bool _held, _heldPrev, _pressedThisFrame;
    Vector2 _position;
    int _tapFrames;
    bool _fromKeyboard;

    internal Input(Engine engine) => _engine = engine;

    /// <summary>Keys that hold the left half of the screen.</summary>
    public Key[] holdLeftKeys = [Key.Left, Key.A];
    /// <summary>Keys that hold the right half of the screen.</summary>
    public Key[] holdRightKeys = [Key.Right, Key.D];
    /// <summary>Keys that tap the middle of the screen (modes that tap anywhere).</summary>
    public Key[] tapKeys = [Key.Space, Key.Up];

    /// <summary>Answers whether the pointer is over a user-interface control; the UI layer installs it.</summary>
    public Func<Vector2, bool>? pointerOverControlTest { get; set; }

    // ---- host side

    /// <summary>Sets the real pointer's state. <paramref name="pressedSinceLastFrame"/> keeps a press that was released within one frame.</summary>
    public void SetPointer(bool held, Vector2 screenPosition, bool pressedSinceLastFrame = false)
    {
        _pointerRaw = held;
        _pointerPressedRaw |= pressedSinceLastFrame || held;
        _pointerRawPosition = screenPosition;
    }

    /// <summary>Sets a key's raw state; a key this build does not know is ignored.</summary>
    public void SetKey(Key key, bool down)
    {
        if ((uint)key >= (uint)_keysRaw.Length) return;
        if (down && !_keysRaw[(int)key]) _keysPressedRaw[(int)key] = true;
        _keysRaw[(int)key] = down;
    }

    internal void BeginFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        for (var k = 0; k < _keys.Length; k++)
        {
            _keys[k] = _keysRaw[k] || _keysPressedRaw[k];
            _keysDown[k] = _keysPressedRaw[k] || (_keys[k] && !_keysPrev[k]);
            _keysPressedRaw[k] = false;
        }
        _heldPrev = _held;

        var w = _engine.screenWidth;
        var h = _engine.screenHeight;
        var pointerActive = _pointerRaw || _pointerPressedRaw;
        _fromKeyboard = !pointerActive;
        if (pointerActive)
        {
            _held = true;
            _position = _pointerRawPosition;
        }
        else if (AnyHeld(holdLeftKeys))
        {
            _held = true;
            _position = new Vector2(w * 0.25f, h * 0.5f);
        }
        else if (AnyHeld(holdRightKeys))
        {
            _held = true;
            _position = new Vector2(w * 0.75f, h * 0.5f);
        }
        else if (AnyWentDown(tapKeys) || _tapFrames > 0)
        {
            // A tap key gives one held frame, then a release, like a quick touch.
            _held = _tapFrames == 0;
            _tapFrames = _held ? 1 : 0;
            _position = new Vector2(w * 0.5f, h * 0.5f);
        }
        else
        {
            _held = false;
            _fromKeyboard = false;
            _position = _pointerRawPosition;
        }
        // A press released within the frame still counts as one held frame; it is consumed here.
        _pressedThisFrame = _held && !_heldPrev;
        _pointerPressedRaw = false;
    }

    // A mapping changed by the settings may be empty, null or hold keys this build does not know.
    bool AnyHeld(Key[]? keys)
    {
        if (keys is null) return false;
        foreach (var k in keys) if ((uint)k < (uint)_keys.Length && _keys[(int)k]) return true;
        return false;
    }

    bool AnyWentDown(Key[]? keys)
    {
        if (keys is null) return false;
        foreach (var k in keys) if ((uint)k < (uint)_keys.Length && _keysDown[(int)k]) return true;
        return false;
    }

    // ---- game side

    /// <summary>True on every frame the primary pointer is held. Only button 0 exists.</summary>
    public bool GetMouseButton(int button) => button == 0 && _held;

    /// <summary>True only on the first frame of a press.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && _pressedThisFrame;

    /// <summary>True only on the frame the pointer was released.</summary>
    public bool GetMouseButtonUp(int button) => button == 0 && !_held && _heldPrev;

    /// <summary>The pointer in screen pixels (origin bottom left), z = 0.</summary>
    public Vector3 mousePosition => new(_position, 0);

    public int screenWidth => _engine.screenWidth;
    public int screenHeight => _engine.screenHeight;

    public bool GetKey(Key key) => Known(key) && _keys[(int)key];
    public bool GetKeyDown(Key key) => Known(key) && _keysDown[(int)key];
    public bool GetKeyUp(Key key) => Known(key) && !_keys[(int)key] && _keysPrev[(int)key];

    bool Known(Key key) => (uint)key < (uint)_keys.Length;

    /// <summary>
    /// Whether the pointer is over a user-interface control (false when no UI is present). A press made with the
    /// keyboard is never over a control: its screen point is only a stand-in for the half it holds.
    /// </summary>
    public bool IsPointerOverControl() => !_fromKeyboard && (pointerOverControlTest?.Invoke(_position) ?? false);
}
