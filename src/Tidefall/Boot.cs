using KelpwiseSDK.Ads;
using KelpwiseSDK.Analytics;
using System.Runtime.CompilerServices;
using Tidefall.Frontend;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;
using Tidefall.Platform.Transitions;
using Tidefall.Presentation;
using Tidefall.Services;

namespace Tidefall;

/// <summary>Sets an engine up for the game: services, content (scenes, templates, chunks), progress and the first scene.</summary>
public static class Boot
{
    /// <summary>The content folder that the build copies next to the executable.</summary>
    public static string BuiltContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A scene built in code that shows every painted picture and the user-interface controls.</summary>
    public const int GalleryScene = 99;

    /// <summary>The scene the game starts in: the splash, which holds the application-wide objects and opens the menu.</summary>
    public const int FirstScene = 0;

    /// <summary>The application name the desktop shows with the game's notifications.</summary>
    public const string AppName = "Tidefall";

    /// <summary>Sets the engine up with this process's shared pictures and sounds (made on first use, not cached on disk).</summary>
    public static void Configure(Engine engine, HostOptions options) => Configure(engine, options, GameAssets.Shared());

    /// <summary>
    /// Sets the engine up with <paramref name="assets"/>; content files that <paramref name="parsing"/> has parsed
    /// ahead are taken from it.
    /// </summary>
    public static void Configure(Engine engine, HostOptions options, GameAssets assets, ContentParsing? parsing = null)
    {
        using var current = engine.Enter(); // the app objects made here belong to this engine's singletons
        if (ContentLoader.Of(engine) is null) LoadContent(engine, options, assets, parsing);
        // The window plays through the sound device (or silently when there is none); headless runs are silent.
        AudioSystem.Install(engine, options.headless ? AudioBackendKind.Null : AudioBackendKind.Device);
        StartupTimeline.Mark("boot: audio installed");
        ScreenFade.Install(engine);
        InstallSettingsStore(engine, options);
        StartupTimeline.Mark("boot: settings store open");
        InstallLocalServices(engine);
        StartupTimeline.Mark("boot: local services installed");
        // Not contacted until the player agrees; a headless run never reaches the desktop.
        if (!options.headless) FreedesktopNotifications.Install(engine, AppName);
        // The player's desktop settings (keys, scale, mute) and the window's icon and mode, before any scene shows.
        if (DesktopController.controller is null)
            new GameObject(engine, "DesktopController").AddComponent<DesktopController>().StartWindow(options.fullscreen);
        StartupTimeline.Mark("boot: desktop settings applied");

        var first = options.scene ?? FirstScene;
        // The splash makes the application-wide objects and starts the services itself; a run that jumps into
        // another scene gets them here, with the progress loaded before the scene, so a hero it creates already
        // wears the selected picture.
        if (first != FirstScene) CreateAppObjectsForJump(engine);
        // A numbered level chosen on the command line, as the level selection would choose it.
        if (options.level is { } level && GameController.controller is { } progress)
        {
            progress.ChallangeToLoad = level;
            progress.ZigZagLeveToLoad = level;
        }
        if (options.recordPath is { } record)
            InputRecorder.Install(engine, record, RecordHeader(engine, options, first));
        // The window's splash waits for the sounds before it opens the menu; a jump plays on, its first sounds silent
        // until made (and headless runs are silent).
        if (first == FirstScene)
        {
            if (!options.headless) StartupWork.Of(engine).Add("sounds", assets.soundsFilled);
        }
        // Whatever the start left to finish, a scene other than the splash gets it all before its first frame.
        else StartupWork.Of(engine).FinishNow();
        if (engine.Scenes.IsRegistered(first))
        {
            engine.Scenes.LoadScene(first);
            StartupTimeline.Mark($"boot: scene {first} loaded");
        }
        else engine.Log.Error($"Scene {first} is not part of this build; nothing to show.");
    }

    // Says how to replay the recording: the same scene and level on the same fixed frame time.
    static string RecordHeader(Engine engine, HostOptions options, int scene)
    {
        var level = options.level is { } n ? $" --level {n}" : "";
        var seed = options.seed is { } s ? $" --seed {s}" : "";
        return $"Touch script recorded {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, one step per run of equal frames at {engine.targetFrameRate} frames a second.\n"
            + $"Replay: --scene {scene}{level}{seed} --input @{Path.GetFileName(options.recordPath)}";
    }

    /// <summary>
    /// The first part of <see cref="Configure"/>: the run's log file, the pictures and sounds, and the content
    /// (scenes, templates, chunks). It touches no window and no device, so the window host runs it on another core
    /// while the window opens, and uses the engine only once it is done.
    /// </summary>
    public static void LoadContent(Engine engine, HostOptions options, GameAssets assets, ContentParsing? parsing = null)
    {
        using var current = engine.Enter();
        // Opened first, so that it holds what loading says (a broken file's line, above all); a caller that put in
        // its own store keeps its own log too.
        if (engine.Services.Get<SettingsStore>() is null) OpenLogFile(engine, options);
        StartupTimeline.Mark("boot: log file open");
        // Pictures and sounds before content: files name both, resolved when they load. The sounds are named at once,
        // their samples may still come.
        var splashFirst = LoadsWhileSplashShows(options);
        assets.Install(engine, splashFirst);
        StartupTimeline.Mark("boot: pictures and sounds installed");
        var content = ContentFolder(options);
        if (splashFirst)
        {
            // The whole set of pictures goes in before the rest of the content, which names them.
            StartupWork.Of(engine).Add("pictures", (_, budget) =>
            {
                if (!assets.InstallRest(engine, budget)) return false;
                // The progress's hero pictures, which the splash's small set does not hold (a small hook there).
                GameController.controller?.FindPaintedHeroes();
                return true;
            });
            // The splash needs only its own file and the few templates it uses; the rest is built a slice a frame
            // while it shows, and it waits for that before it opens the menu.
            ContentLoader.LoadFirst(engine, content, FirstScene, parsing, result =>
            {
                StartupTimeline.Mark("boot: rest of the content built");
                engine.Log.Info($"Content from {content}: {result}");
            });
            StartupTimeline.Mark("boot: splash content built");
        }
        else
        {
            var result = ContentLoader.LoadAll(engine, content, options.watch, parsing: parsing);
            StartupTimeline.Mark("boot: content built");
            engine.Log.Info($"Content from {content}: {result}");
        }
        if (options.watch) engine.Log.Info($"Watching {content}: saved changes reload while the game runs.");
        engine.Scenes.Register(GalleryScene, "gallery", Gallery.Build);
    }

    /// <summary>
    /// Whether a run builds only the splash's content and pictures before its first frame: a window run that opens on
    /// the splash.
    /// A jump into another scene, the level editor (--watch, whose reloads need every file built) and headless runs
    /// (tools, tests, scripted checks) load everything at once.
    /// </summary>
    public static bool LoadsWhileSplashShows(HostOptions options) =>
        !options.headless && !options.watch && (options.scene ?? FirstScene) == FirstScene;

    /// <summary>
    /// Collects, once, what loading left behind, before play begins (the window does it just after its first frame is
    /// on screen, so the player sees the game sooner; the Ready screen waits for a touch anyway). Until then the
    /// process has made no collection, and the first one in play would have to walk everything loading made (about
    /// 30 ms on the endless scene, a visible hitch at the next restart); afterwards what survives is old and play's
    /// few bytes stay young.
    /// </summary>
    public static void CollectLoadingGarbage()
    {
        StartupCollections.Resume();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>The content folder a run reads: the repository's own under --watch when there is one, else the built copy.</summary>
    public static string ContentFolder(HostOptions options) =>
        options.watch ? SourceContentFolder() ?? BuiltContentFolder : BuiltContentFolder;

    /// <summary>
    /// The repository's own content folder when the game runs from a build inside the repository: the level editor
    /// edits those files, and the copy in the build folder is only refreshed by the next build.
    /// </summary>
    static string? SourceContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Tidefall", "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        return null;
    }

    // ---------------------------------------------------------------- progress and settings

    /// <summary>The device's settings store, before any scene object looks for it; the engine closes it.</summary>
    static void InstallSettingsStore(Engine engine, HostOptions options)
    {
        if (engine.Services.Get<SettingsStore>() is not null) return;
        var logFile = OpenLogFile(engine, options);
        var store = StoreOpenings.TryGetValue(engine, out var opening)
            ? opening.GetAwaiter().GetResult()
            : SettingsStore.Open(DataFolder.Resolve(options.dataDir, engine.Log), engine.Log);
        StoreOpenings.Remove(engine);
        engine.Services.Set(store);
        // Set after the store, so that the engine closes it after the store and it keeps the store's last words.
        if (logFile is not null) engine.Services.Set(logFile);
    }

    // Stores being opened on another core for the engine that will install them.
    static readonly ConditionalWeakTable<Engine, Task<SettingsStore>> StoreOpenings = new();

    /// <summary>
    /// Starts opening the settings store on another core, for <see cref="Configure"/> to install (a window's start
    /// does this while its content loads). The engine is only read for its log, which takes messages from any thread.
    /// </summary>
    public static void OpenSettingsStoreAhead(Engine engine, HostOptions options)
    {
        if (engine.Services.Get<SettingsStore>() is not null || StoreOpenings.TryGetValue(engine, out _)) return;
        var log = engine.Log;
        StoreOpenings.Add(engine, Task.Run(() => SettingsStore.Open(DataFolder.Resolve(options.dataDir, log), log)));
    }

    // The run's log file, opened at most once per engine; the engine owns it once the store is in.
    static readonly ConditionalWeakTable<Engine, LogFile?> LogFiles = new();

    static LogFile? OpenLogFile(Engine engine, HostOptions options) =>
        LogFiles.GetValue(engine, e => LogFile.Open(DataFolder.ResolveState(options.dataDir), e.Log));

    /// <summary>
    /// The local stand-ins of the outside services, in the data folder beside the settings: the house-ad service (with
    /// its cards), the four analytics recorders (<c>analytics/*.jsonl</c>) and the leaderboards
    /// (<see cref="SqliteLeaderboard.FileName"/>). Each is put in only when the engine has none yet, so a test or tool
    /// may put in its own first. The engine closes them.
    /// </summary>
    static void InstallLocalServices(Engine engine)
    {
        var folder = engine.Services.Get<SettingsStore>()?.folder;
        if (engine.Services.Get<IAdService>() is null)
        {
            var ads = LocalAdService.Install(engine, folder);
            HouseAdCards.Install(engine, ads);
        }
        if (engine.Services.Get<IGameAnalyticsService>() is null)
        {
            // Recording starts on; the player's stored choice is applied by the analytics facade when it is made.
            var records = LocalAnalytics.Open(folder, recording: true, engine.Log);
            InstallAnalytics(engine, records);
        }
        if (engine.Services.Get<ILeaderboardService>() is null && folder is not null) SqliteLeaderboard.Install(engine, folder);
    }

    /// <summary>Puts <paramref name="records"/> into the engine as its four analytics services.</summary>
    public static void InstallAnalytics(Engine engine, LocalAnalytics records)
    {
        engine.Services.Set(records);
        engine.Services.Set(records.game);
        engine.Services.Set(records.engine);
        engine.Services.Set(records.web);
        engine.Services.Set(records.usage);
    }

    /// <summary>
    /// What the splash does for a run that starts past it (--scene N): the application-wide objects are made, the
    /// progress is loaded once, the player is signed in, ads are fetched and the banner shown, notifications start if
    /// the player agreed, and then the sound (which plays at the stored volumes) starts. A close (also the end of a
    /// --frames run) pauses the app, which saves.
    /// </summary>
    static void CreateAppObjectsForJump(Engine engine)
    {
        // The ads facade first: the progress store reads its rate while loading.
        var newAds = AdsController.instance is null ? new GameObject(engine, "AdsController").AddComponent<AdsController>() : null;
        if (GameController.controller is null)
        {
            new GameObject(engine, "GameController").AddComponent<GameController>();
            GameController.controller?.LoadValuesFromSavedData();
        }
        if (AnalyticsController.instance is null) new GameObject(engine, "AnalyticsController").AddComponent<AnalyticsController>();
        // After analytics, so that the first scene's screen view is reported.
        if (SceneController.controller is null) new GameObject(engine, "SceneController").AddComponent<SceneController>();
        if (NotificationsController.instance is null)
        {
            new GameObject(engine, "NotificationsController").AddComponent<NotificationsController>();
            NotificationsController.instance?.StartIfAgreed();
        }
        if (SocialController.controller is null)
        {
            new GameObject(engine, "SocialController").AddComponent<SocialController>();
            SocialController.controller?.SocialLogin();
        }
        if (newAds is not null)
        {
            newAds.InitAds();
            newAds.FetchAds();
            newAds.ShowBannerBottom();
        }
        if (AudioController.controller is not null) return;
        if (engine.Templates.Get("app/AudioController") is { } audio) engine.Instantiate(audio);
        else engine.Log.Error("The template app/AudioController did not load; the game runs without sound.");
        AudioController.controller?.PlayMusic();
    }
}
