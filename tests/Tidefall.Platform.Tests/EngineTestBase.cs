using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;

namespace Tidefall.Platform.Tests;

/// <summary>A fresh headless host per test with the small stand-in pictures and sounds, quiet on the console; its log is read by assertions.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly HeadlessHost host;
    protected Engine engine => host.engine;

    protected EngineTestBase()
    {
        host = new HeadlessHost(seed: 1234);
        host.engine.Log.echo = false;
        Art.TestArt.art.Install(engine);
        Art.TestArt.sounds.Install(engine);
    }

    public virtual void Dispose() => host.Dispose();
}
