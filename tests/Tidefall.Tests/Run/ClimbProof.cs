using System.Numerics;
using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Run;
using Tidefall.Traps;

namespace Tidefall.Tests.Run;

/// <summary>
/// The outcome of climbing a chunk from one entry time, with the presses that were played: each the frame (since the
/// chunk was switched on) from which it held, and the frame at which the climb ended.
/// </summary>
public sealed record ClimbOutcome(int entryFrame, string entry, bool passed, string detail,
    IReadOnlyList<(int frame, PlanMove move)>? inputs = null, int endFrame = 0);

/// <summary>
/// Proves a chunk passable with its hazards in motion: the chunk's obstacles are recorded over time in a stage of
/// their own, then the hero is brought in at several entry times spread over the longest cycle of the chunk's timed
/// traps; for each, a script is planned over the recorded world and played in a fresh stage with the real hero, which
/// must reach the top marker alive (a chunk that descends is dived through instead, from under its top marker down
/// to its bottom marker, under the diving camera). Where the real hero strays from the plan, the rest is planned again from where
/// the hero really is; where the hero changes the world (a key, a switch, a gate), the chunk is recorded again from
/// there and the rest is planned over the new recording.
/// </summary>
public static class ClimbProof
{
    /// <summary>Entry times per chunk whose obstacles move.</summary>
    public const int EntryPhases = 8;
    /// <summary>The cycle over which entries are spread when things move but no trap declares a cycle, in seconds.</summary>
    public const float DefaultCycle = 4f;
    /// <summary>How long a climb may take, in seconds: a fixed allowance plus a share per unit of height.</summary>
    public const float ClimbAllowance = 12f, ClimbPerUnit = 1.2f;
    /// <summary>How far the real hero may stray from the model before the rest of the climb is planned again.</summary>
    public const float ReplanDistance = 0.06f;
    public const int MaxReplans = 200;
    const int FramesPerSecond = 60;

    /// <summary>
    /// The longest cycle entries are spread over, in seconds: a chunk is crossed in seconds, so a trap that repeats
    /// more slowly than this is met only in the part of its cycle that a climb can take.
    /// </summary>
    public const float MaxCycle = 30f;

    /// <summary>Where the chunk's obstacles go, and the entry frames it is climbed from.</summary>
    public static (HazardTimeline timeline, int[] entries, float cycle) Survey(ChunkSource source)
    {
        var span = DefaultCycle;
        while (true)
        {
            using var stage = new ChunkStage(source);
            span = MathF.Max(span, Declared(stage));
            var frames = (int)MathF.Ceiling((span + ClimbAllowance + ClimbPerUnit * (stage.top - stage.bottom)) * FramesPerSecond);
            var timeline = HazardTimeline.Record(stage, frames);
            // A trap may know its cycle only once it has started (a route measured in Start): asked again after the
            // recording, a longer cycle than the recording allowed for means recording again.
            var declared = Declared(stage);
            if (declared > span) { span = declared; continue; }
            if (declared <= 0f && !timeline.moves) return (timeline, [0], 0f);
            if (declared > 0f) span = declared;
            var entries = new int[EntryPhases];
            for (var i = 0; i < EntryPhases; i++) entries[i] = (int)MathF.Round(span * FramesPerSecond * i / EntryPhases);
            return (timeline, entries, span);
        }
    }

    static float Declared(ChunkStage stage) => MathF.Min(stage.LongestCycle(), MaxCycle);

    /// <summary>Proves <paramref name="source"/> from every entry time, writes each outcome, and fails naming every entry that did not get through.</summary>
    public static void AssertPassable(ChunkSource source, Xunit.Abstractions.ITestOutputHelper output)
    {
        var outcomes = Prove(source);
        foreach (var o in outcomes) output.WriteLine(o.detail);
        var failed = outcomes.Where(o => !o.passed).Select(o => o.detail).ToArray();
        Assert.True(failed.Length == 0, string.Join("\n", failed));
    }

    /// <summary>Climbs <paramref name="source"/> from every entry time, side by side; the outcomes in entry order.</summary>
    public static ClimbOutcome[] Prove(ChunkSource source)
    {
        var (timeline, entries, cycle) = Survey(source);
        var outcomes = new ClimbOutcome[entries.Length];
        Parallel.For(0, entries.Length, i =>
            outcomes[i] = Climb(source, timeline, entries[i], EntryName(entries[i], i, entries.Length, cycle)));
        return outcomes;
    }

    static string EntryName(int frame, int index, int count, float cycle) => count == 1
        ? "entry at 0.00 s (nothing moves)"
        : $"entry at {frame / (float)FramesPerSecond:0.00} s (phase {index + 1} of {count} over a {cycle:0.##} s cycle)";

    /// <summary>One climb: the hero comes in <paramref name="entryFrame"/> frames after the chunk was switched on.</summary>
    public static ClimbOutcome Climb(ChunkSource source, HazardTimeline timeline, int entryFrame, string entry) =>
        new Climber(source, timeline, entryFrame, entry).Run();

    /// <summary>
    /// Plays a planned climb in a stage of its own. Each frame's obstacles are checked against the recording; where they
    /// part (a trap woken by the hero, a shared draw the hero made first), the chunk is recorded again in a twin stage
    /// that plays the same inputs up to that frame and then takes the hero out, and the rest is planned over that.
    /// </summary>
    sealed class Climber(ChunkSource source, HazardTimeline timeline, int entryFrame, string entry)
    {
        /// <summary>Recordings made again during one climb, at most, and in a row that the world parts from at once.</summary>
        const int MaxRecordings = 12, MaxFutile = 3;
        /// <summary>States a partial way's correction may try, and how far below the way's best height it may end.</summary>
        const int PartialCorrection = 20_000;
        const float PartialSlack = 0.3f;
        /// <summary>Longest route flight waited out, in frames.</summary>
        const int MaxFlightFrames = 60 * FramesPerSecond;

        readonly List<(int frame, PlanMove move)> _inputs = new();
        ChunkStage _stage = null!;
        int _parted = -1;

        public ClimbOutcome Run()
        {
            var chunk = source.name;
            using var stage = _stage = new ChunkStage(source);
            stage.atEndOfFrame = () =>
            {
                var frame = stage.framesRun + 1;
                if (_parted < 0 && !timeline.Matches(frame, HazardTimeline.Fingerprint.Of(stage))) _parted = frame;
            };
            var descends = source.descends;
            var goal = stage.goal;
            var way = descends ? "dived" : "climbed";
            var marker = descends ? "bottom marker" : "top marker";
            // Whether a height is past another along the way: above it for a climb, below it for a dive.
            bool Beyond(float y, float than) => descends ? y < than : y > than;
            for (var f = 0; f < entryFrame; f++) stage.Frame();
            var climber = stage.AddClimber();
            var hero = new Climbing(climber);
            var killer = climber.gameObject.AddComponent<ContactNote>();
            for (var f = 0; f < ChunkPlanner.FramesPerMove; f++) stage.Frame();
            var body = climber.GetComponent<Rigidbody2D>()!;
            if (hero.IsDead)
                return new ClimbOutcome(entryFrame, entry, false, $"chunk {chunk}, {entry}: the hero died on {killer.first} before it could move");

            // A gate chunk is climbed to its gate's entry: its bars shut the way until the keys taken on the way open
            // them (the world then parts from the recording), and the gate flies the hero on; after a flight the goal
            // is the goal marker itself.
            var gate = stage.root.GetComponentInChildren<GateManager>();
            var flown = false;
            float Goal() => gate is not null && !flown ? gate.transform.position.Y + 0.6f : goal + (descends ? -0.5f : 0.5f);
            var planner = NewPlanner(timeline);
            var start = new Vector2(stage.start.X, stage.start.Y);
            var startFrame = stage.framesRun;
            var script = planner.Find(start, startFrame, Goal(), out var expansions);
            // With no way up in the recording, the hero climbs as high as it can: what it touches on the way (a switch,
            // a button) may open the rest, and the world then parts from the recording.
            var partial = script is null;
            script ??= planner.bestPartial!;
            var bestHeight = partial ? planner.bestHeight : goal;

            // The script is played in the engine; where the real hero strays from the planned path (its tentacles swing
            // and tug), the rest of the climb is planned again from where the hero really is, at the time it is there.
            var planned = planner.Trace(start, startFrame, script);
            var drift = 0f;
            var replans = 0;
            var recordings = 0;
            var heroY = climber.transform.position.Y;
            var furthest = heroY;
            var reached = false;
            var block = 0;
            var held = false;
            var played = 0;
            var force = false;
            void Frame()
            {
                stage.Frame();
                played++;
                heroY = climber.transform.position.Y;
                if (Beyond(heroY, furthest)) furthest = heroY;
                reached |= !Beyond(goal, heroY) && !hero.IsDead;
                flown |= hero.MovingOnPath;
            }
            var futile = 0;
            var recordedAt = int.MinValue / 2;
            while (!reached && !hero.IsDead)
            {
                if (_parted >= 0 && recordings < MaxRecordings && futile < MaxFutile)
                {
                    // A world that parts again at once from each new recording follows the hero itself (a trap that
                    // aims or chases): recording it again says nothing new, and the replay alone is the judge.
                    futile = _parted - recordedAt <= ChunkPlanner.FramesPerMove ? futile + 1 : 0;
                    timeline = RecordFromHere();
                    recordedAt = stage.framesRun;
                    planner = NewPlanner(timeline);
                    recordings++;
                    force = true;
                }
                if (hero.MovingOnPath)
                {
                    // A route flies the hero; presses mean nothing until it lets go.
                    Press(PlanMove.Release);
                    held = false;
                    for (var f = 0; f < MaxFlightFrames && hero.MovingOnPath && !hero.IsDead && !reached; f++) Frame();
                    force = true;
                    continue;
                }
                if (block > 0 || force)
                {
                    var here = body.position;
                    // After a flight or a change of the world the old plan says nothing of where the hero should be.
                    var off = block > 0 && !force ? Vector2.Distance(planned[block - 1], here) : 0f;
                    drift = MathF.Max(drift, off);
                    if ((force || off > ReplanDistance) && replans < MaxReplans)
                    {
                        PlanMove[]? fresh;
                        bool freshPartial;
                        if (partial && !force)
                        {
                            // A partial way is corrected toward the height it was making for, in a short search:
                            // searching for the goal again would only fail again, at great cost, until the world changes.
                            var full = planner.maxExpansions;
                            planner.maxExpansions = PartialCorrection;
                            fresh = planner.FindFrom(here, body.velocity, furthest, held, stage.framesRun,
                                bestHeight + (descends ? PartialSlack : -PartialSlack), out _);
                            planner.maxExpansions = full;
                            freshPartial = true;
                        }
                        else
                        {
                            fresh = planner.FindFrom(here, body.velocity, furthest, held, stage.framesRun, Goal(), out _);
                            freshPartial = fresh is null;
                            if (fresh is null && force)
                            {
                                fresh = planner.bestPartial;
                                bestHeight = planner.bestHeight;
                            }
                        }
                        force = false;
                        if (fresh is { Length: > 0 })
                        {
                            script = fresh;
                            partial = freshPartial;
                            planned = planner.TraceFrom(here, body.velocity, held, stage.framesRun, fresh);
                            block = 0;
                            replans++;
                            continue;
                        }
                    }
                    force = false;
                }
                if (block >= script.Length && gate is not null && !flown && !partial)
                {
                    // At the gate's entry: the gate takes the hero as it drifts in.
                    Press(PlanMove.Release);
                    held = false;
                    for (var f = 0; f < FramesPerSecond && !hero.MovingOnPath && !hero.IsDead; f++) Frame();
                    if (hero.MovingOnPath) continue;
                }
                if (block >= script.Length)
                {
                    // The way ran out short of the goal: worth going on only if the world has just changed.
                    if (partial && _parted >= 0 && recordings < MaxRecordings && futile < MaxFutile) continue;
                    break;
                }
                var move = script[block];
                Press(move);
                held = move is PlanMove.Left or PlanMove.Right;
                for (var f = 0; f < ChunkPlanner.FramesPerMove && !hero.IsDead; f++)
                {
                    Frame();
                    // A tap is let go after its frame, so the next one is a new press.
                    if (f == 0 && move == PlanMove.Tap) Press(PlanMove.Release);
                }
                block++;
            }
            var coins = stage.root.GetComponentsInChildren<CoinManager>();
            var summary = $"{chunk}, {entry}: height {stage.top - stage.bottom}, {way} in {played / (float)FramesPerSecond:0.0} s, {expansions} states, "
                          + $"{timeline.moverCount} movers, model drift {drift:0.000}, replanned {replans} times, recorded again {recordings} times, "
                          + $"coins taken {coins.Count(c => c.isCollected)} of {coins.Length}";
            if (hero.IsDead)
                return new ClimbOutcome(entryFrame, entry, false,
                    $"chunk {chunk}, {entry}: the hero died at {hero.RevivePosition} on {killer.first}, "
                    + $"{stage.framesRun / (float)FramesPerSecond:0.00} s after the chunk was switched on, after {replans} re-plans");
            if (gate is not null && !flown)
                return new ClimbOutcome(entryFrame, entry, false,
                    $"chunk {chunk}, {entry}: the gate never flew the hero (keys taken {gate.keysTaken} of {gate.keysNeeded}); "
                    + $"the climb ended at {climber.transform.position}");
            if (!reached && partial)
                return new ClimbOutcome(entryFrame, entry, false,
                    $"chunk {chunk}, {entry}: no {(descends ? "diving" : "climbing")} script found ({expansions} states tried, "
                    + $"none {(descends ? "below" : "above")} {bestHeight:0.00} of the {marker} at {goal}); make the chunk passable from this entry time");
            if (!reached)
                return new ClimbOutcome(entryFrame, entry, false,
                    $"chunk {chunk}, {entry}: the script ended with the hero at {heroY:0.00}, {(descends ? "above" : "below")} the {marker} at {goal}");
            return new ClimbOutcome(entryFrame, entry, true, summary, _inputs.ToArray(), stage.framesRun);
        }

        /// <summary>A planner for this chunk's hero: the main hero's model, or the HotDog drive with that hero's own numbers.</summary>
        ChunkPlanner NewPlanner(HazardTimeline recorded)
        {
            if (!source.hotdog) return new ChunkPlanner(recorded) { descends = source.descends };
            var template = _stage.engine.Templates.Get("hero/HotDog")!;
            var dog = template.GetComponent<HotDogController>()!;
            var rb = template.GetComponent<Rigidbody2D>()!;
            var capsule = template.GetComponent<CapsuleCollider2D>()!;
            return new ChunkPlanner(recorded)
            {
                hotdog = true,
                kick = dog.jumpForce.Y / rb.mass,
                maxSpeed = dog.maxSpeed,
                gravity = -_stage.engine.Physics.gravity.Y * rb.gravityScale,
                // The capsule turns as it jumps: taken round, as long as it is tall.
                radius = MathF.Max(capsule.size.X, capsule.size.Y) * 0.5f,
                // The HotDog camera holds its hero lower in the view: its trailing edge is that much nearer.
                maxBack = ChunkStage.HotDogCameraCentre * 11f - MathF.Max(capsule.size.X, capsule.size.Y) * 0.5f - 0.35f,
            };
        }

        void Press(PlanMove move)
        {
            _stage.Apply(move);
            _inputs.Add((_stage.framesRun, move));
        }

        /// <summary>
        /// The chunk recorded again in a twin stage: the hero comes in at the same frame and gets the same inputs at the
        /// same frames, so up to now the twin is this stage; from now on it runs without the hero.
        /// </summary>
        HazardTimeline RecordFromHere()
        {
            var now = _stage.framesRun;
            var inputs = _inputs.ToArray();
            var next = 0;
            using var twin = new ChunkStage(source);
            // As far ahead as the rest of the climb may take, as the first recording allowed for the whole of it.
            var y = _stage.heroObject!.transform.position.Y;
            var left = MathF.Max(0f, _stage.source.descends ? y - _stage.goal : _stage.goal - y);
            var frames = now + (int)MathF.Ceiling((ClimbAllowance + ClimbPerUnit * left) * FramesPerSecond);
            var recorded = HazardTimeline.Record(twin, frames, f =>
            {
                var done = f - 1;
                if (done == entryFrame) twin.AddClimber();
                while (next < inputs.Length && inputs[next].frame == done) twin.Apply(inputs[next++].move);
                if (done == now)
                {
                    twin.Apply(PlanMove.Release);
                    twin.heroObject!.SetActive(false);
                }
            });
            _parted = -1;
            return recorded;
        }
    }

    /// <summary>What the climb reads of its hero, the main one or the HotDog one.</summary>
    sealed class Climbing(Behaviour climber)
    {
        readonly HeroBase hero = (HeroBase)climber;
        public bool IsDead => hero.IsDead;
        public bool MovingOnPath => hero is HeroController { MovingOnPath: true };
        public Vector3 RevivePosition => hero.RevivePosition;
    }

    /// <summary>Notes the first hazard the hero touched, for the failure message.</summary>
    sealed class ContactNote : Behaviour
    {
        public string first = "nothing";
        protected override void OnTriggerEnter2D(Collider2D other) { if (first == "nothing" && (other.CompareTag("Enemy") || other.CompareTag("Wall"))) first = $"{other.name} ({other.tag}, trigger) at {other.transform.position}"; }
        protected override void OnCollisionEnter2D(Collision2D c) { if (first == "nothing" && (c.CompareTag("Enemy") || c.CompareTag("Wall"))) first = $"{c.gameObject.name} ({c.tag}) at {c.point}"; }
    }
}
