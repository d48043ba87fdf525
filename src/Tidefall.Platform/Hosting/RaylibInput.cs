using System.Numerics;
using Raylib_cs;
using Tidefall.Platform.Core;
using Key = Tidefall.Platform.Core.Key;

namespace Tidefall.Platform.Hosting;

/// <summary>
/// Feeds raylib's mouse, touch and keyboard into the engine's input. The pointer is converted from window pixels
/// (top left) through the letterbox to render-target pixels with the origin at the bottom left. Presses seen by any
/// poll since the last frame are kept, so a click released before the frame ran still counts once.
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
    ];

    readonly bool[] _pressedSincePoll = new bool[Keys.Length];
    bool _pointerPressed;

    /// <summary>Notes presses after an extra poll (the host polls while it waits for the next frame).</summary>
    public void NotePresses()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _pointerPressed = true;
        for (var i = 0; i < Keys.Length; i++)
            if (Raylib.IsKeyPressed(Keys[i].raylib)) _pressedSincePoll[i] = true;
    }

    public void Feed(Input input, Rectangle letterbox, int targetWidth, int targetHeight)
    {
        NotePresses();
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var m = Raylib.GetMousePosition();
        if (Raylib.GetTouchPointCount() > 0)
        {
            held = true;
            m = Raylib.GetTouchPosition(0);
        }
        var x = (m.X - letterbox.X) / Math.Max(1f, letterbox.Width) * targetWidth;
        var y = (m.Y - letterbox.Y) / Math.Max(1f, letterbox.Height) * targetHeight;
        x = Math.Clamp(x, 0, targetWidth - 1);
        y = Math.Clamp(y, 0, targetHeight - 1);
        input.SetPointer(held, new Vector2(x, targetHeight - 1 - y), _pointerPressed);
        _pointerPressed = false;
        for (var i = 0; i < Keys.Length; i++)
        {
            input.SetKey(Keys[i].key, Raylib.IsKeyDown(Keys[i].raylib) || _pressedSincePoll[i]);
            _pressedSincePoll[i] = false;
        }
    }
}
