using System.Diagnostics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Physics;
using Tidefall.Run;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Tidefall.Bench;

/// <summary>
/// The shipped endless scene played headless (a scripted weaving climb, one fixed step a frame) against the bare
/// library stepping the same bodies.
/// <para>
/// The comparison is made in pairs of blocks. At the start of each pair the game's library world is copied (same
/// shapes, body types, poses, velocities and hinges); the copy is stepped alone, with the same overlap pass over its
/// trigger shapes that the game needs (the library makes no contacts for them), and the game plays on from the same
/// moment, so both sides step the same bodies at the same stage of the climb. Which side goes first alternates, and
/// each pair starts after a collection, so neither side inherits the other's garbage or always gets the colder caches.
/// Game frames are timed one by one; only frames of play (hero alive) that ran exactly one step count.
/// </para>
/// <para>
/// Each pair gives one ratio (game µs a step over bare µs a step, both from the same few seconds of the machine), and
/// the figure is their median: a block that another process on the machine interrupted moves one ratio, not the
/// figure. Before any pair counts, both sides are played until the compiler has nothing left to do: timing code that
/// is still being recompiled measures the compiler, not the game.
/// </para>
/// </summary>
public static class HeadlessBench
{
    const int Pairs = 80, FramesPerBlock = 100, BareWarmup = 5, MinWarmupPairs = 300, MaxWarmupPairs = 600;
    // The climb keeps reaching code that is called rarely (a restart, a trap met once a run), so the compiler never
    // quite stops; the warm-up ends when it is down to a trickle: fewer methods over the last stretch of pairs than
    // there were pairs in it.
    const int JitWindow = 25;

    public static void Run()
    {
        var dataDir = Directory.CreateTempSubdirectory("tidefall-bench-").FullName;
        try { Play(dataDir); }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Frames of play timed one by one; only frames that played (hero alive) and ran exactly one step count.</summary>
    sealed class GameFigure
    {
        public double us, bytes;
        public long frames;
        public void Add(double frameUs, long frameBytes)
        {
            us += frameUs;
            bytes += frameBytes;
            frames++;
        }
    }

    static void Play(string dataDir)
    {
        using var host = new HeadlessHost(seed: 5, frameTime: Time.FixedStep);
        var engine = host.engine;
        engine.Log.echo = false;
        Boot.Configure(engine, HostOptions.Parse(["--scene", "4", "--data-dir", dataDir, "--headless"]));
        var physics = engine.Physics;
        var game = engine.FindObjectOfType<GameManager>()!;
        var w = engine.screenWidth;
        var y = engine.screenHeight * 0.5f;
        var frame = 0;
        var sw = new Stopwatch();

        // Weave 0.8 s a side; past a score of 25 drive into the right wall so runs end and new ones begin.
        bool Script()
        {
            var hero = game.hero?.GetComponent<HeroController>();
            if (game.gameOverUIPanel!.activeSelf)
            {
                host.Release();
                if (frame % 30 == 0) game.PlayAgainPressed();
                return false;
            }
            if (hero is not { IsDead: false }) return false;
            var right = frame / 40 % 2 == 0 || game.score > 25;
            host.Press(right ? w * 0.75f : w * 0.25f, y);
            return true;
        }

        void GameBlock(GameFigure? into)
        {
            for (var i = 0; i < FramesPerBlock; i++)
            {
                var playing = Script();
                var steps = physics.stepCount;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Frame();
                var t = sw.Elapsed.TotalMicroseconds;
                frame++;
                if (playing && physics.stepCount == steps + 1) into?.Add(t, GC.GetAllocatedBytesForCurrentThread() - bytes);
            }
        }

        // The bare copy's steps, timed one by one: the step alone, and the step with the overlap pass.
        (double withOverlaps, double stepOnly) BareBlock(BareCopy bare)
        {
            double all = 0, step = 0;
            for (var i = 0; i < FramesPerBlock; i++)
            {
                sw.Restart();
                bare.StepOnly();
                var s = sw.Elapsed.TotalMicroseconds;
                bare.Overlaps();
                all += sw.Elapsed.TotalMicroseconds;
                step += s;
            }
            return (all / FramesPerBlock, step / FramesPerBlock);
        }

        var ratios = new List<double>();
        var stepOnlyRatios = new List<double>();
        var gameMeans = new List<double>();
        var bareMeans = new List<double>();
        var total = new GameFigure();
        int bodies = 0, enabled = 0, skipped = 0, warmupBlocks = 0;
        var jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
        var jitCounts = new List<long>();
        var jitInPairs = 0L;
        for (var p = -1; p < Pairs; p++)
        {
            var measured = p >= 0;
            if (measured && p == 0) jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
            GC.Collect(1);
            var bare = BareCopy.Of(physics.library);
            bodies = bare.bodies;
            enabled = bare.enabled;
            // A few steps make the copy's contacts (the game's world has them already) and bring its memory in.
            for (var i = 0; i < BareWarmup; i++) bare.Step();
            var block = new GameFigure();
            (double withOverlaps, double stepOnly) bareUs;
            if (p % 2 == 0)
            {
                bareUs = BareBlock(bare);
                GameBlock(block);
            }
            else
            {
                GameBlock(block);
                bareUs = BareBlock(bare);
            }
            bare.Dispose();

            if (!measured)
            {
                // Warming up: both sides play until the compiler is down to a trickle; then the pairs count.
                jitCounts.Add(System.Runtime.JitInfo.GetCompiledMethodCount());
                warmupBlocks++;
                var trickle = jitCounts.Count > JitWindow && jitCounts[^1] - jitCounts[^(JitWindow + 1)] < JitWindow;
                if ((warmupBlocks < MinWarmupPairs || !trickle) && warmupBlocks < MaxWarmupPairs) p--;
                continue;
            }
            // A pair spent mostly on the game-over panel has too few frames of play to say anything.
            if (block.frames < FramesPerBlock / 4)
            {
                skipped++;
                continue;
            }
            var gameMean = block.us / block.frames;
            gameMeans.Add(gameMean);
            bareMeans.Add(bareUs.withOverlaps);
            ratios.Add(gameMean / bareUs.withOverlaps);
            stepOnlyRatios.Add(gameMean / bareUs.stepOnly);
            total.us += block.us;
            total.bytes += block.bytes;
            total.frames += block.frames;
        }
        jitInPairs = System.Runtime.JitInfo.GetCompiledMethodCount() - jitBefore;

        Measure.Print("headless-step-game", Median(gameMeans), "µs");
        Measure.Print("headless-step-bare", Median(bareMeans), "µs");
        Measure.Print("headless-ratio", Median(ratios), "");
        Measure.Print("headless-ratio-p25", Quantile(ratios, 0.25), "");
        Measure.Print("headless-ratio-p75", Quantile(ratios, 0.75), "");
        // Against the library's step with no overlap pass at all: the strictest reading of "bare".
        Measure.Print("headless-ratio-steponly", Median(stepOnlyRatios), "");
        Console.WriteLine($"# bare copy: {bodies} bodies ({enabled} in play); {ratios.Count} pairs of {FramesPerBlock} frames " +
                          $"({skipped} left out: too little play), after {warmupBlocks} warm-up pairs; {jitInPairs} methods compiled during the pairs");
        Console.WriteLine($"# game frames timed {total.frames}, alloc {total.bytes / Math.Max(1, total.frames):F1} B a frame");
    }

    static double Median(List<double> values) => Quantile(values, 0.5);

    static double Quantile(List<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        var at = q * (sorted.Length - 1);
        var lo = (int)Math.Floor(at);
        var hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    /// <summary>A bare library world holding a copy of another one's bodies, fixtures and hinges.</summary>
    sealed class BareCopy : IDisposable
    {
        readonly World _world;
        readonly List<Fixture> _triggers = new();
        readonly QueryReportFixtureDelegate _report;
        HashSet<long> _now = new(), _before = new();
        readonly Dictionary<Fixture, int> _ids = new();
        Fixture _query = null!;
        ATransform _queryXf;
        public int bodies, enabled, enters;

        BareCopy(World source)
        {
            _report = Report;
            _world = new World(source.Gravity);
            var map = new Dictionary<Body, Body>();
            foreach (var body in source.BodyList)
            {
                var copy = body.DeepClone(_world);
                copy.LinearVelocity = body.LinearVelocity;
                copy.AngularVelocity = body.AngularVelocity;
                copy.Awake = body.Awake;
                copy.Enabled = body.Enabled;
                map[body] = copy;
                bodies++;
                if (body.Enabled) enabled++;
                foreach (var f in copy.FixtureList)
                {
                    _ids[f] = _ids.Count;
                    if (f.IsSensor) _triggers.Add(f);
                }
            }
            foreach (var joint in source.JointList)
            {
                if (joint is not RevoluteJoint r) continue;
                var copy = new RevoluteJoint(map[r.BodyA], map[r.BodyB], r.WorldAnchorA, r.WorldAnchorB, true) { CollideConnected = r.CollideConnected };
                if (r.LimitEnabled)
                {
                    copy.LimitEnabled = true;
                    copy.SetLimits(r.LowerLimit, r.UpperLimit);
                }
                _world.Add(copy);
            }
        }

        public static BareCopy Of(World source) => new(source);

        public void Step()
        {
            StepOnly();
            Overlaps();
        }

        public void StepOnly()
        {
            _world.Step(Time.FixedStep);
            _world.ClearForces();
        }

        /// <summary>Every trigger shape against what its box touches, diffed against the last pass.</summary>
        public void Overlaps()
        {
            (_now, _before) = (_before, _now);
            _now.Clear();
            for (var i = 0; i < _triggers.Count; i++)
            {
                _query = _triggers[i];
                if (!_query.Body.Enabled) continue;
                _query.Body.GetTransform(out _queryXf);
                _query.Shape.ComputeAABB(out AABB box, ref _queryXf, 0);
                _world.QueryAABB(_report, ref box);
            }
            foreach (var k in _now) if (!_before.Contains(k)) enters++;
        }

        bool Report(Fixture other)
        {
            if (other == _query || other.Body == _query.Body) return true;
            if (other.Body.BodyType == BodyType.Static && _query.Body.BodyType == BodyType.Static) return true;
            other.Body.GetTransform(out var xf);
            if (ShapeOverlap.Test(_query.Shape, ref _queryXf, other.Shape, ref xf))
                _now.Add(((long)_ids[_query] << 32) | (uint)_ids[other]);
            return true;
        }

        public void Dispose() => _world.Clear();
    }
}
