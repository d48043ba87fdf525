using System.Diagnostics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Tidefall.Bench;

/// <summary>
/// A 66-body world like a run: a hero with three hinged tentacles of five segments, two walls, 30 coins, 8 moving
/// capsules and 10 trigger zones. Stepped through our layer (transform sync, trigger pass, callbacks) and, in the
/// same run, through the bare library doing the same simulation and the same overlap pass.
/// </summary>
public static class PhysicsBench
{
    const int Tentacles = 3, SegmentsPer = 5, Coins = 30, Capsules = 8, Zones = 10;
    const float Dt = Time.FixedStep;
    // A long warm-up: the library grows its contact pools for a while before it settles.
    const int Warmup = 20_000, Steps = 10_000, Blocks = 10;

    sealed class Counter : Behaviour
    {
        public int enters, stays, exits, contacts;
        protected internal override void OnTriggerEnter2D(Collider2D other) => enters++;
        protected internal override void OnTriggerStay2D(Collider2D other) => stays++;
        protected internal override void OnTriggerExit2D(Collider2D other) => exits++;
        protected internal override void OnCollisionEnter2D(Collision2D collision) => contacts++;
    }

    static NVector2 CoinAt(int i) => new(-2f + (i % 6) * 0.8f, -1f + (i / 6) * 1.6f);
    static NVector2 ZoneAt(int i) => new(-2f + (i % 5) * 1f, 0.2f + (i / 5) * 3f);
    static NVector2 CapsuleAt(int i) => new(-2f + (i % 4) * 1.3f, 9f + (i / 4) * 1.5f);

    /// <summary>The hero's steering: the same velocity pattern in both worlds.</summary>
    static bool Steer(int step, float heroY, out NVector2 v)
    {
        v = default;
        if (heroY > 7f) { v = new NVector2(0f, -2f); return true; }
        if (heroY < -1.5f) { v = new NVector2(0f, 6f); return true; }
        if (step % 25 != 0) return false;
        v = (step / 25) % 2 == 0 ? new NVector2(-2f, 5f) : new NVector2(2f, 5f);
        return true;
    }

    static NVector2 CapsuleVelocity(int step, int i) => new(((step / 100) + i) % 2 == 0 ? 1f : -1f, 0f);

    // ---------------------------------------------------------------- our layer

    sealed class Ours
    {
        public readonly HeadlessHost host = new(seed: 1) { frameTime = Dt };
        public Rigidbody2D hero = null!;
        public readonly Rigidbody2D[] capsules = new Rigidbody2D[Capsules];
        public Counter counter = null!;
        int _step;

        public Ours()
        {
            var e = host.engine;
            using (e.Batch())
            {
                var heroGo = new GameObject(e, "Hero") { tag = "Player" };
                heroGo.AddComponent<CircleCollider2D>().radius = 0.3f;
                hero = heroGo.AddComponent<Rigidbody2D>();
                hero.interpolation = RigidbodyInterpolation2D.Interpolate;
                counter = heroGo.AddComponent<Counter>();
                for (var t = 0; t < Tentacles; t++)
                {
                    var tentacle = new GameObject(e, $"Tentacle{t}");
                    tentacle.transform.SetParent(heroGo.transform, false);
                    tentacle.transform.localPosition = new NVector3(-0.2f + 0.2f * t, -0.3f, 0f);
                    Rigidbody2D above = hero;
                    for (var s = 0; s < SegmentsPer; s++)
                    {
                        var seg = new GameObject(e, $"Segment{t}.{s}");
                        seg.transform.SetParent(tentacle.transform, false);
                        seg.transform.localPosition = new NVector3(0f, -0.15f - 0.3f * s, 0f);
                        var c = seg.AddComponent<CapsuleCollider2D>();
                        c.size = new NVector2(0.1f, 0.3f);
                        var rb = seg.AddComponent<Rigidbody2D>();
                        rb.mass = 0.05f;
                        var j = seg.AddComponent<HingeJoint2D>();
                        j.connectedBody = above;
                        j.anchor = new NVector2(0f, 0.15f);
                        above = rb;
                    }
                }
                for (var w = 0; w < 2; w++)
                {
                    var wall = new GameObject(e, $"Wall{w}") { tag = "Wall" };
                    wall.transform.position = new NVector3(w == 0 ? -3f : 3f, 5f, 0f);
                    wall.AddComponent<BoxCollider2D>().size = new NVector2(0.5f, 40f);
                }
                for (var i = 0; i < Coins; i++)
                {
                    var coin = new GameObject(e, $"Coin{i}") { tag = "Coin" };
                    coin.transform.position = new NVector3(CoinAt(i), 0f);
                    var c = coin.AddComponent<CircleCollider2D>();
                    c.radius = 0.2f;
                    c.isTrigger = true;
                }
                for (var i = 0; i < Capsules; i++)
                {
                    var cap = new GameObject(e, $"Capsule{i}") { tag = "Enemy" };
                    cap.transform.position = new NVector3(CapsuleAt(i), 0f);
                    var c = cap.AddComponent<CapsuleCollider2D>();
                    c.size = new NVector2(0.4f, 1f);
                    c.direction = CapsuleDirection2D.Horizontal;
                    capsules[i] = cap.AddComponent<Rigidbody2D>();
                    capsules[i].bodyType = RigidbodyType2D.Kinematic;
                }
                for (var i = 0; i < Zones; i++)
                {
                    var zone = new GameObject(e, $"Zone{i}") { tag = "Switch" };
                    zone.transform.position = new NVector3(ZoneAt(i), 0f);
                    var c = zone.AddComponent<BoxCollider2D>();
                    c.size = new NVector2(0.8f, 0.8f);
                    c.isTrigger = true;
                }
            }
            e.Physics.Flush();
            if (e.Physics.bodyCount != 66) throw new InvalidOperationException($"expected 66 bodies, have {e.Physics.bodyCount}");
        }

        public void Step()
        {
            var physics = host.engine.Physics;
            if (Steer(_step, hero.position.Y, out var v)) hero.velocity = v;
            for (var i = 0; i < Capsules; i++) capsules[i].velocity = CapsuleVelocity(_step, i);
            physics.Step(Dt);
            physics.DispatchCallbacks();
            physics.Interpolate(0.5f);
            _step++;
        }
    }

    // ---------------------------------------------------------------- the bare library

    sealed class Bare
    {
        readonly World _world = new(new AVector2(0f, -9.81f));
        readonly Body _hero;
        readonly Body[] _capsules = new Body[Capsules];
        readonly List<Fixture> _triggers = new();
        readonly QueryReportFixtureDelegate _report;
        HashSet<long> _now = new(), _before = new();
        Fixture _query = null!;
        nkast.Aether.Physics2D.Common.Transform _queryXf;
        int _step;
        public int enters, contacts;

        public Bare()
        {
            _report = Report;
            OnCollisionEventHandler onCollision = (a, b, c) => { contacts++; return true; };
            _hero = _world.CreateBody(AVector2.Zero, 0f, BodyType.Dynamic);
            _hero.CreateCircle(0.3f, 1f).OnCollision = onCollision;
            _hero.Mass = 1f;
            for (var t = 0; t < Tentacles; t++)
            {
                var above = _hero;
                for (var s = 0; s < SegmentsPer; s++)
                {
                    var p = new AVector2(-0.2f + 0.2f * t, -0.3f - 0.15f - 0.3f * s);
                    var seg = _world.CreateBody(p, 0f, BodyType.Dynamic);
                    seg.CreateFixture(new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(PolygonTools.CreateRectangle(0.05f, 0.1f), 1f)).OnCollision = onCollision;
                    seg.CreateCircle(0.05f, 1f, new AVector2(0f, 0.1f)).OnCollision = onCollision;
                    seg.CreateCircle(0.05f, 1f, new AVector2(0f, -0.1f)).OnCollision = onCollision;
                    seg.Mass = 0.05f;
                    seg.AngularDamping = 0.05f;
                    var pin = new AVector2(p.X, p.Y + 0.15f);
                    _world.Add(new RevoluteJoint(seg, above, pin, pin, true));
                    above = seg;
                }
            }
            for (var w = 0; w < 2; w++)
                _world.CreateRectangle(0.5f, 40f, 1f, new AVector2(w == 0 ? -3f : 3f, 5f), 0f, BodyType.Static).FixtureList[0].OnCollision = onCollision;
            for (var i = 0; i < Coins; i++)
            {
                var c = CoinAt(i);
                var body = _world.CreateBody(new AVector2(c.X, c.Y), 0f, BodyType.Static);
                Sensor(body.CreateCircle(0.2f, 1f));
            }
            for (var i = 0; i < Capsules; i++)
            {
                var c = CapsuleAt(i);
                var body = _world.CreateBody(new AVector2(c.X, c.Y), 0f, BodyType.Kinematic);
                body.CreateFixture(new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(PolygonTools.CreateRectangle(0.2f, 0.3f, AVector2.Zero, MathF.PI / 2), 1f)).OnCollision = onCollision;
                body.CreateCircle(0.2f, 1f, new AVector2(0.3f, 0f)).OnCollision = onCollision;
                body.CreateCircle(0.2f, 1f, new AVector2(-0.3f, 0f)).OnCollision = onCollision;
                _capsules[i] = body;
            }
            for (var i = 0; i < Zones; i++)
            {
                var z = ZoneAt(i);
                var body = _world.CreateBody(new AVector2(z.X, z.Y), 0f, BodyType.Static);
                Sensor(body.CreateRectangle(0.8f, 0.8f, 1f, AVector2.Zero));
            }
        }

        void Sensor(Fixture f)
        {
            f.IsSensor = true;
            f.CollisionCategories = Category.None;
            f.CollidesWith = Category.None;
            _triggers.Add(f);
        }

        public void Step()
        {
            if (Steer(_step, _hero.Position.Y, out var v)) _hero.LinearVelocity = new AVector2(v.X, v.Y);
            for (var i = 0; i < Capsules; i++)
            {
                var cv = CapsuleVelocity(_step, i);
                _capsules[i].LinearVelocity = new AVector2(cv.X, cv.Y);
            }
            _world.Step(Dt);
            _world.ClearForces();
            (_now, _before) = (_before, _now);
            _now.Clear();
            for (var i = 0; i < _triggers.Count; i++)
            {
                _query = _triggers[i];
                _query.Body.GetTransform(out _queryXf);
                _query.Shape.ComputeAABB(out AABB box, ref _queryXf, 0);
                _world.QueryAABB(_report, ref box);
            }
            foreach (var k in _now) if (!_before.Contains(k)) enters++;
            _step++;
        }

        bool Report(Fixture other)
        {
            if (other == _query || other.Body == _query.Body || other.Body.BodyType == BodyType.Static) return true;
            other.Body.GetTransform(out var xf);
            if (ShapeOverlap.Test(_query.Shape, ref _queryXf, other.Shape, ref xf))
                _now.Add(((long)_query.GetHashCode() << 32) | (uint)other.GetHashCode());
            return true;
        }
    }

    public static void Run()
    {
        var ours = new Ours();
        var bare = new Bare();
        for (var i = 0; i < Warmup; i++) { ours.Step(); bare.Step(); }

        var oursTime = 0.0;
        var bareTime = 0.0;
        long alloc = 0, bareAlloc = 0;
        var sw = new Stopwatch();
        // Alternating blocks, so that both see the same machine state.
        for (var b = 0; b < Blocks; b++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (var i = 0; i < Steps / Blocks; i++) ours.Step();
            oursTime += sw.Elapsed.TotalMilliseconds;
            alloc += GC.GetAllocatedBytesForCurrentThread() - before;

            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (var i = 0; i < Steps / Blocks; i++) bare.Step();
            bareTime += sw.Elapsed.TotalMilliseconds;
            bareAlloc += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var step = oursTime / Steps;
        var bareStep = bareTime / Steps;
        Measure.Print("step-cost", step, "ms");
        Measure.Print("bare-step-cost", bareStep, "ms");
        Measure.Print("physics-vs-bare-ratio", step / bareStep, "");
        Measure.Print("alloc-per-step", alloc / (double)Steps, "B");
        Console.WriteLine($"# bare library alone allocates {bareAlloc / (double)Steps:F1} B per step");
        Console.WriteLine($"# trigger enters ours {ours.counter.enters}, bare {bare.enters}; hero contacts ours {ours.counter.contacts}; hero at {ours.hero.position}");
        ours.host.Dispose();
    }
}
