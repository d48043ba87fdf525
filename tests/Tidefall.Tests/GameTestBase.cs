using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;

namespace Tidefall.Tests;

/// <summary>A fresh headless host per test with the game's pictures and sounds, a fixed seed and a quiet console; assertions read its log.</summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly HeadlessHost host;
    protected Engine engine => host.engine;

    protected GameTestBase()
    {
        host = new HeadlessHost(seed: 4321);
        host.engine.Log.echo = false;
        GameAssets.Shared().Install(engine);
    }

    public virtual void Dispose() => host.Dispose();
}
