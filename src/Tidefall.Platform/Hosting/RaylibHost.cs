using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Hosting;

/// <summary>
/// The window for players: a 540×960 portrait window titled "Tidefall", resizable, with the play area letterboxed at
/// 9:16 and drawn straight at the window's pixel size (the engine's screen size is the play area's, so the user
/// interface scales from its reference size). A frame that would look like the one on show is not drawn again.
/// Screenshots hold the play area at the window's resolution. F11 or Alt+Enter toggles fullscreen through
/// <see cref="WindowControl"/>, which the game also uses (settings) and which sets the icon the game paints. Losing focus sends
/// OnApplicationPause(true), regaining it false; closing sends OnApplicationPause(true) (a save point), then the engine
/// shuts down. The host pauses nothing itself. Frames are paced to <see cref="Engine.targetFrameRate"/>, with vsync
/// where the driver has it, or to <see cref="Engine.ambientFrameRate"/> while the game says its screen is ambient or
/// nothing on screen has changed for half a second (scripted looks keep the target rate, so they show the same frames).
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const int WindowWidth = 540, WindowHeight = 960;
    /// <summary>The play area's reference size: its shape, and the size the user interface is laid out in.</summary>
    public const int ReferenceWidth = 1080, ReferenceHeight = 1920;
    public const int NoDisplayExitCode = 3;
    /// <summary>Exit code of a run asked for a screenshot that it could not save (or never reached the frame of).</summary>
    public const int ScreenshotFailedExitCode = 5;

    readonly HostOptions _options;
    readonly RaylibInput _input = new();
    RaylibRenderer? _renderer;
    (int x, int y, int width, int height) _box;
    bool _focused = true;
    // Frames in a row that looked like the one on show.
    int _stillRun;
    const int StillFramesBeforeRest = 30;
    bool _closed;
    bool? _screenshotSaved;
    Action<Engine>? _afterFirstFrame;
    int _shownScene = SceneManager.None;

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
    /// When this environment variable is set, the host writes <see cref="FirstFrameLine"/> to standard output as soon
    /// as the first frame is on screen, so that a launcher can time the start to the picture rather than to the exit.
    /// </summary>
    public const string AnnounceFirstFrameVariable = "TIDEFALL_ANNOUNCE_FIRST_FRAME";
    public const string FirstFrameLine = "tidefall: first frame on screen";
    /// <summary>Followed by a scene's number when that scene's first frame is on screen (with <see cref="AnnounceFirstFrameVariable"/>).</summary>
    public const string SceneShownLine = "tidefall: on screen, scene";

    /// <summary>
    /// When this environment variable is set, every frame is drawn in full, never only the part that changed (see
    /// <see cref="RaylibRenderer.redrawChangedOnly"/>). For comparing pictures and for telling a drawing fault apart.
    /// </summary>
    public const string DrawInFullVariable = "TIDEFALL_DRAW_IN_FULL";

    /// <summary>
    /// When this environment variable is set, screenshots hold the whole window, the letterbox bars included, rather
    /// than the play area alone: for looking at how the game sits in a window of another shape.
    /// </summary>
    public const string ShotWholeWindowVariable = "TIDEFALL_SHOT_WHOLE_WINDOW";

    /// <summary>
    /// Opens the window, installs the game's pictures from <paramref name="art"/> (asked for once the window is open,
    /// so they can be made while it opens), lets <paramref name="configure"/> set the engine up, and runs until the
    /// window closes, the game quits or <see cref="HostOptions.frames"/> have run. <paramref name="afterFirstFrame"/>
    /// runs once the first frame is on screen: work that may wait until the player sees something.
    /// <paramref name="prepare"/>, when given, sets the engine up on another core while the window opens (loading
    /// content: no window, no device); nothing else touches the engine until it is done, and then
    /// <paramref name="configure"/> follows. Returns the process exit code.
    /// </summary>
    public static int Run(HostOptions options, Func<ArtSet> art, Action<Engine, HostOptions> configure, Action<Engine>? afterFirstFrame = null,
        Action<Engine, HostOptions>? prepare = null)
    {
        if (WhyNoDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return NoDisplayExitCode;
        }
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("TIDEFALL_RAYLIB_LOG") is null ? TraceLogLevel.Warning : TraceLogLevel.Info);
        // The faces are rasterised on other cores while the window opens; the renderer uploads them.
        var fonts = RaylibFonts.Prepare();
        StartupTimeline.Mark("host: fonts begun");
        // The engine is made, at the size the window opens with (the play area is fitted to the window each frame),
        // and its content loaded on another core while the window opens; this thread takes the engine once the
        // window is up, and uses it once the content is in.
        var (_, _, ow, oh) = LetterboxFor(WindowWidth, WindowHeight, ReferenceWidth, ReferenceHeight);
        var making = Task.Run(() => new Engine(options.seed) { screenWidth = ow, screenHeight = oh });
        var preparing = prepare is null ? making : making.ContinueWith(t => prepare(t.Result, options), TaskScheduler.Default);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        StartupTimeline.Mark("host: opening the window");
        Raylib.InitWindow(WindowWidth, WindowHeight, "Tidefall");
        StartupTimeline.Mark("host: window open");
        var engine = making.GetAwaiter().GetResult();
        // Current on this thread from here on, as it would be had it been made here.
        using var bound = engine.Enter();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tidefall could not open its window (the display refused an OpenGL 3.3 context). " +
                                    "Run it with --headless for scripted frames without a window.");
            try { preparing.Wait(); } catch (AggregateException) { }
            engine.Dispose();
            return NoDisplayExitCode;
        }
        Raylib.SetWindowMinSize(WindowWidth / 3, WindowHeight / 3);
        // Escape belongs to the game (back, pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        var (_, _, bw, bh) = LetterboxFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), ReferenceWidth, ReferenceHeight);
        using var host = new RaylibHost(options, engine) { _afterFirstFrame = afterFirstFrame };
        try
        {
            // The pictures go up to the graphics card while the content is still being built.
            var pictures = art();
            var pages = RaylibRenderer.UploadPages(pictures);
            StartupTimeline.Mark("host: pictures uploaded");
            preparing.GetAwaiter().GetResult();
            StartupTimeline.Mark("host: content prepared");
            engine.screenWidth = bw;
            engine.screenHeight = bh;
            host.Open(pictures, fonts, pages);
            StartupTimeline.Mark("host: renderer made, fonts uploaded");
            configure(engine, options);
            StartupTimeline.Mark("host: configured");
            host.Loop();
        }
        catch (Exception e)
        {
            engine.Log.Error($"The window loop stopped on an error: {e}");
            host.Close();
            return 1;
        }
        host.Close();
        return host.ScreenshotOutcome();
    }

    /// <summary>0, or the screenshot exit code with a line on standard error when an asked-for picture was not saved.</summary>
    int ScreenshotOutcome()
    {
        if (_options.screenshotPath is not { } path || _screenshotSaved == true) return 0;
        Console.Error.WriteLine(_screenshotSaved is null
            ? $"No screenshot saved: the run ended at frame {frame}, before frame {_options.screenshotFrame}."
            : $"The screenshot {path} could not be saved (see the log above).");
        return ScreenshotFailedExitCode;
    }

    void Open(ArtSet art, RaylibFonts.Prepared fonts, Texture2D[] pages)
    {
        if (ArtSet.Of(engine) is null) art.Install(engine);
        _renderer = new RaylibRenderer(engine, fonts, ArtSet.Of(engine) == art ? pages : null)
        {
            skipStillFrames = true,
            redrawChangedOnly = Environment.GetEnvironmentVariable(DrawInFullVariable) is null,
        };
        engine.Services.Set(_renderer);
        engine.AddSystem(_renderer);
        FitPlayArea();
        var wholeWindow = Environment.GetEnvironmentVariable(ShotWholeWindowVariable) is not null;
        ScreenCapture.Of(engine).grabber = () => wholeWindow
            ? RaylibImages.ReadScreen(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight())
            : RaylibImages.ReadScreen(_box.x, _box.y, _box.width, _box.height);
        WindowControl.Of(engine).Connect(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), SetBorderless, SetIcon);
        var clipboard = Services.Clipboard.Of(engine);
        clipboard.writer = Raylib.SetClipboardText;
        clipboard.reader = Raylib.GetClipboardText_;
    }

    void Loop()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var recording = _options.input is not null || _options.screenshotFrame is not null || _options.recordPath is not null;
        while (!engine.quitRequested)
        {
            if (Raylib.WindowShouldClose()) break;
            HandleFocus();

            var now = clock.Elapsed.TotalSeconds;
            // A scripted look (touch script or screenshot) runs on a fixed frame time, so it shows the same moment
            // however fast the machine draws; so does a recorded run, so that its script replays exactly.
            var dt = frame == 0 || recording ? 1.0 / Math.Max(1, engine.targetFrameRate) : now - last;
            last = now;
            FitPlayArea();
            _input.Feed(engine.Input, new Rectangle(_box.x, _box.y, _box.width, _box.height), _box.width, _box.height);
            _options.input?.Apply(engine);

            frame++;
            if (_options.screenshotFrame == frame && _options.screenshotPath is { } shot)
                ScreenCapture.Of(engine).CaptureScreenshot(shot, ok => _screenshotSaved = ok);

            Raylib.BeginDrawing();
            engine.Frame(dt);
            if (frame == 1) StartupTimeline.Mark("host: first frame stepped and drawn");
            // Read from the frame's input, which holds the presses of every poll since the last frame.
            if (WantsFullscreenToggle(engine.Input)) WindowControl.Of(engine).ToggleFullscreen();
            // An unchanged frame was not drawn: the one on show stays, and only the input is polled; so for one the
            // renderer has shown itself.
            if (_renderer!.drewLastFrame && !_renderer.presentedLastFrame) Raylib.EndDrawing();
            else Raylib.PollInputEvents();
            _stillRun = _renderer.lookChangedLastFrame ? 0 : _stillRun + 1;
            // That polled the window system; its presses are read now, before another poll replaces them.
            _input.Sample();
            if (engine.Scenes.activeSceneNumber != _shownScene) SceneShown();
            if (frame == 1)
            {
                FirstFrameShown();
                // What ran after the first frame is not play time: the next frame steps from here.
                now = clock.Elapsed.TotalSeconds;
                last = now;
            }

            if (_options.frames is { } limit && frame >= limit) break;
            // A screen that has not changed for a while (a menu waiting for the player) rests like an ambient one.
            var ambient = (engine.ambientScreen || _stillRun >= StillFramesBeforeRest) && !recording;
            Pace(clock, now, ambient ? Math.Min(engine.targetFrameRate, engine.ambientFrameRate) : engine.targetFrameRate, wakeOnPress: ambient);
        }
    }

    /// <summary>
    /// Waits out the rest of a frame at <paramref name="rate"/>, polling input every millisecond meanwhile (every few
    /// on a resting screen) so that presses shorter than a frame are noted; with <paramref name="wakeOnPress"/> a press ends the wait, so a slow
    /// ambient rate adds no delay to the player's first touch. With vsync the swap has usually used the frame up already.
    /// </summary>
    void Pace(Stopwatch clock, double frameStart, int rate, bool wakeOnPress)
    {
        if (rate <= 0) return;
        var end = frameStart + 1.0 / rate;
        // A resting screen polls less often: the window system queues what comes meanwhile, and a press still ends
        // the wait within a few milliseconds.
        var nap = wakeOnPress ? 4 : 1;
        while (clock.Elapsed.TotalSeconds < end - 0.0015)
        {
            Thread.Sleep(nap);
            Raylib.PollInputEvents();
            if (_input.Sample() && wakeOnPress) return;
        }
    }

    /// <summary>
    /// Says, as <see cref="FirstFrameShown"/> does, that a scene's first frame is on screen (the first frame of the
    /// run included): <see cref="SceneShownLine"/> with the scene's number, for timing the way to a screen.
    /// </summary>
    void SceneShown()
    {
        _shownScene = engine.Scenes.activeSceneNumber;
        StartupTimeline.Mark($"host: scene {_shownScene} on screen");
        if (Environment.GetEnvironmentVariable(AnnounceFirstFrameVariable) is null) return;
        Console.Out.WriteLine($"{SceneShownLine} {_shownScene}");
        Console.Out.Flush();
    }

    void FirstFrameShown()
    {
        if (StartupTimeline.enabled)
            StartupTimeline.Mark($"host: first frame on screen ({GC.GetTotalAllocatedBytes() >> 20} MB allocated, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)})");
        if (Environment.GetEnvironmentVariable(AnnounceFirstFrameVariable) is not null)
        {
            Console.Out.WriteLine(FirstFrameLine);
            Console.Out.Flush();
        }
        _afterFirstFrame?.Invoke(engine);
    }

    /// <summary>Whether this frame's input asks for fullscreen to be toggled: F11, or Enter with Alt down (or pressed in the same frame).</summary>
    internal static bool WantsFullscreenToggle(Input input)
    {
        var alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt) || input.GetKeyDown(Key.LeftAlt) || input.GetKeyDown(Key.RightAlt);
        return input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter));
    }

    static void SetBorderless(bool on)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != on) Raylib.ToggleBorderlessWindowed();
    }

    static void SetIcon(int width, int height, byte[] rgba)
    {
        var image = RaylibImages.ToImage(rgba, width, height);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    void HandleFocus()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused == _focused) return;
        _focused = focused;
        engine.SendApplicationPause(!focused);
    }

    /// <summary>Sizes the engine's screen to the largest 9:16 rectangle of whole pixels centred in the window.</summary>
    void FitPlayArea()
    {
        _box = LetterboxFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), ReferenceWidth, ReferenceHeight);
        engine.screenWidth = _box.width;
        engine.screenHeight = _box.height;
        _renderer!.viewport = _box;
    }

    /// <summary>The largest rectangle of the target's shape, in whole pixels (at least one), centred in a window; pure.</summary>
    public static (int x, int y, int width, int height) LetterboxFor(int windowWidth, int windowHeight, int targetWidth, int targetHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var scale = Math.Min(windowWidth / (double)targetWidth, windowHeight / (double)targetHeight);
        var w = Math.Clamp((int)Math.Round(targetWidth * scale), 1, windowWidth);
        var h = Math.Clamp((int)Math.Round(targetHeight * scale), 1, windowHeight);
        return ((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    void Close()
    {
        if (_closed) return;
        _closed = true;
        if (_renderer is { } r)
            engine.Log.Info($"Frames: {frame} run, {r.framesDrawnInPart} drawn in part, {r.framesDrawnInFull} in full, {r.framesSkipped} skipped as unchanged.");
        engine.SendApplicationPause(true);
        engine.Dispose();
        StartupTimeline.Mark("host: closed");
        StartupTimeline.Write(Console.Error);
    }

    public void Dispose()
    {
        Close();
        _renderer?.Dispose();
        _renderer = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
