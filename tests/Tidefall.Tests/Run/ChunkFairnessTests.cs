using System.Diagnostics;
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
using Xunit.Abstractions;

namespace Tidefall.Tests.Run;

/// <summary>
/// Every shipped endless chunk can be climbed: a script found over the hero's point model is played in the engine on
/// the chunk alone, with the real hero and a camera that follows as in the endless scene (its trailing edge kills),
/// and the hero must reach the top marker alive. A chunk without a script fails with its name: fix the chunk.
/// A gate chunk is climbed to its gate's entry, and passed when the gate (opened by the keys taken on the way) has
/// flown the hero through to the top.
/// </summary>
public sealed class ChunkFairnessTests(ITestOutputHelper output)
{
    const string Folder = "chunks/endless";
    static readonly Vector3 HeroStart = new(0f, 0.6f, 0f);
    /// <summary>How far the real hero may stray from the model before the rest of the climb is planned again.</summary>
    const float ReplanDistance = 0.06f;
    const int MaxReplans = 200;

    public static TheoryData<string> Chunks()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Boot.BuiltContentFolder, Folder), "*.yaml").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Chunks))]
    public void The_hero_can_climb_the_chunk(string chunk)
    {
        using var host = new HeadlessHost(seed: 5);
        var engine = host.engine;
        engine.Log.echo = false;
        GameAssets.Shared().Install(engine);
        AudioSystem.Install(engine, AudioBackendKind.Null);
        ContentLoader.LoadAll(engine, Boot.BuiltContentFolder);
        Assert.Empty(engine.Log.Errors());

        var root = engine.Instantiate(engine.Templates.Get($"{Folder}/{chunk}")!, Vector3.Zero, 0f);
        var props = root.GetComponent<LevelProperties>()!;
        var top = props.getTopAnchorPosition().Y;
        var gate = root.GetComponentInChildren<GateManager>();
        // The gate's bars and entry start switched off, so the planner climbs straight to the entry.
        var goal = gate is null ? top + 0.5f : gate.transform.position.Y + 0.6f;

        var watch = Stopwatch.StartNew();
        var planner = new ChunkPlanner();
        planner.AddColliders(root);
        var script = planner.Find(new Vector2(HeroStart.X, HeroStart.Y), goal, out var expansions);
        var searchMs = watch.ElapsedMilliseconds;
        Assert.True(script is not null, $"chunk {chunk}: no climbing script found ({expansions} states tried); make the chunk passable");

        var hero = engine.Instantiate(engine.Templates.Get("hero/Hero")!, HeroStart, 0f).GetComponent<HeroController>()!;
        var killer = hero.gameObject.AddComponent<ContactNote>();
        FollowingCamera(engine, hero.transform);
        host.Frames(ChunkPlanner.FramesPerMove);

        // The script is played in the engine; where the real hero strays from the planned path (its tentacles swing
        // and tug), the rest of the climb is planned again from where the hero really is.
        var planned = planner.Trace(new Vector2(HeroStart.X, HeroStart.Y), script);
        var drift = 0f;
        var replans = 0;
        var heroY = hero.transform.position.Y;
        var highest = heroY;
        var reached = false;
        var block = 0;
        var held = false;
        var body = hero.GetComponent<Rigidbody2D>()!;
        var flown = false;
        while (block < script.Length && !reached && !hero.IsDead && !flown)
        {
            if (block > 0)
            {
                var here = body.position;
                var off = Vector2.Distance(planned[block - 1], here);
                drift = MathF.Max(drift, off);
                if (off > ReplanDistance && replans < MaxReplans
                    && planner.FindFrom(here, body.velocity, highest, held, goal, out _) is { } fresh)
                {
                    script = fresh;
                    planned = planner.TraceFrom(here, body.velocity, held, fresh);
                    block = 0;
                    replans++;
                    continue;
                }
            }
            var move = script[block];
            switch (move)
            {
                case PlanMove.Left: host.Press(engine.screenWidth * 0.25f, engine.screenHeight * 0.5f); break;
                case PlanMove.Right: host.Press(engine.screenWidth * 0.75f, engine.screenHeight * 0.5f); break;
                default: host.Release(); break;
            }
            held = move != PlanMove.Release;
            for (var f = 0; f < ChunkPlanner.FramesPerMove && !hero.IsDead; f++)
            {
                host.Frame();
                heroY = hero.transform.position.Y;
                highest = MathF.Max(highest, heroY);
                if (heroY >= top && !hero.IsDead) reached = true;
                flown |= hero.MovingOnPath;
            }
            block++;
        }
        if (gate is not null)
        {
            host.Release();
            // The flight ends within reach of the route's last node, and the hero coasts on upward from there.
            host.RunUntil(() => hero.IsDead || !hero.MovingOnPath, 600);
            for (var f = 0; f < 30 && !hero.IsDead && !reached; f++)
            {
                host.Frame();
                heroY = hero.transform.position.Y;
                reached = heroY >= top;
            }
            Assert.True(flown, $"chunk {chunk}: the gate never flew the hero (keys taken {gate.keysTaken} of {gate.keysNeeded}); the climb ended at {hero.transform.position}");
        }
        // The planner steers by walls and hazards alone; the coins it happens to fly through show how the lines lie.
        var coins = root.GetComponentsInChildren<CoinManager>().ToArray();
        output.WriteLine($"{chunk}: height {top}, script {script.Length * 0.1:0.0} s, {expansions} states, search {searchMs} ms, replay {watch.ElapsedMilliseconds - searchMs} ms, model drift {drift:0.000}, replanned {replans} times, coins taken {coins.Count(c => c.isCollected)} of {coins.Length}");
        Assert.False(hero.IsDead, $"chunk {chunk}: the hero died at {hero.RevivePosition} on {killer.first} in block {block} of {script.Length}, after {replans} re-plans");
        Assert.True(reached, $"chunk {chunk}: the script ended with the hero at {heroY:0.00}, below the top marker at {top}");
    }

    /// <summary>Notes the first hazard the hero touched, for the failure message.</summary>
    sealed class ContactNote : Behaviour
    {
        public string first = "nothing";
        protected override void OnTriggerEnter2D(Collider2D other) { if (first == "nothing" && (other.CompareTag("Enemy") || other.CompareTag("Wall"))) first = $"{other.name} ({other.tag}, trigger) at {other.transform.position}"; }
        protected override void OnCollisionEnter2D(Collision2D c) { if (first == "nothing" && (c.CompareTag("Enemy") || c.CompareTag("Wall"))) first = $"{c.gameObject.name} ({c.tag}) at {c.point}"; }
    }

    /// <summary>The endless scene's camera: follows the hero upward only, with a deadly edge below the view.</summary>
    static void FollowingCamera(Engine engine, Transform target)
    {
        var go = new GameObject(engine, "Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(target.position.X, target.position.Y + 1f, -10f);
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
        follow.cameraCenterY = 0.42f;
        follow.movementType = CustomCamera2DFollow.Type.goingUpOnly;
        follow.topLimit = Edge("TopLimit", 6.5f);
        follow.bottomLimit = Edge("BottomLimit", -6.5f);
        follow.target = target;
    }
}
