using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Rendering;

namespace Tidefall.Tests.Data;

/// <summary>
/// A window's start as the shipped game makes it, short of the window: the splash from its own small set of pictures
/// and its own content first, everything else while it shows.
/// </summary>
public sealed class SplashFirstStartTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tidefall-splash-first-").FullName;
    readonly HeadlessHost _host = new(seed: 3);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    Engine engine => _host.engine;

    [Fact]
    public void The_splash_needs_only_its_own_pictures_and_the_rest_of_the_game_loads_whole_after_it()
    {
        engine.Log.echo = false;
        // The rest of the pictures, the sounds and the parsing ahead wait for the first frame, which never comes here.
        var firstFrame = new StartupGate();
        var assets = GameAssets.Start(Path.Combine(_dir, "cache"), forWindow: true, splashFirst: true, rest: firstFrame);
        var options = HostOptions.Parse(["--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(Boot.LoadsWhileSplashShows(options));

        Boot.LoadContent(engine, options, assets, ContentParsing.Start(Boot.BuiltContentFolder, firstFrame));

        // Every picture the splash names is in its small set: nothing is reported missing, and the splash's files
        // were parsed as they were asked for.
        Assert.Empty(engine.Log.Errors());
        Assert.Same(assets.splashArt, ArtSet.Of(engine));
        Assert.False(assets.artMade.IsCompleted);
        Assert.False(firstFrame.isOpen);
        var loader = ContentLoader.Of(engine)!;
        Assert.False(loader.complete);

        // Finishing at once does not wait for a first frame: it lets the held-back work go.
        using (engine.Enter()) StartupWork.Of(engine).FinishNow(stepsOnly: true);

        Assert.True(firstFrame.isOpen);
        Assert.True(loader.complete);
        Assert.Same(assets.art, ArtSet.Of(engine));
        Assert.Empty(engine.Log.Errors());
        Assert.Equal([.. Enumerable.Range(0, 14), Boot.GalleryScene], engine.Scenes.numbers);
        // The names both sets hold now give the whole set's sprites, whose pages come after the splash's.
        Assert.True(engine.Assets.Get<Sprite>("bg-kelp-far")!.atlasPage >= assets.splashArt.atlas.pageCount);
        Assert.NotNull(engine.Assets.Get<Sprite>("hero-03"));
        assets.WaitForCache();
    }
}
