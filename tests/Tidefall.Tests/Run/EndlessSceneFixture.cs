using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Run;

namespace Tidefall.Tests.Run;

/// <summary>The shipped game started headless in the endless scene (or another game scene), with its progress in a temp folder.</summary>
public sealed class EndlessSceneFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly string dataDir = Directory.CreateTempSubdirectory("tidefall-run-").FullName;

    /// <param name="prepare">Runs on the empty data folder before the game starts (stored settings, remote data).</param>
    /// <param name="install">Puts services into the engine before the game's own would be put in.</param>
    /// <param name="scene">The scene to start in.</param>
    public EndlessSceneFixture(int seed = 99, Action<string>? prepare = null, Action<Engine, string>? install = null, int scene = 4)
    {
        prepare?.Invoke(dataDir);
        host = new HeadlessHost(seed: seed);
        host.engine.Log.echo = false;
        install?.Invoke(host.engine, dataDir);
        Boot.Configure(host.engine, HostOptions.Parse(["--scene", scene.ToString(), "--data-dir", dataDir, "--headless"]));
        host.Frame();
    }

    public Engine engine => host.engine;
    public GameManager game => engine.FindObjectOfType<GameManager>()!;
    public HeroController hero => game.hero!.GetComponent<HeroController>()!;

    /// <summary>Pixel columns of the two halves' middles, and the screen's middle row.</summary>
    public float leftX => engine.screenWidth * 0.25f;
    public float rightX => engine.screenWidth * 0.75f;
    public float midY => engine.screenHeight * 0.5f;

    /// <summary>Holds the right half, then the left, for <paramref name="seconds"/> each, until <paramref name="stop"/> or the time runs out.</summary>
    public void Zigzag(double seconds, Func<bool> stop, double maxSeconds = 120)
    {
        var frames = (int)(seconds / host.frameTime);
        var right = true;
        for (var elapsed = 0.0; elapsed < maxSeconds && !stop(); elapsed += seconds)
        {
            host.Press(right ? rightX : leftX, midY);
            for (var i = 0; i < frames && !stop(); i++) host.Frame();
            right = !right;
        }
        host.Release();
        host.Frame();
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
