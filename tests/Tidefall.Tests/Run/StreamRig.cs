using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Run;

namespace Tidefall.Tests.Run;

/// <summary>Notes every time its chunk is switched on, so tests see the order of placements.</summary>
public sealed class PlacementProbe : Behaviour
{
    public List<string>? placements;
    protected override void OnEnable() => placements?.Add(name);
}

/// <summary>An endless stream built in code: a camera the test drives, a pool, chunks of given heights.</summary>
public sealed class StreamRig(Engine engine, int ordinary, int gates, float height = 20f, bool randomOrder = false,
    bool loop = false, Func<int, float>? heightOf = null, float orthographicSize = 8f,
    Action<EndlessLevelManager>? setup = null)
    : StreamRig<EndlessLevelManager>(engine, ordinary, gates, height, randomOrder, loop, heightOf, orthographicSize, setup);

/// <summary>A stream of kind <typeparamref name="T"/> built in code: a camera the test drives, a pool, chunks of given heights.</summary>
public class StreamRig<T> : IStreamRig where T : ChunkStream, new()
{
    public readonly Engine engine;
    public readonly Transform camera;
    public readonly T stream;
    public readonly List<string> placements = new();
    public readonly GameObject initial;

    public StreamRig(Engine engine, int ordinary, int gates, float height = 20f, bool randomOrder = false,
        bool loop = false, Func<int, float>? heightOf = null, float orthographicSize = 8f,
        Action<T>? setup = null)
    {
        this.engine = engine;
        GameObject? initialChunk = null;
        T? manager = null;
        Transform? cam = null;
        using (engine.Batch())
        {
            var camGo = new GameObject(engine, "camera") { tag = Camera.MainCameraTag };
            camGo.AddComponent<Camera>().orthographicSize = orthographicSize;
            camGo.transform.position = new Vector3(0, 0, -10);
            cam = camGo.transform;
            var pool = new GameObject(engine, "pool");
            initialChunk = Chunk("initial", 20f, null);
            var list = new GameObject[ordinary];
            for (var i = 0; i < ordinary; i++) list[i] = Chunk($"c{i}", heightOf?.Invoke(i) ?? height, pool.transform);
            var gateList = new GameObject[gates];
            for (var i = 0; i < gates; i++) gateList[i] = Chunk($"g{i}", height, pool.transform);
            var go = new GameObject(engine, "stream");
            manager = go.AddComponent<T>();
            manager.pool = pool.transform;
            manager.levelList = list;
            if (manager is EndlessLevelManager upward) upward.GateLevelList = gateList;
            manager.initialLevel = initialChunk;
            manager.randomOrder = randomOrder;
            manager.levelsLoop = loop;
            setup?.Invoke(manager);
        }
        initial = initialChunk!;
        stream = manager!;
        camera = cam!;
        placements.Clear();
    }

    GameObject Chunk(string chunkName, float h, Transform? parent)
    {
        var root = new GameObject(engine, chunkName);
        if (parent is not null)
        {
            root.transform.SetParent(parent, false);
            root.SetActive(false);
            root.transform.rotation = 33f; // parked chunks may be left turned; placing must undo it
        }
        var top = new GameObject(engine, "top");
        top.transform.SetParent(root.transform, false);
        top.transform.localPosition = new Vector3(0, h, 0);
        var bottom = new GameObject(engine, "bottom");
        bottom.transform.SetParent(root.transform, false);
        var props = root.AddComponent<LevelProperties>();
        props.topAnchorGO = top;
        props.botAnchorGO = bottom;
        var probe = root.AddComponent<PlacementProbe>();
        probe.placements = placements;
        return root;
    }

    /// <summary>Moves the camera up by <paramref name="step"/> each frame until it reaches <paramref name="height"/>.</summary>
    public void ClimbTo(float height, float step = 0.5f, Action? eachFrame = null)
    {
        while (camera.position.Y < height)
        {
            camera.position += new Vector3(0, step, 0);
            engine.Frame(1.0 / 60);
            eachFrame?.Invoke();
        }
    }

    ChunkStream IStreamRig.stream => stream;
    Transform IStreamRig.camera => camera;
    GameObject IStreamRig.initial => initial;
    List<string> IStreamRig.placements => placements;

    public void Travel(float distance, Action? eachFrame = null)
    {
        if (stream is DivingLevelManager) DiveTo(-distance, eachFrame: eachFrame);
        else ClimbTo(distance, eachFrame: eachFrame);
    }

    /// <summary>Moves the camera down by <paramref name="step"/> each frame until it reaches <paramref name="depth"/> (negative).</summary>
    public void DiveTo(float depth, float step = 0.5f, Action? eachFrame = null)
    {
        while (camera.position.Y > depth)
        {
            camera.position -= new Vector3(0, step, 0);
            engine.Frame(1.0 / 60);
            eachFrame?.Invoke();
        }
    }
}

/// <summary>Any kind of stream rig, for tests that hold for every stream: travel is up, or down for a dive.</summary>
public interface IStreamRig
{
    ChunkStream stream { get; }
    Transform camera { get; }
    GameObject initial { get; }
    List<string> placements { get; }
    void Travel(float distance, Action? eachFrame = null);
}
