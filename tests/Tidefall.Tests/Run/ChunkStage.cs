using System.Numerics;
using Tidefall.Hero;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Physics;
using Tidefall.Presentation;
using Tidefall.Run;
using Tidefall.Traps;

namespace Tidefall.Tests.Run;

/// <summary>
/// A level chunk to cross: its name for messages, and how to build it in a fresh engine. A chunk that
/// <paramref name="descends"/> is dived through from its top marker down to its bottom one, as in the diving scene;
/// <paramref name="entryHeight"/>, when given, is where the hero waits instead (the first chunk of a dive holds the
/// hero at its foot). A chunk for the HotDog hero (<paramref name="hotdog"/>) is climbed by that hero, jumping up
/// its line at taps.
/// </summary>
public sealed record ChunkSource(string name, Func<Engine, GameObject> build, bool descends = false, float? entryHeight = null, bool hotdog = false)
{
    public const string EndlessFolder = "chunks/endless";
    public const string DivingFolder = "chunks/diving";
    /// <summary>Where the diving scene holds the hero of its first chunk, above that chunk's bottom edge.</summary>
    public const float DivingInitialEntry = 1f;

    public const string KidsFolder = "chunks/kids";
    public const string HotDogFolder = "chunks/hotdog";
    /// <summary>Where the HotDog scene holds its hero above the initial chunk's bottom edge (over the seabed).</summary>
    public const float HotDogInitialEntry = 4.5f;
    public const string ChallengeFolder = "chunks/challenge";

    /// <summary>A shipped endless chunk, by its file name.</summary>
    public static ChunkSource Endless(string chunk) => new(chunk, Shipped(EndlessFolder, chunk));

    /// <summary>A shipped kids chunk, by its file name: climbed like an endless one.</summary>
    public static ChunkSource Kids(string chunk) => new($"kids/{chunk}", Shipped(KidsFolder, chunk));

    /// <summary>A shipped HotDog chunk, by its file name: climbed by the HotDog hero (the initial one from where the hero waits).</summary>
    public static ChunkSource HotDog(string chunk) =>
        new($"hotdog/{chunk}", Shipped(HotDogFolder, chunk), entryHeight: chunk == "initial" ? HotDogInitialEntry : null, hotdog: true);
    /// <summary>Where the challenge scene puts the hero, above the level's bottom edge, and the finish placed on the level's top.</summary>
    public const float ChallengeHeroStart = 1.6f;
    public const string ChallengeFinish = "chunks/final/challenge";
    /// <summary>How far above the level's top the finish gate takes the hero over (the middle of its trigger).</summary>
    public const float FinishGateHeight = 2f;

    /// <summary>
    /// A challenge level, by its file name, as its scene builds it: the level at the origin and the finish on its top
    /// marker, the hero resting 1.6 above the foot. It is climbed into the finish gate, which flies the hero on: the
    /// goal is the gate's middle, so a climb passes only once the gate has taken the hero over.
    /// </summary>
    public static ChunkSource Challenge(string level) =>
        new($"challenge/{level}", e => WithFinish(e, Shipped(ChallengeFolder, level)(e), ChallengeFinish), entryHeight: ChallengeHeroStart);

    static GameObject WithFinish(Engine e, GameObject level, string finish)
    {
        var top = level.GetComponent<LevelProperties>()?.getTopAnchorPosition() ?? throw new InvalidOperationException($"{level.name} has no LevelProperties");
        var final = e.Instantiate(e.Templates.Get(finish) ?? throw new InvalidOperationException($"no template {finish}"), top, 0f);
        var root = new GameObject(e, $"{level.name} and its finish");
        var bottom = new GameObject(e, "Bottom");
        var gate = new GameObject(e, "Finish Gate Marker");
        gate.transform.position = top + new Vector3(0f, FinishGateHeight, 0f);
        foreach (var part in new[] { level, final, bottom, gate }) part.transform.SetParent(root.transform, true);
        var props = root.AddComponent<LevelProperties>();
        props.botAnchorGO = bottom;
        props.topAnchorGO = gate;
        return root;
    }

    /// <summary>A shipped diving chunk, by its file name: dived through from its top (the initial one from where the hero waits).</summary>
    public static ChunkSource Diving(string chunk) =>
        new($"diving/{chunk}", Shipped(DivingFolder, chunk), descends: true, entryHeight: chunk == "initial" ? DivingInitialEntry : null);

    static Func<Engine, GameObject> Shipped(string folder, string chunk) =>
        e => e.Instantiate(e.Templates.Get($"{folder}/{chunk}") ?? throw new InvalidOperationException($"no template {folder}/{chunk}"), Vector3.Zero, 0f);

    /// <summary>The file names of every chunk shipped in <paramref name="folder"/>, in order, as test cases.</summary>
    public static TheoryData<string> FilesIn(string folder)
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Boot.BuiltContentFolder, folder), "*.yaml").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    public override string ToString() => name;
}

/// <summary>
/// One chunk alone in a headless engine, switched on at frame 0 with its bottom at height 0, under the endless
/// scene's camera (it follows upward only and its trailing edge kills), or for a chunk that descends under the diving
/// scene's (it follows downward only, holds the hero high in the view, and its top edge kills), with the hero brought
/// in just under the chunk's top marker. Two stages of one source run the same: the
/// seed, the content and the order of creation are fixed, so a stage without a hero shows how the chunk's traps
/// move in a stage with one.
/// </summary>
public sealed class ChunkStage : IDisposable
{
    public const int Seed = 5;
    public static readonly Vector3 HeroStart = new(0f, 0.6f, 0f);
    /// <summary>How far under its top marker the hero comes into a chunk it dives through.</summary>
    public const float DiveEntryDepth = 0.6f;

    readonly HeadlessHost _host;
    readonly Transform _camera;
    readonly CustomCamera2DFollow _follow;
    readonly StepCounter _counter;

    public ChunkStage(ChunkSource source)
    {
        this.source = source;
        _host = new HeadlessHost(seed: Seed);
        engine.Log.echo = false;
        GameAssets.Shared().Install(engine);
        AudioSystem.Install(engine, AudioBackendKind.Null);
        ContentLoader.LoadAll(engine, Boot.BuiltContentFolder);
        var errors = engine.Log.Errors().ToArray();
        if (errors.Length > 0) throw new InvalidOperationException($"content failed to load: {string.Join("; ", errors.Select(e => e.message))}");

        // The camera waits where the hero will come in; it follows the hero once there is one. It is made before the
        // chunk, as in a scene, and put in place once the chunk's markers say where the hero comes in.
        var marker = new GameObject(engine, "EntryMarker");
        marker.transform.position = HeroStart;
        (_camera, _follow) = FollowingCamera(engine, marker.transform, source.descends, source.hotdog);
        _counter = new GameObject(engine, "StepCounter").AddComponent<StepCounter>();
        engine.AddSystem(new EndOfFrameHook(this));

        root = source.build(engine);
        var props = root.GetComponent<LevelProperties>() ?? throw new InvalidOperationException($"chunk {source.name} has no LevelProperties");
        top = props.getTopAnchorPosition().Y;
        bottom = props.getBotAnchorPosition().Y;
        start = source.entryHeight is { } entry ? new Vector3(0f, bottom + entry, 0f)
            : source.descends ? new Vector3(0f, top - DiveEntryDepth, 0f) : HeroStart;
        marker.transform.position = start;
        _camera.position = CameraRest(start, source.descends);
        if (source.descends) CorridorAbove(engine, top);
    }

    /// <summary>
    /// A dive comes in from the chunk above, whose walls go on up: rock walls of the shipped corridor (4.8 wide) above
    /// the top marker, so a hero that brakes up out of the chunk cannot go round its walls.
    /// </summary>
    static void CorridorAbove(Engine engine, float top)
    {
        const float height = 8f;
        foreach (var x in new[] { -4.1f, 4.1f })
        {
            var wall = new GameObject(engine, "CorridorAbove") { tag = "Wall" };
            wall.transform.position = new Vector3(x, top + height / 2, 0f);
            wall.AddComponent<BoxCollider2D>().size = new Vector2(3.4f, height);
        }
    }

    public ChunkSource source { get; }
    public HeadlessHost host => _host;
    public Engine engine => _host.engine;
    public GameObject root { get; }
    /// <summary>The height of the chunk's top marker.</summary>
    public float top { get; }
    /// <summary>The height of the chunk's bottom marker.</summary>
    public float bottom { get; }
    /// <summary>Where the hero comes in: at the chunk's foot for a climb, under its top marker for a dive.</summary>
    public Vector3 start { get; }
    /// <summary>The marker the hero must reach alive: the top one for a climb, the bottom one for a dive.</summary>
    public float goal => source.descends ? bottom : top;
    /// <summary>Frames run since the chunk was switched on.</summary>
    public int framesRun { get; private set; }
    /// <summary>Physics steps run in the last frame.</summary>
    public int stepsLastFrame { get; private set; }
    public HeroController? hero { get; private set; }
    /// <summary>The HotDog hero, for a chunk that is climbed by it.</summary>
    public HotDogController? hotDog { get; private set; }
    /// <summary>Whichever hero was brought in.</summary>
    public GameObject? heroObject => hero?.gameObject ?? hotDog?.gameObject;
    /// <summary>Called at the end of every frame, once everything has moved and before destroyed objects are taken out.</summary>
    public Action? atEndOfFrame { get; set; }

    public void Frame()
    {
        _counter.steps = 0;
        _host.Frame();
        stepsLastFrame = _counter.steps;
        framesRun++;
    }

    /// <summary>Holds the left or the right half of the screen, or the middle (a tap, when let go a frame later), or lets go, from the next frame on.</summary>
    public void Apply(PlanMove move)
    {
        switch (move)
        {
            case PlanMove.Tap: _host.Press(engine.screenWidth * 0.5f, engine.screenHeight * 0.5f); break;
            case PlanMove.Left: _host.Press(engine.screenWidth * 0.25f, engine.screenHeight * 0.5f); break;
            case PlanMove.Right: _host.Press(engine.screenWidth * 0.75f, engine.screenHeight * 0.5f); break;
            default: _host.Release(); break;
        }
    }

    /// <summary>Brings the hero in at <see cref="start"/> (resting, until the first press), with the camera on it.</summary>
    public HeroController AddHero()
    {
        hero = engine.Instantiate(engine.Templates.Get("hero/Hero")!, start, 0f).GetComponent<HeroController>()!;
        _follow.SetTarget(hero.transform);
        return hero;
    }

    /// <summary>Brings the HotDog hero in at <see cref="start"/> (resting, until the first tap), with the camera on it.</summary>
    public HotDogController AddHotDog()
    {
        hotDog = engine.Instantiate(engine.Templates.Get("hero/HotDog")!, start, 0f).GetComponent<HotDogController>()!;
        _follow.SetTarget(hotDog.transform);
        return hotDog;
    }

    /// <summary>The hero the chunk is climbed by, brought in.</summary>
    public Behaviour AddClimber() => source.hotdog ? AddHotDog() : AddHero();

    /// <summary>The longest cycle declared by the chunk's timed traps (switched on or not), in seconds; 0 when none declares one.</summary>
    public float LongestCycle()
    {
        var longest = 0f;
        foreach (var trap in root.GetComponentsInChildren<ITimedTrap>(includeInactive: true))
            if (float.IsFinite(trap.cycleSeconds)) longest = MathF.Max(longest, trap.cycleSeconds);
        return longest;
    }

    /// <summary>
    /// Every collider that can stop or kill the hero, with its shape as the physics sees it: solid colliders, and
    /// triggers tagged "Enemy" or "Wall". Other triggers (coins, keys, switches) are passed through. The hero's own
    /// colliders and the camera's edges are not obstacles.
    /// </summary>
    public void Obstacles(Action<Collider2D, ChunkPlanner.Shape> visit)
    {
        var heroRoot = heroObject?.transform;
        foreach (var go in engine.objects)
        {
            if (go is null || go.isTemplate || go.destroyed || !go.activeInHierarchy) continue;
            var r = go.transform.root;
            if (r == _camera || r == heroRoot) continue;
            foreach (var component in go.components)
            {
                if (component is not Collider2D { enabled: true } c) continue;
                if (c.isTrigger && !c.CompareTag("Enemy") && !c.CompareTag("Wall")) continue;
                // A gate's bars are opened by the keys the climb takes on its way (it is planned to the gate's entry):
                // left out of the recording, so the bars closing at the first frame do not wall the plan in.
                if (c.GetComponentInParent<GateManager>() is not null) continue;
                visit(c, ChunkPlanner.ShapeOf(c));
            }
        }
    }

    public void Dispose() => _host.Dispose();

    sealed class EndOfFrameHook(ChunkStage stage) : IEngineSystem
    {
        public void Run(FramePhase phase)
        {
            if (phase == FramePhase.EndOfFrame) stage.atEndOfFrame?.Invoke();
        }
    }

    sealed class StepCounter : Behaviour
    {
        public int steps;
        protected override void FixedUpdate() => steps++;
    }

    /// <summary>Where the HotDog scene's camera holds its hero, as a share of the view's height from its bottom.</summary>
    public const float HotDogCameraCentre = 0.35f;

    /// <summary>Where each scene's camera waits for a hero resting at <paramref name="hero"/>.</summary>
    static Vector3 CameraRest(Vector3 hero, bool descends) => new(hero.X, hero.Y + (descends ? -1.3f : 1f), -10f);

    /// <summary>
    /// The endless scene's camera (follows its target upward only, with a deadly edge below the view), the HotDog
    /// scene's (the same, the target held lower in the view) or the diving scene's (follows downward only, the
    /// target held high in the view, with a deadly edge above it).
    /// </summary>
    static (Transform, CustomCamera2DFollow) FollowingCamera(Engine engine, Transform target, bool descends, bool hotdog)
    {
        var go = new GameObject(engine, "Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = CameraRest(target.position, descends);
        go.AddComponent<Camera>().orthographicSize = 5.5f;
        GameObject Edge(string name, float y)
        {
            var edge = new GameObject(engine, name);
            edge.transform.SetParent(go.transform, false);
            edge.transform.localPosition = new Vector3(0, y, 10);
            var box = edge.AddComponent<BoxCollider2D>();
            box.size = new Vector2(14, 1);
            box.isTrigger = true;
            return edge;
        }
        var follow = go.AddComponent<CustomCamera2DFollow>();
        follow.damping = 0.35f;
        follow.cameraCenterY = descends ? 0.62f : hotdog ? HotDogCameraCentre : 0.42f;
        follow.movementType = descends ? CustomCamera2DFollow.Type.goingDownOnly : CustomCamera2DFollow.Type.goingUpOnly;
        follow.topLimit = Edge("TopLimit", 6.5f);
        follow.bottomLimit = Edge("BottomLimit", -6.5f);
        follow.target = target;
        return (go.transform, follow);
    }
}
