/*
 * Boots the shipped content into a headless engine and reads back the result: the error log, the
 * registered scenes, the scene chosen at the start and each scene's camera. Every test goes
 * through Boot.Configure with options built by one helper, which points the data folder at a
 * temporary directory, so a player's own progress is neither read nor changed.
 */
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;

namespace Tidefall.Tests.Data;

/// <summary>The content folder that ships with the game loads cleanly and gives every scene its main camera.</summary>
public sealed class ShippedContentTests : IDisposable
{
    readonly HeadlessHost _host = new(seed: 1);

    /// <summary>
    /// Only the echo is turned off; errors are still collected for the test to read. Field
    /// initializers run before this body, so the host already exists.
    /// </summary>
    public ShippedContentTests() => _host.engine.Log.echo = false;

    readonly string _dataDir = Directory.CreateTempSubdirectory("tidefall-content-").FullName;

    public void Dispose()
    {
        // The host goes first, so that the engine is finished with the folder before it is
        // deleted.
        _host.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    HostOptions Options(params string[] args) => HostOptions.Parse([.. args, "--data-dir", _dataDir]);

    Engine engine => _host.engine;

    [Fact]
    public void Every_shipped_file_loads_and_the_game_starts_on_the_splash()
    {
        Boot.Configure(engine, Options());

        Assert.Empty(engine.Log.Errors());
        // The order is compared too: 0 to 13, then the gallery.
        Assert.Equal([.. Enumerable.Range(0, 14), Boot.GalleryScene], engine.Scenes.numbers);
        Assert.Equal(Boot.FirstScene, engine.Scenes.activeSceneNumber);
        Assert.NotNull(engine.mainCamera);
    }

    [Theory]
    [InlineData(4, "endless")]
    [InlineData(13, "hotdog")]
    public void The_scene_option_picks_the_first_scene(int number, string name)
    {
        Boot.Configure(engine, Options("--scene", number.ToString()));
        Assert.Equal((number, name), (engine.Scenes.activeSceneNumber, engine.Scenes.activeSceneName));
    }

    [Fact]
    public void Each_scene_has_a_sea_blue_main_camera()
    {
        Boot.Configure(engine, Options());
        foreach (var n in Enumerable.Range(0, 14))
        {
            // No frame follows, so the load itself must set the main camera.
            engine.Scenes.LoadScene(n);
            var camera = engine.mainCamera;
            Assert.True(camera is not null, $"scene {n} has no main camera");
            Assert.Equal(5.5f, camera.orthographicSize);
            var c = camera.backgroundColor;
            // Blue over red and green, and no brighter than the lit water under the surface where a dive starts.
            Assert.True(c.b > c.r && c.b > c.g && c.b < 0.6f, $"scene {n}'s clear colour {c} is not a sea blue");
        }
    }
}
