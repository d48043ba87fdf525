using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Hosting;

/// <summary>
/// The window for players: a 540×960 portrait window titled "Tidefall", resizable, showing a fixed 1080×1920 render
/// target letterboxed at 9:16. F11 or Alt+Enter toggles fullscreen. Losing focus sends OnApplicationPause(true),
/// regaining it false; closing sends OnApplicationPause(true) (a save point), then the engine shuts down. The host
/// pauses nothing itself. Frames are paced to <see cref="Engine.targetFrameRate"/>, with vsync where the driver has it.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const int WindowWidth = 540, WindowHeight = 960;
    public const int TargetWidth = 1080, TargetHeight = 1920;
    public const int NoDisplayExitCode = 3;

    readonly HostOptions _options;
    readonly RaylibInput _input = new();
    RenderTexture2D _target;
    RaylibRenderer? _renderer;
    bool _focused = true;
    bool _closed;

    RaylibHost(HostOptions options, Engine engine)
    {
        _options = options;
        this.engine = engine;
    }

    public Engine engine { get; }

    /// <summary>Frames drawn so far.</summary>
    public int frame { get; private set; }

    /// <summary>Why a window cannot open here, or null when it can.</summary>
    public static string? WhyNoDisplay()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
                string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                return "Tidefall needs a graphical display, and neither DISPLAY nor WAYLAND_DISPLAY is set. " +
                       "Start it from a desktop session, or run it with --headless for scripted frames without a window.";
        }
        return null;
    }

    /// <summary>
    /// Opens the window, installs the game's pictures from <paramref name="art"/> (asked for once the window is open,
    /// so they can be made while it opens), lets <paramref name="configure"/> set the engine up, and runs until the
    /// window closes, the game quits or <see cref="HostOptions.frames"/> have run. Returns the process exit code.
    /// </summary>
    public static int Run(HostOptions options, Func<ArtSet> art, Action<Engine, HostOptions> configure)
    {
        if (WhyNoDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return NoDisplayExitCode;
        }
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("TIDEFALL_RAYLIB_LOG") is null ? TraceLogLevel.Warning : TraceLogLevel.Info);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Tidefall");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tidefall could not open its window (the display refused an OpenGL 3.3 context). " +
                                    "Run it with --headless for scripted frames without a window.");
            return NoDisplayExitCode;
        }
        Raylib.SetWindowMinSize(WindowWidth / 3, WindowHeight / 3);
        // Escape belongs to the game (back, pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        var engine = new Engine(options.seed) { screenWidth = TargetWidth, screenHeight = TargetHeight };
        using var host = new RaylibHost(options, engine);
        try
        {
            host.Open(art());
            configure(engine, options);
            host.Loop();
        }
        catch (Exception e)
        {
            engine.Log.Error($"The window loop stopped on an error: {e}");
            host.Close();
            return 1;
        }
        host.Close();
        return 0;
    }

    void Open(ArtSet art)
    {
        art.Install(engine);
        _target = Raylib.LoadRenderTexture(TargetWidth, TargetHeight);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _renderer = new RaylibRenderer(engine);
        engine.Services.Set(_renderer);
        engine.AddSystem(_renderer);
        ScreenCapture.Of(engine).grabber = () => RaylibImages.Read(_target);
    }

    void Loop()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var recording = _options.input is not null || _options.screenshotFrame is not null;
        while (!engine.quitRequested)
        {
            if (Raylib.WindowShouldClose()) break;
            HandleWindowKeys();
            HandleFocus();

            var now = clock.Elapsed.TotalSeconds;
            // A scripted look (touch script or screenshot) runs on a fixed frame time, so it shows the same moment
            // however fast the machine draws.
            var dt = frame == 0 || recording ? 1.0 / Math.Max(1, engine.targetFrameRate) : now - last;
            last = now;
            var box = Letterbox();
            _input.Feed(engine.Input, box, TargetWidth, TargetHeight);
            _options.input?.Apply(engine);

            frame++;
            if (_options.screenshotFrame == frame && _options.screenshotPath is { } shot)
                ScreenCapture.Of(engine).CaptureScreenshot(shot);

            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(_target);
            engine.Frame(dt);
            Raylib.EndTextureMode();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            // Render textures are stored upside down: a negative source height draws them upright.
            // Copied without blending: the target's alpha is a by-product of drawing, not transparency.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, TargetWidth, -TargetHeight), box, Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndDrawing();

            if (_options.frames is { } limit && frame >= limit) break;
            Pace(clock, now);
        }
    }

    /// <summary>
    /// Waits out the rest of the frame, polling input every millisecond meanwhile so that presses shorter than a
    /// frame are noted. With vsync the swap has usually used the frame up already.
    /// </summary>
    void Pace(Stopwatch clock, double frameStart)
    {
        var rate = engine.targetFrameRate;
        if (rate <= 0) return;
        var end = frameStart + 1.0 / rate;
        while (clock.Elapsed.TotalSeconds < end - 0.0015)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            _input.NotePresses();
        }
    }

    void HandleWindowKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleBorderlessWindowed();
    }

    void HandleFocus()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused == _focused) return;
        _focused = focused;
        engine.SendApplicationPause(!focused);
    }

    /// <summary>The largest 9:16 rectangle centred in the window.</summary>
    static Rectangle Letterbox()
    {
        var (x, y, w, h) = LetterboxFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), TargetWidth, TargetHeight);
        return new Rectangle(x, y, w, h);
    }

    /// <summary>The largest rectangle of the target's shape centred in a window; pure.</summary>
    public static (float x, float y, float width, float height) LetterboxFor(int windowWidth, int windowHeight, int targetWidth, int targetHeight)
    {
        var scale = MathF.Min(windowWidth / (float)targetWidth, windowHeight / (float)targetHeight);
        var w = targetWidth * scale;
        var h = targetHeight * scale;
        return ((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h);
    }

    void Close()
    {
        if (_closed) return;
        _closed = true;
        engine.SendApplicationPause(true);
        engine.Dispose();
    }

    public void Dispose()
    {
        Close();
        _renderer?.Dispose();
        _renderer = null;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
