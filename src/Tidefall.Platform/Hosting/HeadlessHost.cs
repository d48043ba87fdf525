using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Hosting;

/// <summary>
/// The engine with no window: a fixed frame time and scripted input. Everything but drawing and sound output runs as
/// in the window. Pointer positions are screen pixels with the origin at the bottom left, as the game sees them.
/// The engine starts with no pictures or sounds: the game (or a test's fixture) installs its own sets.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    Vector2 _pointer;
    bool _held;
    bool _closed;

    public HeadlessHost(int width = 540, int height = 960, int? seed = null, double frameTime = 1.0 / 60.0)
    {
        engine = new Engine(seed) { screenWidth = width, screenHeight = height };
        this.frameTime = frameTime;
    }

    public Engine engine { get; }

    /// <summary>Real seconds each frame lasts.</summary>
    public double frameTime { get; set; }

    public void Frame() => engine.Frame(frameTime);

    public void Frames(int count)
    {
        for (var i = 0; i < count && !engine.quitRequested; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds) => Frames((int)Math.Ceiling(seconds / frameTime - 1e-9));

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Puts the pointer down at a pixel; it stays down until <see cref="Release"/>.</summary>
    public void Press(float x, float y)
    {
        _pointer = new Vector2(x, y);
        _held = true;
        engine.Input.SetPointer(true, _pointer);
    }

    /// <summary>Moves the pointer, held or not.</summary>
    public void Move(float x, float y)
    {
        _pointer = new Vector2(x, y);
        engine.Input.SetPointer(_held, _pointer);
    }

    public void Release()
    {
        _held = false;
        engine.Input.SetPointer(false, _pointer);
    }

    /// <summary>Holds the pointer at a pixel for <paramref name="frames"/> frames, then releases it (the release is seen next frame).</summary>
    public void Hold(float x, float y, int frames)
    {
        Press(x, y);
        Frames(frames);
        Release();
    }

    /// <summary>A touch of one frame.</summary>
    public void Tap(float x, float y) => Hold(x, y, 1);

    public void KeyDown(Key key) => engine.Input.SetKey(key, true);
    public void KeyUp(Key key) => engine.Input.SetKey(key, false);

    /// <summary>Presses a key for one frame and lets it go (the release is seen next frame).</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Frame();
        KeyUp(key);
    }

    /// <summary>Plugs a gamepad in (true) or pulls it out (false); pulling it out lets go of everything on it.</summary>
    public void ConnectGamepad(bool connected = true) => engine.Input.SetGamepadConnected(connected);

    public void PadDown(GamepadButton button) => engine.Input.SetGamepadButton(button, true);
    public void PadUp(GamepadButton button) => engine.Input.SetGamepadButton(button, false);

    /// <summary>Presses a pad button for one frame and lets it go.</summary>
    public void PressPad(GamepadButton button)
    {
        PadDown(button);
        Frame();
        PadUp(button);
    }

    /// <summary>Leans the left stick (each axis −1 to 1, y up).</summary>
    public void Stick(float x, float y) => engine.Input.SetGamepadStick(new Vector2(x, y));

    public void LoadScene(int number) => engine.Scenes.LoadScene(number);

    /// <summary>Ends the run as closing the window does: a pause notice (a save point), then the engine shuts down.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        engine.SendApplicationPause(true);
        engine.Dispose();
    }

    public void Dispose() => Close();
}
