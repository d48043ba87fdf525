/*
 * Times three chunk streams, one after another, by moving a camera past them in a headless host.
 * Run gives RunOne a stream type and a direction; RunOne builds a small synthetic scene from
 * Chunk, then drives everything through its local function Travel, which moves the camera one step
 * and runs one frame. The phases share that camera and stream, so their order matters: near
 * window, jump, far window, then placements sampled from wherever the far window ended.
 */
using System.Diagnostics;
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Run;

namespace Tidefall.Bench;

/// <summary>
/// The endless, kids and diving streams travelling: frame cost near the start and 10,000 units away (up, or down for
/// the dive), measured in one run, the ratio of the two, the allocation per frame, and the cost and allocation of a
/// frame that places a chunk.
/// </summary>
public static class StreamBench
{
    public static void Run()
    {
        RunOne<EndlessLevelManager>("endless", up: true);
        RunOne<KidsLevelManager>("kids", up: true);
        RunOne<DivingLevelManager>("diving", up: false);
    }

    /// <summary>
    /// The sign of travel, and of the later jump, comes from up, so it must match the way T lays
    /// its chunks.
    /// </summary>
    static void RunOne<T>(string label, bool up) where T : ChunkStream, new()
    {
        using var host = new HeadlessHost(seed: 7);
        var engine = host.engine;
        Transform camera = null!;
        T stream = null!;
        using (engine.Batch())
        {
            var cam = new GameObject(engine, "camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().orthographicSize = 8f;
            camera = cam.transform;
            var pool = new GameObject(engine, "pool");
            var initial = Chunk(engine, "initial", 20f, null);
            // Heights cycle through 12, 19, 26, 33 and 40 as i % 5 runs from 0 to 4.
            var list = Enumerable.Range(0, 34).Select(i => Chunk(engine, $"c{i}", 12 + i % 5 * 7, pool.transform)).ToArray();
            stream = new GameObject(engine, "stream").AddComponent<T>();
            stream.pool = pool.transform;
            stream.levelList = list;
            if (stream is EndlessLevelManager upward)
                upward.GateLevelList = Enumerable.Range(0, 2).Select(i => Chunk(engine, $"g{i}", 16, pool.transform)).ToArray();
            stream.initialLevel = initial;
            stream.randomOrder = true;
        }

        // About 0.071 units a frame, so 3,000 counted frames cover 212.5 units.
        var step = new Vector3(0, (up ? 1 : -1) * 4.25f / 60f, 0);
        void Travel() { camera.position += step; host.Frame(); }
        // The absolute value lets one threshold serve both directions, as the dive's Y is
        // negative.
        float Distance() => MathF.Abs(camera.position.Y);

        while (Distance() < 100) Travel();
        var near = Measure.Frames(Travel, warmup: 600, count: 3000);
        camera.position = new Vector3(0, up ? 10_000 : -10_000, 0);
        for (var i = 0; i < 600; i++) Travel(); // let the stream catch up with the jump
        var far = Measure.Frames(Travel, warmup: 600, count: 3000);

        // Frames that place a chunk, timed one by one, with what they allocate (a placement must cost nothing either).
        var placements = new List<double>(200);
        var sw = new Stopwatch();
        long placementBytes = 0;
        // Stops at 200 placements or after 20,000 frames (about 1,417 units), so the list may end
        // up short or empty.
        for (var i = 0; i < 20_000 && placements.Count < 200; i++)
        {
            var before = stream.levelPlaying;
            // Read before the stopwatch starts, and again after the elapsed time is taken, so
            // neither query is timed. The counter covers this thread only.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Travel();
            var t = sw.Elapsed.TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // A changed levelPlaying marks the frame as a placement; other frames are discarded.
            if (stream.levelPlaying != before)
            {
                placements.Add(t);
                placementBytes += bytes;
            }
        }
        placements.Sort();

        Measure.Print($"{label}-frame-cost-at-100", near.mean, "ms");
        Measure.Print($"{label}-frame-cost-at-10000", far.mean, "ms");
        Measure.Print($"{label}-far-vs-near", far.mean / near.mean, "x");
        Measure.Print($"{label}-alloc-per-frame", (near.allocPerFrame + far.allocPerFrame) / 2, "B");
        // The median, which one slow frame barely moves; with 200 sorted samples it is index 100,
        // the upper of the middle two.
        Measure.Print($"{label}-placement-frame-cost", placements.Count == 0 ? 0 : placements[placements.Count / 2], "ms");
        Measure.Print($"{label}-alloc-per-placement-frame", placements.Count == 0 ? 0 : placementBytes / (double)placements.Count, "B");
    }

    static GameObject Chunk(Engine engine, string name, float h, Transform? parent)
    {
        var root = new GameObject(engine, name);
        // Chunks given a parent start switched off; the initial one, passed null, stays active.
        if (parent is not null)
        {
            root.transform.SetParent(parent, false);
            root.SetActive(false);
        }
        var top = new GameObject(engine, "top");
        top.transform.SetParent(root.transform, false);
        top.transform.localPosition = new Vector3(0, h, 0);
        var bottom = new GameObject(engine, "bottom");
        bottom.transform.SetParent(root.transform, false);
        // Some content, as a real chunk has walls and hazards.
        for (var i = 0; i < 40; i++)
        {
            var piece = new GameObject(engine, $"piece{i}");
            piece.transform.SetParent(root.transform, false);
            // Pieces alternate between x = -4 and 4 and climb by h / 40: for h = 20, every 0.5
            // units up to 19.5, just below the top anchor.
            piece.transform.localPosition = new Vector3(i % 2 == 0 ? -4 : 4, i * h / 40f, 0);
        }
        var props = root.AddComponent<LevelProperties>();
        props.topAnchorGO = top;
        props.botAnchorGO = bottom;
        return root;
    }
}
