using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;

namespace Tidefall.Tests.Data;

/// <summary>The content folder that ships with the game loads cleanly and gives every scene its main camera.</summary>
public sealed class ShippedContentTests : IDisposable
{
    readonly HeadlessHost _host = new(seed: 1);

    public ShippedContentTests() => _host.engine.Log.echo = false;

    public void Dispose() => _host.Dispose();

    Engine engine => _host.engine;

    [Fact]
    public void Every_shipped_file_loads_and_the_game_starts_in_the_splash()
    {
        Boot.Configure(engine, HostOptions.Parse([]));

        Assert.Empty(engine.Log.Errors());
        Assert.Equal([.. Enumerable.Range(0, 14), Boot.GalleryScene], engine.Scenes.numbers);
        Assert.Equal(0, engine.Scenes.activeSceneNumber);
        Assert.NotNull(engine.mainCamera);
    }

    [Theory]
    [InlineData(4, "endless")]
    [InlineData(13, "hotdog")]
    public void The_scene_option_picks_the_first_scene(int number, string name)
    {
        Boot.Configure(engine, HostOptions.Parse(["--scene", number.ToString()]));
        Assert.Equal((number, name), (engine.Scenes.activeSceneNumber, engine.Scenes.activeSceneName));
    }

    [Fact]
    public void Each_scene_has_a_deep_blue_main_camera()
    {
        Boot.Configure(engine, HostOptions.Parse([]));
        foreach (var n in Enumerable.Range(0, 14))
        {
            engine.Scenes.LoadScene(n);
            var camera = engine.mainCamera;
            Assert.True(camera is not null, $"scene {n} has no main camera");
            Assert.Equal(5.5f, camera.orthographicSize);
            Assert.Equal("#08122eff", camera.backgroundColor.ToHex());
        }
    }
}
