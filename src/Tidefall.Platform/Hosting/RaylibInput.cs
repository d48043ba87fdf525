using System.Numerics;
using Raylib_cs;
using Tidefall.Platform.Core;
using Key = Tidefall.Platform.Core.Key;

namespace Tidefall.Platform.Hosting;

/// <summary>
/// Feeds raylib's mouse, touch and keyboard into the engine's input. The pointer is converted from window pixels
/// (top left) through the letterbox to render-target pixels with the origin at the bottom left.
/// Raylib keeps only the state of the latest poll (the one inside EndDrawing, and the host's extra polls while it
/// waits), so <see cref="Sample"/> must run after every poll: it notes that poll's presses and releases, and drains
/// raylib's queue of pressed keys, which alone shows a key pressed and released within one poll. A mouse click
/// pressed and released within one poll leaves raylib no trace and cannot be seen. The first connected gamepad is
/// read at every poll too; it may be connected or pulled out at any time.
/// </summary>
internal sealed class RaylibInput
{
    static readonly (Key key, KeyboardKey raylib)[] Keys =
    [
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.F11, KeyboardKey.F11),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.P, KeyboardKey.P),
        (Key.M, KeyboardKey.M), (Key.R, KeyboardKey.R),
        (Key.B, KeyboardKey.B), (Key.C, KeyboardKey.C), (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G),
        (Key.H, KeyboardKey.H), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L),
        (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O), (Key.Q, KeyboardKey.Q), (Key.T, KeyboardKey.T), (Key.U, KeyboardKey.U),
        (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three),
        (Key.Digit4, KeyboardKey.Four), (Key.Digit5, KeyboardKey.Five), (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven),
        (Key.Digit8, KeyboardKey.Eight), (Key.Digit9, KeyboardKey.Nine),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4), (Key.F5, KeyboardKey.F5),
        (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8), (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10),
        (Key.F12, KeyboardKey.F12),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Minus, KeyboardKey.Minus),
        (Key.Equal, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
        (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        (Key.Keypad0, KeyboardKey.Kp0), (Key.Keypad1, KeyboardKey.Kp1), (Key.Keypad2, KeyboardKey.Kp2), (Key.Keypad3, KeyboardKey.Kp3),
        (Key.Keypad4, KeyboardKey.Kp4), (Key.Keypad5, KeyboardKey.Kp5), (Key.Keypad6, KeyboardKey.Kp6), (Key.Keypad7, KeyboardKey.Kp7),
        (Key.Keypad8, KeyboardKey.Kp8), (Key.Keypad9, KeyboardKey.Kp9), (Key.KeypadEnter, KeyboardKey.KpEnter),
    ];

    static readonly (Core.GamepadButton button, Raylib_cs.GamepadButton raylib)[] PadButtons =
    [
        (Core.GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Core.GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Core.GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Core.GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (Core.GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (Core.GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (Core.GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (Core.GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (Core.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (Core.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (Core.GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (Core.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
    ];
    /// <summary>Pads raylib can report; the first one connected plays.</summary>
    const int MaxPads = 4;

    // Since the last frame; handed to the engine's input, which keeps them until its own frame starts.
    readonly PressEdges[] _keys = new PressEdges[Keys.Length];
    readonly bool[] _queued = new bool[Keys.Length];
    readonly bool[] _rlDown = new bool[Keys.Length];
    PressEdges _pointer;
    readonly PressEdges[] _pad = new PressEdges[PadButtons.Length];
    int _padIndex = -1;
    Vector2 _stick;
    readonly List<char> _typed = new(64);

    /// <summary>
    /// Notes what the latest poll of the window system saw, and says whether a key or the pointer went down in it.
    /// Call it after every poll, and only once per poll.
    /// </summary>
    public bool Sample()
    {
        var pressed = false;
        Array.Clear(_queued);
        // The queue holds every key that went down in this poll, even one already up again; it is emptied by the
        // next poll, so it is read here or never.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var i = IndexOf((KeyboardKey)k);
            if (i >= 0) _queued[i] = true;
        }
        // Typed characters queue the same way.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and < 0x10000 && _typed.Count < 64) _typed.Add((char)c);
        for (var i = 0; i < Keys.Length; i++)
        {
            // A key that is up and was not pressed in this poll has nothing to tell: every press reaches the queue.
            // Asking only about the others keeps the many polls of a frame's wait cheap.
            if (!_queued[i] && !_rlDown[i])
            {
                _keys[i].Report(false, false, false);
                continue;
            }
            var key = Keys[i].raylib;
            var down = _queued[i] || Raylib.IsKeyPressed(key);
            pressed |= down;
            _rlDown[i] = Raylib.IsKeyDown(key);
            _keys[i].Report(down, Raylib.IsKeyReleased(key), _rlDown[i]);
        }
        pressed |= SamplePad();
        var touching = Raylib.GetTouchPointCount() > 0;
        var clicked = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var wasDown = _pointer.isDown;
        _pointer.Report(clicked, Raylib.IsMouseButtonReleased(MouseButton.Left) && !touching,
            Raylib.IsMouseButtonDown(MouseButton.Left) || touching);
        return pressed || clicked || (touching && !wasDown);
    }

    // A pad may be plugged in or pulled out between any two polls; one that goes away reads as every button let go.
    bool SamplePad()
    {
        if (_padIndex < 0 || !Raylib.IsGamepadAvailable(_padIndex))
        {
            var was = _padIndex;
            _padIndex = -1;
            for (var i = 0; i < MaxPads; i++)
                if (Raylib.IsGamepadAvailable(i)) { _padIndex = i; break; }
            if (_padIndex != was)
                for (var b = 0; b < _pad.Length; b++) _pad[b] = default;
            if (_padIndex < 0) { _stick = default; return false; }
        }
        var pressed = false;
        for (var b = 0; b < PadButtons.Length; b++)
        {
            var rb = PadButtons[b].raylib;
            var down = Raylib.IsGamepadButtonPressed(_padIndex, rb);
            pressed |= down;
            _pad[b].Report(down, Raylib.IsGamepadButtonReleased(_padIndex, rb), Raylib.IsGamepadButtonDown(_padIndex, rb));
        }
        // Raylib's y axis points down; the engine's points up.
        _stick = new Vector2(Raylib.GetGamepadAxisMovement(_padIndex, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(_padIndex, GamepadAxis.LeftY));
        return pressed;
    }

    static int IndexOf(KeyboardKey key)
    {
        for (var i = 0; i < Keys.Length; i++) if (Keys[i].raylib == key) return i;
        return -1;
    }

    /// <summary>
    /// A window pixel (top left origin) in the play area's pixels (bottom left origin), through the letterbox
    /// <paramref name="box"/>; a point on the bars is held at the nearest edge of the play area. Pure.
    /// </summary>
    public static Vector2 WindowToPlayArea(Vector2 window, (float x, float y, float width, float height) box, int targetWidth, int targetHeight)
    {
        var x = (window.X - box.x) / Math.Max(1f, box.width) * targetWidth;
        var y = (window.Y - box.y) / Math.Max(1f, box.height) * targetHeight;
        x = Math.Clamp(x, 0, targetWidth - 1);
        y = Math.Clamp(y, 0, targetHeight - 1);
        return new Vector2(x, targetHeight - 1 - y);
    }

    /// <summary>Hands the engine everything seen since the last frame and the pointer's position now.</summary>
    public void Feed(Input input, Rectangle letterbox, int targetWidth, int targetHeight)
    {
        var m = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        _pointer.Latch();
        input.ReportPointer(_pointer.wentDown, _pointer.wentUp, _pointer.isDown,
            WindowToPlayArea(m, (letterbox.X, letterbox.Y, letterbox.Width, letterbox.Height), targetWidth, targetHeight));
        foreach (var c in _typed) input.ReportTyped(c);
        _typed.Clear();
        for (var i = 0; i < Keys.Length; i++)
        {
            _keys[i].Latch();
            input.ReportKey(Keys[i].key, _keys[i].wentDown, _keys[i].wentUp, _keys[i].isDown);
        }
        input.SetGamepadConnected(_padIndex >= 0);
        if (_padIndex < 0) return;
        for (var b = 0; b < PadButtons.Length; b++)
        {
            _pad[b].Latch();
            input.ReportGamepadButton(PadButtons[b].button, _pad[b].wentDown, _pad[b].wentUp, _pad[b].isDown);
        }
        input.SetGamepadStick(_stick);
    }
}
