using KelpwiseSDK.Ads;
using Tidefall.Frontend;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Storage;
using Tidefall.Platform.Transitions;
using Tidefall.Presentation;

namespace Tidefall;

/// <summary>Sets an engine up for the game: services, content (scenes, templates, chunks), progress and the first scene.</summary>
public static class Boot
{
    /// <summary>The content folder that the build copies next to the executable.</summary>
    public static string BuiltContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A scene built in code that shows every painted picture and the user-interface controls.</summary>
    public const int GalleryScene = 99;

    /// <summary>The scene the game starts in until the splash and menus exist: the endless climb.</summary>
    public const int FirstScene = 4;

    /// <summary>Sets the engine up with this process's shared pictures and sounds (made on first use, not cached on disk).</summary>
    public static void Configure(Engine engine, HostOptions options) => Configure(engine, options, GameAssets.Shared());

    public static void Configure(Engine engine, HostOptions options, GameAssets assets)
    {
        // Pictures and sounds before content: files name both, resolved when they load. The window host has
        // installed the pictures already, to upload them.
        assets.Install(engine);
        // The window plays through the sound device (or silently when there is none); headless runs are silent.
        AudioSystem.Install(engine, options.headless ? AudioBackendKind.Null : AudioBackendKind.Device);
        ScreenFade.Install(engine);
        InstallSettingsStore(engine, options);

        var content = options.watch ? SourceContentFolder() ?? BuiltContentFolder : BuiltContentFolder;
        var result = ContentLoader.LoadAll(engine, content, options.watch);
        engine.Log.Info($"Content from {content}: {result}");
        if (options.watch) engine.Log.Info($"Watching {content}: saved changes reload while the game runs.");
        engine.Scenes.Register(GalleryScene, "gallery", Gallery.Build);

        // Progress is loaded before the first scene, so the hero it creates already wears the selected picture.
        CreateAppObjectsUntilSplashExists(engine);

        var first = options.scene ?? FirstScene;
        if (engine.Scenes.IsRegistered(first)) engine.Scenes.LoadScene(first);
        else engine.Log.Error($"Scene {first} is not part of this build; nothing to show.");
    }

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
        var folder = DataFolder.Resolve(options.dataDir, engine.Log);
        engine.Services.Set(SettingsStore.Open(folder, engine.Log));
    }

    /// <summary>
    /// The splash scene will hold the application-wide objects, load the progress and start the music; until it exists
    /// they are made here, the progress is loaded once, and then the sound (which plays at the stored volumes) starts.
    /// A close (also the end of a --frames run) pauses the app, which saves.
    /// </summary>
    static void CreateAppObjectsUntilSplashExists(Engine engine)
    {
        if (AdsController.instance is null) new GameObject(engine, "AdsController").AddComponent<AdsController>();
        if (GameController.controller is null)
        {
            new GameObject(engine, "GameController").AddComponent<GameController>();
            GameController.controller?.LoadValuesFromSavedData();
        }
        if (AudioController.controller is not null) return;
        if (engine.Templates.Get("app/AudioController") is { } audio) engine.Instantiate(audio);
        else engine.Log.Error("The template app/AudioController did not load; the game runs without sound.");
        AudioController.controller?.PlayMusic();
    }
}
