using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Traps;

namespace Tidefall.Bench;

/// <summary>
/// The route traps and lasers in steady play: every shipped endless chunk that holds a route trap or a laser is placed side by side in the
/// endless scene, headless, with its switches set off, and played for a minute of game time after a warm-up, each chunk
/// parked and placed again every ten seconds as the stream does. Prints the allocation per frame (all frames, and
/// the steady frames between placings), per chunk placing, the collections and the cannon shots fired while measured.
/// </summary>
public static class TrapBench
{
    public static void Run()
    {
        var dataDir = Directory.CreateTempSubdirectory("tidefall-bench-").FullName;
        using var host = new HeadlessHost(seed: 5);
        host.engine.Log.echo = false;
        Boot.Configure(host.engine, HostOptions.Parse(["--scene", "4", "--data-dir", dataDir, "--headless"]));
        var engine = host.engine;

        var chunks = new List<GameObject>();
        foreach (var path in engine.Templates.Paths.Where(p => p.StartsWith("chunks/endless/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var template = engine.Templates.Get(path)!;
            if (template.GetComponentsInChildren<MoveOnPathScript>(true).Length + template.GetComponentsInChildren<CannonPathTrap>(true).Length
                + template.GetComponentsInChildren<TrapWallManager>(true).Length
                + template.GetComponentsInChildren<TripleLaserManager>(true).Length + template.GetComponentsInChildren<MegaLaserManager>(true).Length
                + template.GetComponentsInChildren<LaserManager>(true).Length == 0) continue;
            chunks.Add(engine.Instantiate(template, new System.Numerics.Vector3(40 + 20 * chunks.Count, 0, 0), 0f));
        }
        Boot.CollectLoadingGarbage();

        var cannons = chunks.SelectMany(c => c.GetComponentsInChildren<CannonPathTrap>()).ToArray();
        var switches = chunks.SelectMany(c => c.GetComponentsInChildren<SwitchController>()).ToArray();
        var frame = 0;
        var reuseEvery = (int)(10 / host.frameTime);
        long steadyBytes = 0, steadyFrames = 0, placingBytes = 0, placings = 0;
        var fired = 0;
        void Step()
        {
            var special = false;
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Switches set off a moment after each placing, as a climber would.
            if (frame % reuseEvery == 30)
                foreach (var s in switches) s.target?.SendMessage("SwitchActivated");
            if (frame % reuseEvery == reuseEvery - 1)
            {
                foreach (var c in chunks) { c.SetActive(false); c.SetActive(true); }
                special = true;
            }
            var shots = 0;
            foreach (var c in cannons) shots -= c.firedCount;
            host.Frame();
            foreach (var c in cannons) shots += c.firedCount;
            if (shots > 0) fired += shots;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (special) { placingBytes += bytes; placings++; }
            else { steadyBytes += bytes; steadyFrames++; }
            frame++;
        }

        var warmup = reuseEvery * 2;
        var count = (int)(60 / host.frameTime);
        for (var i = 0; i < warmup; i++) Step();
        steadyBytes = steadyFrames = placingBytes = placings = fired = 0;
        var gc0 = GC.CollectionCount(0);
        var gc1 = GC.CollectionCount(1);
        var gc2 = GC.CollectionCount(2);
        (double mean, double p99, double max, double alloc) r;
        using (new AllocTrace()) r = Measure.Frames(Step, warmup: 0, count: count);
        Console.WriteLine($"chunks: {chunks.Count}");
        Measure.Print("frame-p99", r.p99, "ms");
        Measure.Print("alloc-per-frame", r.alloc, "B");
        // Frames of play between placings: movers looping, cannons firing, walls opening.
        Measure.Print("alloc-per-steady-frame", steadyFrames == 0 ? 0 : steadyBytes / (double)steadyFrames, "B");
        Measure.Print("alloc-per-placing", placings == 0 ? 0 : placingBytes / (double)placings / Math.Max(chunks.Count, 1), "B");
        Console.WriteLine($"gc0: {GC.CollectionCount(0) - gc0}");
        Console.WriteLine($"gc1: {GC.CollectionCount(1) - gc1}");
        Console.WriteLine($"gc2: {GC.CollectionCount(2) - gc2}");
        Console.WriteLine($"shots: {fired}");
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
