using nkast.Aether.Physics2D.Dynamics;
using Tidefall.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>
/// The engine's 2D physics world over the physics library. Per fixed step, in this order: queued changes are
/// committed; transforms take back any interpolated pose; transforms moved by game code are carried into their bodies;
/// the library steps; bodies it moved are written back to their transforms (parents before children); one overlap
/// pass finds every trigger pair. The callbacks of the step (trigger enter / stay / exit, contact begin) follow, in
/// a fixed order by object id. Nothing the game does reaches the library while it steps: its contact callback only
/// records, and every change to bodies, fixtures and joints waits for the next commit point (before a step and at
/// the end of the frame).
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>The smallest half extent a shape is given, so a collider of size zero still has a valid shape.</summary>
    internal const float MinExtent = 0.005f;
    const float PositionTolerance = 1e-4f;
    const float RotationTolerance = 1e-3f;

    readonly Engine _engine;
    readonly World _world;
    readonly Body _ground;
    readonly List<PhysicsBody> _bodies = new();
    readonly List<Collider2D> _triggers = new();
    readonly List<Collider2D> _compound = new();
    readonly List<Rigidbody2D> _dirtyBodies = new();
    readonly List<Collider2D> _dirtyColliders = new();
    readonly List<HingeJoint2D> _dirtyJoints = new();
    readonly List<HingeJoint2D> _joints = new();
    bool _bodiesChanged, _bodiesUnsorted;
    int _removedBodies;

    readonly QueryReportFixtureDelegate _queryCallback, _staticTriggerCallback;
    int _nextColliderId;
    bool _stepping, _dispatching;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        // The library's continuous (swept) collision allocates on every step that runs it. At 0.02 s steps the game's
        // speeds (a few units per second) move far less than its thinnest shape per step, so nothing tunnels without it.
        // The switch is process-wide in the library; every engine sets the same value.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        _world = new World(new AVector2(0f, -9.81f));
        _ground = _world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        _queryCallback = ReportOverlap;
        _staticTriggerCallback = ReportStaticTrigger;
        // The contact manager's begin hook, not each fixture's OnCollision: the library walks a fixture handler's
        // invocation list on every contact begin, which allocates; this hook is called once per begin, directly.
        _world.ContactManager.BeginContact = RecordContact;
        Warmup();
    }

    /// <summary>World units per second squared; the default pulls down at 9.81.</summary>
    public NVector2 gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set => _world.Gravity = new AVector2(value.X, value.Y);
    }

    /// <summary>Bodies in the world (rigid bodies and the static bodies of lone colliders).</summary>
    public int bodyCount => _bodies.Count;

    /// <summary>Trigger pairs found overlapping by the last step.</summary>
    public int triggerPairCount => _pairs.Count;

    /// <summary>Fixed steps run so far.</summary>
    internal long stepCount { get; private set; }

    /// <summary>The library's world, for tools that compare against it; game code never reaches it.</summary>
    internal World library => _world;

    /// <summary>Runs one fixed step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        stepCount++;
        ApplyChanges();
        RestoreTruePoses();
        CarryMovedTransforms();
        RefreshCompoundShapes();
        ApplyChanges();
        BeforeStep(dt);

        _stepping = true;
        try { _world.Step(dt); }
        catch (Exception e) { _engine.Log.Error($"Physics step failed: {e.Message}"); }
        finally { _stepping = false; }
        _world.ClearForces();

        AfterStep();
        FindTriggerPairs();
    }

    /// <summary>Applies queued structural changes outside a step, and sends the exits of colliders switched off this frame.</summary>
    internal void Flush()
    {
        if (_stepping) return;
        ApplyChanges();
        if (_pendingExits.Count > 0 && !_dispatching)
        {
            _dispatching = true;
            try { DeliverPendingExits(); }
            finally { _dispatching = false; }
            ApplyChanges();
        }
    }

    public void Dispose()
    {
        _world.Clear();
        foreach (var c in _triggers) c.triggerSlot = -1;
        foreach (var c in _compound) c.compoundSlot = -1;
        foreach (var j in _joints) j.jointSlot = -1;
        _bodies.Clear();
        _triggers.Clear();
        _compound.Clear();
        _joints.Clear();
        _pairs.Clear();
        _pairKeys.Clear();
        _events.Clear();
        _pendingExits.Clear();
        _contacts.Clear();
    }
}
