using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Transitions;

namespace Tidefall;

/// <summary>Sets an engine up for the game: assets, content (scenes, templates, chunks) and the first scene.</summary>
public static class Boot
{
    /// <summary>The content folder that the build copies next to the executable.</summary>
    public static string BuiltContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A scene built in code that shows every painted picture and the user-interface controls.</summary>
    public const int GalleryScene = 99;

    public static void Configure(Engine engine, HostOptions options)
    {
        // Sprites are installed by the host; sounds here, before content: files name both, resolved when they load.
        // The window plays through the sound device (or silently when there is none); headless runs are silent.
        AudioSystem.Install(engine, options.headless ? AudioBackendKind.Null : AudioBackendKind.Device);
        ScreenFade.Install(engine);

        var content = options.watch ? SourceContentFolder() ?? BuiltContentFolder : BuiltContentFolder;
        var result = ContentLoader.LoadAll(engine, content, options.watch);
        engine.Log.Info($"Content from {content}: {result}");
        if (options.watch) engine.Log.Info($"Watching {content}: saved changes reload while the game runs.");

        engine.Scenes.Register(GalleryScene, "gallery", Gallery.Build);
        var first = options.scene ?? 0;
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
}
