/*
 * Checks which engine Engine.current names on this thread. Making a host, running a frame and
 * calling Enter each bind an engine. A callback and the end of an Enter scope put the earlier
 * binding back, while a finished frame leaves its engine bound, and closing the bound engine
 * leaves none.
 */
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;

namespace Tidefall.Platform.Tests.Core;

public class CurrentEngineTests
{
    sealed class Probe : Behaviour
    {
        public Engine? seenInAwake, seenInUpdate;
        protected internal override void Awake() => seenInAwake = Engine.current;
        protected internal override void Update() => seenInUpdate = Engine.current;
    }

    [Fact]
    public void Callbacks_see_their_own_engine_whichever_one_the_thread_has_current()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        Assert.Same(b.engine, Engine.current); // the last one made

        // AddComponent calls Awake before it returns, so the probe has its first reading with no
        // frame run.
        var probe = new GameObject(a.engine, "probe").AddComponent<Probe>();
        Assert.Same(a.engine, probe.seenInAwake);
        Assert.Same(b.engine, Engine.current); // a callback leaves the thread's binding as it was

        a.Frame();
        Assert.Same(a.engine, probe.seenInUpdate);
        Assert.Same(a.engine, Engine.current); // running a frame makes an engine current

        using (b.engine.Enter()) Assert.Same(b.engine, Engine.current);
        Assert.Same(a.engine, Engine.current);
    }

    [Fact]
    public void A_closed_engine_is_no_longer_current()
    {
        var host = new HeadlessHost();
        host.Dispose();
        Assert.Null(Engine.current);
        Assert.Throws<InvalidOperationException>(() => Engine.requireCurrent);
    }
}
