using KelpwiseSDK.Ads;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Storage;

namespace Tidefall;

/// <summary>Sets an engine up for the game: content, scenes and the first scene.</summary>
public static class Boot
{
    public static void Configure(Engine engine, HostOptions options)
    {
        InstallSettingsStore(engine, options);
        var first = options.scene ?? 0;
        if (engine.Scenes.IsRegistered(first)) engine.Scenes.LoadScene(first);
        else engine.Log.Info($"Scene {first} is not part of this build yet.");
        CreateAppObjectsUntilSplashExists(engine);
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
    /// The splash scene will hold the application-wide objects and load the progress; until it exists they are made
    /// here and the progress is loaded once. A close (also the end of a --frames run) pauses the app, which saves.
    /// </summary>
    static void CreateAppObjectsUntilSplashExists(Engine engine)
    {
        if (AdsController.instance is null) new GameObject(engine, "AdsController").AddComponent<AdsController>();
        if (GameController.controller is not null) return;
        new GameObject(engine, "GameController").AddComponent<GameController>();
        GameController.controller?.LoadValuesFromSavedData();
    }
}
