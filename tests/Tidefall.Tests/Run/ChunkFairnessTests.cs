// How a chunk gets through this test
//
// Every YAML file in content/chunks/endless is climbed: nothing to register. The chunk is built alone in a headless
// engine and switched on at time 0; a second engine runs the same chunk without a hero and records where every
// obstacle is at the end of each frame (solid colliders, and triggers tagged "Enemy" or "Wall"; coins, keys and
// switches are flown through). The planner searches over that recording, so whatever moves (a block on a route, a
// turning bar, a projectile that is fired, flies and is destroyed) is met where the engine really puts it.
//
// Entry phases. A trap whose motion repeats implements Tidefall.Traps.ITimedTrap and returns its cycle in seconds
// (`cycleSeconds`, counted from the moment its chunk was switched on). The hero is brought in at
// ClimbProof.EntryPhases times spread evenly over the longest cycle in the chunk: at k * cycle / 8 seconds after the
// chunk was switched on, it appears resting at the chunk's foot and must start climbing one decision block later.
// A chunk in which something moves but no trap declares a cycle is entered over ClimbProof.DefaultCycle seconds; a
// chunk in which nothing moves is entered once.
//
// Make trap state depend only on the time since the chunk was switched on (and the seeded game-wide generator), so
// the recording made without a hero is what the hero meets. Where the hero changes the world (a switch that wakes a
// mover or opens a wall, a route that flies it), the replay notices that the obstacles no longer match the recording,
// records the chunk again from that frame in a twin that played the same inputs, and plans the rest over that; a
// route flight is waited out. When the recording shows no way up, the hero climbs as high as it can and the chunk
// passes only if what it touches there opens the way: put a switch or button the hero must reach on its way up.
// A failure names the chunk and the entry time, e.g.
//   "chunk l03, entry at 1.50 s (phase 4 of 8 over a 4 s cycle): no climbing script found ...": make it passable.

using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Run;
using Tidefall.Traps;
using Xunit.Abstractions;

namespace Tidefall.Tests.Run;

/// <summary>
/// Every shipped endless chunk can be climbed with its hazards in motion, from every entry phase: a script found over
/// the hero's point model and the recorded motion of the chunk is played in the engine with the real hero and a camera
/// that follows as in the endless scene (its trailing edge kills), and the hero must reach the top marker alive.
/// A gate chunk is climbed to its gate's entry, and passed when the gate (opened by the keys taken on the way) has
/// flown the hero through to the top.
/// </summary>
public sealed class ChunkFairnessTests(ITestOutputHelper output)
{
    public static TheoryData<string> Chunks() => ChunkSource.FilesIn(ChunkSource.EndlessFolder);

    [Theory]
    [MemberData(nameof(Chunks))]
    public void The_hero_can_climb_the_chunk_from_every_entry_phase(string chunk) =>
        ClimbProof.AssertPassable(ChunkSource.Endless(chunk), output);

    /// <summary>
    /// A gap in a shelf that a blade slides out of and back into: shut when the chunk is switched on, open for about two
    /// seconds around the middle of each 5 s cycle (longer than the survey's first guess at a cycle). A planner that
    /// sees only the world as it stands finds no way up.
    /// </summary>
    [Fact]
    public void A_gap_that_opens_in_time_is_passed_at_every_phase_though_the_frozen_world_shows_it_shut()
    {
        var source = BladeChunk("fixture-sliding-gate", from: 0f, to: Gap, period: 5f);

        Assert.False(FrozenWorldHasAWayUp(source));

        var outcomes = ClimbProof.Prove(source);
        foreach (var o in outcomes) output.WriteLine(o.detail);
        Assert.Equal(ClimbProof.EntryPhases, outcomes.Length);
        Assert.Equal(Enumerable.Range(0, ClimbProof.EntryPhases).Select(i => (int)MathF.Round(5f * 60 * i / ClimbProof.EntryPhases)),
            outcomes.Select(o => o.entryFrame));
        Assert.All(outcomes, o => Assert.True(o.passed, o.detail));
    }

    /// <summary>
    /// A blade that sweeps the whole gap from side to side every 0.8 s leaves it clear for less time than the hero
    /// needs to fly through. At the moment the chunk is switched on the blade is tucked away, so the frozen world shows
    /// an open gap; with the blade in motion no entry phase gets through, and each failure names the chunk and phase.
    /// </summary>
    [Fact]
    public void A_gap_swept_faster_than_the_hero_can_cross_is_rejected_at_every_phase_by_name()
    {
        var source = BladeChunk("fixture-sweeping-blade", from: -Gap, to: Gap, period: 0.8f);

        Assert.True(FrozenWorldHasAWayUp(source));

        var outcomes = ClimbProof.Prove(source);
        foreach (var o in outcomes) output.WriteLine(o.detail);
        Assert.Equal(ClimbProof.EntryPhases, outcomes.Length);
        Assert.All(outcomes, o =>
        {
            Assert.False(o.passed, o.detail);
            Assert.StartsWith($"chunk fixture-sweeping-blade, {o.entry}:", o.detail);
        });
        Assert.Contains(outcomes, o => o.entry.Contains("phase 5 of 8 over a 0.8 s cycle"));
    }

    /// <summary>
    /// A gap shut by a blade that slides away only when the hero flies through a switch below it: the recording made
    /// without a hero shows it shut for good, so the hero climbs as high as it can, the world parts from the recording
    /// at the switch, the chunk is recorded again from there and the rest of the way is found.
    /// </summary>
    [Fact]
    public void A_gap_opened_by_a_switch_on_the_way_is_passed_once_the_hero_has_woken_it()
    {
        var source = BladeChunk("fixture-switched-gate", from: 0f, to: Gap, period: 0f, switchAt: 2.5f);
        var (timeline, entries, _) = ClimbProof.Survey(source);
        Assert.False(timeline.moves);
        Assert.Equal([0], entries);
        Assert.Null(new ChunkPlanner(timeline).Find(new Vector2(ChunkStage.HeroStart.X, ChunkStage.HeroStart.Y), ChunkPlanner.FramesPerMove, Height + 0.5f, out _));

        var outcome = ClimbProof.Climb(source, timeline, entries[0], "entry at 0.00 s");
        output.WriteLine(outcome.detail);
        Assert.True(outcome.passed, outcome.detail);
        Assert.Contains("recorded again 1 times", outcome.detail);
    }

    /// <summary>
    /// Balls fired across the corridor every 1.5 s exist only after the chunk is switched on, fly on an interpolated
    /// body (whose drawn transform lags its true pose) and are destroyed on the far side. The recording holds each
    /// ball where the physics holds it, frame by frame, and the hero is planned past them from every phase.
    /// </summary>
    [Fact]
    public void Balls_fired_after_the_chunk_is_switched_on_are_met_where_the_physics_holds_them()
    {
        var source = CannonChunk();
        var (timeline, entries, cycle) = ClimbProof.Survey(source);
        Assert.True(timeline.moves);
        Assert.Equal(1.5f, cycle);

        // The same chunk run again: at the end of each frame every ball's true position is among the recorded movers.
        using (var stage = new ChunkStage(source))
        {
            var seen = 0;
            var missed = new List<string>();
            stage.atEndOfFrame = () =>
            {
                var frame = stage.framesRun + 1;
                foreach (var ball in stage.engine.objects.Where(o => o is { name: "Ball", destroyed: false }))
                {
                    var at = ball.GetComponent<Rigidbody2D>()!.position;
                    if (!timeline.MovingAt(frame).Any(s => Vector2.Distance(s.centre, at) < 1e-4f && s.circle > 0f))
                        missed.Add($"frame {frame}: ball at {at}, recorded {string.Join(", ", timeline.MovingAt(frame).Select(s => s.centre))}");
                    seen++;
                }
            };
            for (var f = 0; f < 240; f++) stage.Frame();
            Assert.True(seen > 60, $"{seen} ball sightings in 4 s");
            Assert.True(missed.Count == 0, string.Join("\n", missed.Take(5)));
        }

        var outcomes = ClimbProof.Prove(source);
        foreach (var o in outcomes) output.WriteLine(o.detail);
        Assert.Equal(entries.Length, outcomes.Length);
        Assert.All(outcomes, o => Assert.True(o.passed, o.detail));
    }

    [Fact]
    public void A_chunk_in_which_nothing_moves_is_entered_once()
    {
        var (timeline, entries, _) = ClimbProof.Survey(ChunkSource.Endless("c20"));
        Assert.False(timeline.moves);
        Assert.Equal([0], entries);
    }

    /// <summary>Whether the planner finds a way up the chunk as it stands when switched on, as if nothing moved.</summary>
    static bool FrozenWorldHasAWayUp(ChunkSource source)
    {
        using var frozen = new ChunkStage(source);
        var planner = new ChunkPlanner();
        planner.AddColliders(frozen.root);
        return planner.Find(new Vector2(ChunkStage.HeroStart.X, ChunkStage.HeroStart.Y), frozen.top + 0.5f, out _) is not null;
    }

    /// <summary>Width of the fixture's gap and of its blade.</summary>
    const float Gap = 2f;
    const float Height = 12f, ShelfY = 6f, ShelfThickness = 0.6f;

    /// <summary>
    /// A 12-unit chunk between two rock walls (the corridor of the shipped chunks, 4.8 wide), with a shelf across at
    /// half height that leaves a gap of <see cref="Gap"/> in the middle, and a deadly blade of the gap's size sliding
    /// along the shelf between <paramref name="from"/> and <paramref name="to"/> and back each <paramref name="period"/>.
    /// </summary>
    static ChunkSource BladeChunk(string name, float from, float to, float period, float switchAt = 0f) => new(name, engine =>
    {
        var chunk = new FixtureCorridor(engine, name, Height);
        var Piece = chunk.Piece;
        var shelf = 2.4f - Gap / 2;
        Piece("LeftShelf", new Vector2(-2.4f + shelf / 2, ShelfY), new Vector2(shelf, ShelfThickness), "Wall", false);
        Piece("RightShelf", new Vector2(2.4f - shelf / 2, ShelfY), new Vector2(shelf, ShelfThickness), "Wall", false);
        var bladeObject = Piece("Blade", new Vector2(from, ShelfY), new Vector2(Gap, ShelfThickness), "Enemy", true);
        if (switchAt > 0f)
        {
            var opening = bladeObject.AddComponent<OpeningBlade>();
            (opening.from, opening.to) = (from, to);
            var trigger = Piece("Switch", new Vector2(0, switchAt), new Vector2(4.8f, 0.3f), "Switch", true).AddComponent<TouchSwitch>();
            trigger.target = bladeObject;
        }
        else
        {
            var blade = bladeObject.AddComponent<SlidingBlade>();
            (blade.from, blade.to, blade.period) = (from, to, period);
        }
        return chunk.Done();
    });

    /// <summary>A 12-unit corridor with a cannon on the left wall at half height that fires balls to the right.</summary>
    static ChunkSource CannonChunk() => new("fixture-cannon", engine =>
    {
        var chunk = new FixtureCorridor(engine, "fixture-cannon", Height);
        chunk.Piece("Cannon", new Vector2(-2.4f, ShelfY), Vector2.Zero).AddComponent<BallCannon>();
        return chunk.Done();
    });

    /// <summary>Fires a deadly ball to the right every <see cref="interval"/> seconds from the moment it is switched on.</summary>
    sealed class BallCannon : Behaviour, ITimedTrap
    {
        public float interval = 1.5f, speed = 6f, life = 0.8f;

        public float cycleSeconds => interval;

        protected override void OnEnable() => InvokeRepeating(Fire, 0f, interval);

        protected override void OnDisable() => CancelInvoke();

        void Fire()
        {
            var ball = new GameObject(engine, "Ball") { tag = "Enemy" };
            ball.transform.position = transform.position + new Vector3(0.35f, 0, 0);
            var circle = ball.AddComponent<CircleCollider2D>();
            circle.radius = 0.3f;
            circle.isTrigger = true;
            var body = ball.AddComponent<Rigidbody2D>();
            body.bodyType = RigidbodyType2D.Kinematic;
            body.interpolation = RigidbodyInterpolation2D.Interpolate;
            body.velocity = new Vector2(speed, 0f);
            Destroy(ball, life);
        }
    }

    /// <summary>Sends "SwitchActivated" to its target when the hero enters it.</summary>
    sealed class TouchSwitch : Behaviour
    {
        public GameObject? target;

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            if (other.CompareTag("Player")) target?.SendMessage("SwitchActivated");
        }
    }

    /// <summary>Waits in place until switched, then slides from <see cref="from"/> to <see cref="to"/> in half a second and stays.</summary>
    sealed class OpeningBlade : Behaviour
    {
        public float from, to;
        float _since = -1f;

        protected override void OnEnable() => _since = -1f;

        public void SwitchActivated() => _since = Time.time;

        protected override void Update()
        {
            var k = _since < 0f ? 0f : Math.Clamp((Time.time - _since) / 0.5f, 0f, 1f);
            var p = transform.localPosition;
            transform.localPosition = new Vector3(from + (to - from) * k, p.Y, p.Z);
        }
    }

    /// <summary>
    /// Slides its object along local x from <see cref="from"/> to <see cref="to"/> and back once per <see cref="period"/>,
    /// counted from the moment it was switched on: the smallest timed trap. Like a trap that measures its route when
    /// it starts, it knows its cycle only once started, so the survey has to ask again after its recording.
    /// </summary>
    sealed class SlidingBlade : Behaviour, ITimedTrap
    {
        public float from, to, period = 1f;
        float _since;
        bool _started;

        public float cycleSeconds => _started ? period : 0f;

        protected override void Start() => _started = true;

        protected override void OnEnable()
        {
            _since = Time.time;
            Place();
        }

        protected override void Update() => Place();

        void Place()
        {
            var u = (Time.time - _since) / period;
            var triangle = 1f - MathF.Abs(1f - 2f * (u - MathF.Floor(u)));
            var p = transform.localPosition;
            transform.localPosition = new Vector3(from + (to - from) * triangle, p.Y, p.Z);
        }
    }
}
