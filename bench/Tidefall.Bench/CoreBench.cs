/*
 * Measures the engine core in three parts, run one after another: stepping a crowd of simple
 * behaviours, cloning shipped templates, and creating and destroying objects. Each part builds a
 * headless host of its own, so its objects do not mix with those of the others. Spinner and Bobber
 * are the load for the first part and come back as the pieces of the pooled effect in Churn.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;

namespace Tidefall.Bench;

/// <summary>1,000 objects with two behaviours each, over 10,000 headless frames.</summary>
public static class CoreBench
{
    sealed class Spinner : Behaviour
    {
        public float speed = 30f;
        protected internal override void Update() => transform.Rotate(speed * Time.deltaTime);
    }

    /// <summary>
    /// Gathers its phase in the fixed step and applies it in LateUpdate, so together with Spinner a
    /// frame passes through all three update callbacks.
    /// </summary>
    sealed class Bobber : Behaviour
    {
        public float amplitude = 0.5f;
        float _phase;
        protected internal override void FixedUpdate() => _phase += Time.deltaTime;
        protected internal override void LateUpdate()
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, MathF.Sin(_phase) * amplitude, p.Z);
        }
    }

    public static void Run()
    {
        using var host = new HeadlessHost(seed: 1);
        var engine = host.engine;
        using (engine.Batch())
        {
            for (var i = 0; i < 1000; i++)
            {
                var go = new GameObject(engine, $"obj{i}");
                // Lays the objects out 40 to a row; the division is between integers, so object 85
                // lands at (5, 2).
                go.transform.localPosition = new Vector3(i % 40, i / 40, 0);
                go.AddComponent<Spinner>();
                go.AddComponent<Bobber>();
            }
        }
        var (mean, p99, _, alloc) = Measure.Frames(host.Frame, warmup: 300, count: 10_000);
        Measure.Print("frame-mean", mean, "ms");
        Measure.Print("frame-p99", p99, "ms");
        Measure.Print("alloc-per-frame", alloc, "B");
        Clones();
        Churn();
    }

    /// <summary>
    /// What <c>Instantiate</c> pays to copy a template: the shipped hero and the largest shipped endless chunk, each
    /// cloned many times after a warm-up; the median time and the bytes allocated per clone.
    /// </summary>
    static void Clones()
    {
        var dataDir = Directory.CreateTempSubdirectory("tidefall-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(seed: 1);
            host.engine.Log.echo = false;
            // Boot runs against a temporary data folder, which keeps the bench away from a
            // player's saved data.
            Boot.Configure(host.engine, HostOptions.Parse(["--scene", "4", "--data-dir", dataDir, "--headless"]));
            var engine = host.engine;
            // The names must match shipped templates: the ! only quiets the compiler, and a
            // missing template would reach the cloner as null.
            CloneFigures(engine, "clone-hero", engine.Templates.Get("hero/Hero")!);
            CloneFigures(engine, "clone-chunk", engine.Templates.Get("chunks/endless/c30")!);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Reports the median time, which a few collector pauses hardly move, but the mean of the bytes
    /// over all measured clones.
    /// </summary>
    static void CloneFigures(Engine engine, string name, GameObject template)
    {
        const int warmup = 200, count = 2000;
        for (var i = 0; i < warmup; i++) Cloner.CloneGraph(template, engine);
        var times = new double[count];
        var sw = new System.Diagnostics.Stopwatch();
        // Read after the array and the stopwatch exist, so their own memory is not charged to the
        // clones. The counter covers this thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            sw.Restart();
            Cloner.CloneGraph(template, engine);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
        Array.Sort(times);
        Measure.Print($"{name}-us", times[count / 2], "us");
        Measure.Print($"{name}-bytes", bytes, "B");
    }

    /// <summary>
    /// Object bookkeeping: 20,000 live objects destroyed one by one in a scattered order (each removal should not
    /// depend on how many are alive), and a pooled two-part effect spawned and destroyed 10,000 times.
    /// </summary>
    static void Churn()
    {
        using var host = new HeadlessHost(seed: 2);
        var engine = host.engine;
        const int n = 20_000;
        var objects = new GameObject[n];
        for (var i = 0; i < n; i++) objects[i] = new GameObject(engine, "o");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // 7919 shares no factor with 20,000, so the walk meets each index exactly once: 0, 7919,
        // 15838, 3757 and so on.
        for (var i = 0; i < n; i++) engine.Destroy(objects[(int)((i * 7919L) % n)]);
        Measure.Print("destroy-of-20000-us", sw.Elapsed.TotalMicroseconds / n, "us");

        var template = GameObject.CreateTemplate(engine, "Effect");
        // Set on the template before the first spawn, so all the copies are made from a pooled
        // one.
        template.pooled = true;
        template.AddComponent<Spinner>();
        var part = GameObject.CreateTemplate(engine, "Part");
        part.transform.SetParent(template.transform);
        part.AddComponent<Bobber>();
        // A frame every 50 spawns runs the queued Starts, as play would.
        void Spawn(int i)
        {
            engine.Destroy(engine.Instantiate(template, new Vector3(i % 7, 0, 0), 0f));
            // Fires at i = 49, 99 and so on, which puts 200 frames inside the 10,000 measured
            // spawns; the time and bytes per spawn include their share of them.
            if (i % 50 == 49) host.Frame();
        }
        // Unmeasured spawns first, so that compiling the code and making the first copies stay out
        // of the figures.
        for (var i = 0; i < 1_000; i++) Spawn(i);
        const int spawns = 10_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var i = 0; i < spawns; i++) Spawn(i);
        Measure.Print("pooled-spawn-us", sw.Elapsed.TotalMicroseconds / spawns, "us");
        Measure.Print("pooled-spawn-bytes", (GC.GetAllocatedBytesForCurrentThread() - before) / (double)spawns, "B");
    }
}
