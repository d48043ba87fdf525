using System.Globalization;
using System.Numerics;
using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.UI;
using Tidefall.Run;

namespace Tidefall.Tests.Run;

/// <summary>The shipped game started headless in a numbered level's scene (9 challenge, 12 zigzag), progress in a temp folder.</summary>
public sealed class LevelSceneFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly string dataDir = Directory.CreateTempSubdirectory("tidefall-levels-").FullName;

    public LevelSceneFixture(int scene, int level)
    {
        host = new HeadlessHost(seed: LevelReplay.Seed);
        host.engine.Log.echo = false;
        Boot.Configure(host.engine, HostOptions.Parse(["--headless", "--scene", scene.ToString(CultureInfo.InvariantCulture),
            "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir]));
        host.Frame();
    }

    public Engine engine => host.engine;
    public GameManager game => engine.FindObjectOfType<GameManager>()!;
    public LevelBasedManager stream => engine.FindObjectOfType<LevelBasedManager>()!;
    public HeroController hero => game.hero!.GetComponent<HeroController>()!;
    public HeroZigZagController zigzag => game.hero!.GetComponent<HeroZigZagController>()!;

    /// <summary>A pixel in open play, over no control.</summary>
    public Vector2 open => new(engine.screenWidth * 0.5f, engine.screenHeight * 0.4f);

    /// <summary>The screen pixel at the middle of the in-run pause button, checked to be over a control.</summary>
    public Vector2 pauseButton()
    {
        var rect = game.gameUIPanel!.transform.Find("Pause Button")!.gameObject.GetComponent<RectTransform>()!;
        var scale = engine.screenWidth / 1080f;
        var p = rect.rectCenter * scale;
        Assert.True(engine.Input.pointerOverControlTest?.Invoke(p) ?? false, $"no control at the pause button's pixel {p}");
        return p;
    }

    /// <summary>One press of a frame at <paramref name="at"/>, then one frame released.</summary>
    public void Tap(Vector2 at)
    {
        host.Tap(at.X, at.Y);
        host.Frame();
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
