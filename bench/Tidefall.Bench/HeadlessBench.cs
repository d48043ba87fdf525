using System.Diagnostics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Run;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Tidefall.Bench;

/// <summary>
/// The shipped endless scene played headless (a scripted weaving climb, one fixed step a frame) against the bare
/// library stepping the same bodies. After a warm-up, blocks alternate: frames of the game, timed one by one (only
/// frames of play that ran a step count), then a copy of the game's library world made at that moment (same shapes,
/// body types, poses, velocities and hinges) stepped alone, with the same overlap pass over its trigger shapes that
/// the game needs (the library makes no contacts for them). Game blocks come in pairs: as the engine ships, and with
/// the render world's pass taken out of the frame (particles, sorting, visibility), which a headless run does not need.
/// </summary>
public static class HeadlessBench
{
    const int WarmupBlocks = 8, Blocks = 30, FramesPerBlock = 200, BareWarmup = 30;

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
        var renderWorld = RenderWorld.Of(engine);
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

        void Frames(int count, GameFigure? into)
        {
            for (var i = 0; i < count; i++)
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

        // Blocks with and without the render world's pass alternate within one engine, so both see the same
        // machine state and the same stage of the climb; the bare copy follows each pair.
        var shipped = new GameFigure();
        var noRender = new GameFigure();
        double bareUs = 0, bareStepUs = 0;
        long bareSteps = 0;
        int bodies = 0, enabled = 0;
        for (var b = -WarmupBlocks; b < Blocks; b++)
        {
            var measured = b >= 0;
            // Which kind comes first alternates too: the first block after the bare copy starts on colder caches.
            for (var half = 0; half < 2; half++)
            {
                var render = (half == 0) == (b % 2 == 0);
                if (!render) engine.RemoveSystem(renderWorld);
                Frames(FramesPerBlock, measured ? render ? shipped : noRender : null);
                if (!render) engine.AddSystem(renderWorld);
            }

            var bare = BareCopy.Of(physics.library);
            bodies = bare.bodies;
            enabled = bare.enabled;
            for (var i = 0; i < BareWarmup; i++) bare.Step();
            for (var i = 0; i < FramesPerBlock; i++)
            {
                sw.Restart();
                bare.StepOnly();
                var s = sw.Elapsed.TotalMicroseconds;
                bare.Overlaps();
                if (!measured) continue;
                bareUs += sw.Elapsed.TotalMicroseconds;
                bareStepUs += s;
                bareSteps++;
            }
            bare.Dispose();
            GC.Collect();
        }

        var bareMean = bareUs / bareSteps;
        Measure.Print("headless-step-game", shipped.us / shipped.frames, "µs");
        Measure.Print("headless-step-bare", bareMean, "µs");
        Measure.Print("headless-ratio", shipped.us / shipped.frames / bareMean, "");
        Measure.Print("headless-step-game-norender", noRender.us / noRender.frames, "µs");
        Measure.Print("headless-ratio-norender", noRender.us / noRender.frames / bareMean, "");
        // Against the library's step with no overlap pass at all: the strictest reading of "bare".
        var bareStep = bareStepUs / bareSteps;
        Measure.Print("headless-step-bare-steponly", bareStep, "µs");
        Measure.Print("headless-ratio-norender-steponly", noRender.us / noRender.frames / bareStep, "");
        Console.WriteLine($"# bare copy: {bodies} bodies ({enabled} in play)");
        Console.WriteLine($"# frames timed {shipped.frames} + {noRender.frames} (norender); game alloc " +
                          $"{shipped.bytes / shipped.frames:F1} B a frame, {noRender.bytes / noRender.frames:F1} B norender");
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
