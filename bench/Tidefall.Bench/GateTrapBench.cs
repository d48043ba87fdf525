using System.Numerics;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;
using Tidefall.Traps;

namespace Tidefall.Bench;

/// <summary>
/// The endless chunks with gates, trap doors, triangle lasers or light arcs, each alone in a headless engine with its
/// traps firing: bytes allocated per frame after a warm-up (rays fired, flown and put aside, fire balls circling,
/// keys and gates idling), and the collections during the measured frames. The endless run rarely climbs far
/// enough to meet them.
/// </summary>
public static class GateTrapBench
{
    public static void Run()
    {
        // Collections are counted over the measured frames only: each chunk's engine loads the content afresh.
        int gc1 = 0, gc2 = 0;
        var folder = Path.Combine(Boot.BuiltContentFolder, "chunks", "endless");
        foreach (var file in Directory.GetFiles(folder, "*.yaml").Order(StringComparer.Ordinal))
        {
            var chunk = Path.GetFileNameWithoutExtension(file);
            using var host = new HeadlessHost(seed: 5);
            var engine = host.engine;
            engine.Log.echo = false;
            GameAssets.Shared().Install(engine);
            AudioSystem.Install(engine, AudioBackendKind.Null);
            ContentLoader.LoadAll(engine, Boot.BuiltContentFolder);
            var root = engine.Instantiate(engine.Templates.Get($"chunks/endless/{chunk}")!, Vector3.Zero, 0f);
            var traps = root.GetComponentsInChildren<TriangleLaserManager>().Length + root.GetComponentsInChildren<LightArcTrap>().Length
                        + root.GetComponentsInChildren<DoorTrapManager>().Length + root.GetComponentsInChildren<GateManager>().Length;
            if (traps == 0) { engine.DestroyImmediate(root); continue; }
            var camera = new GameObject(engine, "Main Camera") { tag = Camera.MainCameraTag };
            camera.transform.position = new Vector3(0, 8, -10);
            camera.AddComponent<Camera>().orthographicSize = 12f;
            for (var i = 0; i < 1200; i++) host.Frame();
            GC.Collect();
            var (c1, c2) = (GC.CollectionCount(1), GC.CollectionCount(2));
            (double, double, double, double alloc) result;
            using (new AllocTrace()) result = Measure.Frames(host.Frame, warmup: 0, count: 36000);
            gc1 += GC.CollectionCount(1) - c1;
            gc2 += GC.CollectionCount(2) - c2;
            var alloc = result.alloc;
            Measure.Print($"gate-traps-{chunk}-alloc-per-frame", alloc, "B");
        }
        Console.WriteLine($"gc1: {gc1}");
        Console.WriteLine($"gc2: {gc2}");
    }
}
