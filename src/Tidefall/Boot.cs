using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;

namespace Tidefall;

/// <summary>Sets an engine up for the game: content, scenes and the first scene.</summary>
public static class Boot
{
    public const int GalleryScene = 99;

    public static void Configure(Engine engine, HostOptions options)
    {
        engine.Scenes.Register(GalleryScene, "gallery", Gallery.Build);
        var first = options.scene ?? 0;
        if (engine.Scenes.IsRegistered(first)) engine.Scenes.LoadScene(first);
        else engine.Log.Info($"Scene {first} is not part of this build yet.");
    }
}
