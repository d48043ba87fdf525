using Tidefall.Platform.Audio;
using Tidefall.Platform.Caching;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Storage;

namespace Tidefall;

public static class Program
{
    /// <summary>Exit code for arguments that cannot be used: nothing started, no window opened.</summary>
    public const int BadArgumentsExitCode = 2;

    public static int Main(string[] args)
    {
        StartupTimeline.Mark("main");
        var options = HostOptions.Parse(args);
        if (options.help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // The scene is checked against the scene files before anything opens, so a wrong number never shows a window.
        var contentFolder = Boot.ContentFolder(options);
        if (options.errors.Count == 0 && options.scene is not null) options.CheckScene(AvailableScenes(contentFolder));
        if (options.errors.Count > 0)
        {
            foreach (var e in options.errors) Console.Error.WriteLine(e);
            return BadArgumentsExitCode;
        }
        if (!options.headless && RaylibHost.WhyNoDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return RaylibHost.NoDisplayExitCode;
        }
        // No collections until the first frame is up (see Boot.CollectLoadingGarbage): loading would otherwise be
        // stopped again and again to walk what it is building.
        if (!options.headless) StartupCollections.Suspend();
        StartupTimeline.Mark("arguments checked");
        // A start that opens on the splash puts off what its first frame does not need until that frame is up.
        var splashFirst = Boot.LoadsWhileSplashShows(options);
        var afterFirstFrame = splashFirst && !options.headless ? new StartupGate() : StartupGate.AlreadyOpen();
        // Everything the window does not need is begun on a thread of its own, so that this one goes straight on to
        // open the window.
        var begun = Task.Factory.StartNew(() => Begin(options, contentFolder, splashFirst, afterFirstFrame), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        GameAssets Assets() => begun.GetAwaiter().GetResult().assets;
        ContentParsing Parsing() => begun.GetAwaiter().GetResult().parsing;
        // The store says at close whether the progress the game saved reached the disk.
        SettingsStore? store = null;
        void Configure(Engine engine, HostOptions o)
        {
            Boot.Configure(engine, o, Assets(), Parsing());
            store = engine.Services.Get<SettingsStore>();
            // Headless runs have no picture to show first; the window collects once its first frame is up.
            if (o.headless) Boot.CollectLoadingGarbage();
        }
        try
        {
            var code = options.headless
                ? RunHeadless(options, Configure)
                : RaylibHost.Run(options, () => splashFirst ? Assets().splashArt : Assets().art, Configure, _ =>
                    {
                        Boot.CollectLoadingGarbage();
                        afterFirstFrame.Open();
                    },
                    prepare: (engine, o) =>
                    {
                        Boot.OpenSettingsStoreAhead(engine, o);
                        Boot.LoadContent(engine, o, Assets(), Parsing());
                    });
            return SettingsStore.ExitCode(code, store);
        }
        finally
        {
            Assets().WaitForCache();
        }
    }

    /// <summary>
    /// The start's work that needs no window: compiling ahead, parsing the content, making (or reading) the pictures
    /// and sounds, loading the libraries of the store and the sound device, on other cores.
    /// </summary>
    static (GameAssets assets, ContentParsing parsing) Begin(HostOptions options, string contentFolder, bool splashFirst, StartupGate afterFirstFrame)
    {
        // Pictures and sounds are made (or read from the cache) on other cores while the window opens, the first
        // screen's own pictures first: they are what the first frame waits for longest. Files the cache is still
        // writing are finished before the process ends, so the next start finds them whole. Headless runs (tools,
        // scripted checks) make their own and leave the player's cache alone.
        var cacheFolder = options.headless ? null : AssetCache.DefaultFolder("tidefall");
        var assets = GameAssets.Start(cacheFolder, Console.Error.WriteLine, forWindow: !options.headless, splashFirst: splashFirst,
            rest: afterFirstFrame);
        // The start's compiling is recorded (and, from the second start on, done ahead on other cores). Only the
        // window's runs use the player's cache.
        if (cacheFolder is not null) StartupJit.Start(cacheFolder);
        // The content files are parsed on other cores; the engine builds its objects from them later. A start that
        // opens on the splash puts this off until its first frame is up, with the pictures and sounds the splash does
        // not show: the splash's few files are parsed as it asks for them, and the cores go to the window meanwhile.
        var parsing = ContentParsing.Start(contentFolder, afterFirstFrame);
        // The settings store opens once the engine exists; its library is loaded meanwhile, and so is the table of
        // the components content files name.
        _ = Task.Run(SettingsStore.WarmUp);
        _ = Task.Run(() => ContentLoader.WarmUp(typeof(Program).Assembly));
        // The sound device opens while the window does (the engine takes it when it installs its audio).
        if (!options.headless) RaylibAudioBackend.OpenDeviceAhead();
        StartupTimeline.Mark("background work started");
        return (assets, parsing);
    }

    static int RunHeadless(HostOptions options, Action<Engine, HostOptions> configure)
    {
        if (options.screenshotPath is not null)
            Console.Error.WriteLine("--screenshot-at needs the window; nothing is drawn with --headless, so no picture is saved.");
        using var host = new HeadlessHost(seed: options.seed);
        configure(host.engine, options);
        for (var i = 0; i < (options.frames ?? 600) && !host.engine.quitRequested; i++)
        {
            options.input?.Apply(host.engine);
            host.Frame();
        }
        host.Close();
        return 0;
    }

    /// <summary>
    /// The scenes a run can start in, by number and name: one for each scene file of <paramref name="contentFolder"/>,
    /// and the gallery, which is built in code.
    /// </summary>
    public static SortedDictionary<int, string> AvailableScenes(string contentFolder)
    {
        var scenes = ContentLoader.SceneFiles(contentFolder);
        scenes.TryAdd(Boot.GalleryScene, "gallery");
        return scenes;
    }
}
