using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Tidefall.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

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
public sealed class PhysicsWorld : IDisposable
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
    bool _bodiesChanged;

    // Trigger pairs: the set of the last pass and the one being built, by key, with lists for ordered delivery.
    HashSet<long> _pairKeys = new(), _pairKeysNext = new();
    List<TriggerPair> _pairs = new(), _pairsNext = new();
    readonly List<TriggerEvent> _events = new();
    readonly List<TriggerEvent> _pendingExits = new();
    readonly List<ContactRecord> _contacts = new();
    readonly List<ContactRecord> _contactBatch = new();
    readonly Collision2D _collision = new();
    readonly QueryReportFixtureDelegate _queryCallback;
    Collider2D? _queryTrigger;
    Fixture? _queryFixture;
    ATransform _queryTransform;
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
        // The contact manager's begin hook, not each fixture's OnCollision: the library walks a fixture handler's
        // invocation list on every contact begin, which allocates; this hook is called once per begin, directly.
        _world.ContactManager.BeginContact = RecordContact;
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

    // ---------------------------------------------------------------- queued changes

    internal void MarkDirty(Rigidbody2D rb)
    {
        if (rb.queued) return;
        rb.queued = true;
        _dirtyBodies.Add(rb);
    }

    internal void MarkDirty(Collider2D c)
    {
        if (c.queued) return;
        c.queued = true;
        _dirtyColliders.Add(c);
    }

    internal void MarkDirty(HingeJoint2D j)
    {
        if (j.queued) return;
        j.queued = true;
        _dirtyJoints.Add(j);
    }

    /// <summary>A collider switched off or destroyed: its overlaps end now (the exits are sent at the next delivery) and its shape leaves at the next commit.</summary>
    internal void ColliderOff(Collider2D c)
    {
        c.live = false;
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (p.a != c && p.b != c) continue;
            _pairKeys.Remove(p.key);
            _pairs[i] = _pairs[^1];
            _pairs.RemoveAt(_pairs.Count - 1);
            _pendingExits.Add(new TriggerEvent(p, TriggerKind.Exit));
        }
        MarkDirty(c);
    }

    /// <summary>Commits queued changes: rigid bodies first, then the colliders they hold, then joints.</summary>
    void ApplyChanges()
    {
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0 && _dirtyJoints.Count == 0) return;
        // Index loops: committing one body queues its colliders.
        for (var i = 0; i < _dirtyBodies.Count; i++) ApplyBody(_dirtyBodies[i]);
        _dirtyBodies.Clear();
        for (var i = 0; i < _dirtyColliders.Count; i++) ApplyCollider(_dirtyColliders[i]);
        _dirtyColliders.Clear();
        if (_bodiesChanged)
        {
            _bodies.Sort(static (x, y) => x.depth != y.depth ? x.depth.CompareTo(y.depth) : x.transform.gameObject.id.CompareTo(y.transform.gameObject.id));
            LinkBodyChildren();
            // Only joints that lost a body are remade; the others keep their anchors.
            foreach (var j in _joints)
                if (!JointIntact(j)) MarkDirty(j);
            _bodiesChanged = false;
        }
        for (var i = 0; i < _dirtyJoints.Count; i++) ApplyJoint(_dirtyJoints[i]);
        _dirtyJoints.Clear();
    }

    /// <summary>Links every body to the nearest body above it in the transform tree.</summary>
    void LinkBodyChildren()
    {
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].bodyChildren.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            for (var t = pb.transform.parent; t is not null; t = t.parent)
            {
                if (FindOwnBody(t) is not { } above) continue;
                above.bodyChildren.Add(pb);
                break;
            }
        }
    }

    static PhysicsBody? FindOwnBody(Transform t)
    {
        var comps = t.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody2D { body: { } b }) return b;
        return null;
    }

    void ApplyBody(Rigidbody2D rb)
    {
        rb.queued = false;
        var want = rb.live && !rb.destroyed;
        if (want && rb.body is null)
        {
            var t = rb.transform;
            var p = t.position;
            var body = _world.CreateBody(new AVector2(p.X, p.Y), t.rotation * Mathf.Deg2Rad, ToLibrary(rb.bodyType));
            var pb = new PhysicsBody(body, t, rb);
            rb.body = pb;
            pb.ApplySettings();
            // Here too, not only when colliders join: a body without colliders must still weigh what it says.
            pb.ApplyMass();
            pb.WriteVelocity(rb.pendingVelocity);
            if (rb.bodyType != RigidbodyType2D.Static) body.AngularVelocity = rb.pendingAngularVelocity * Mathf.Deg2Rad;
            _bodies.Add(pb);
            _bodiesChanged = true;
            QueueCollidersBelow(t);
        }
        else if (!want && rb.body is { } old)
        {
            var v = old.ReadVelocity();
            rb.body = null;
            for (var i = old.colliders.Count - 1; i >= 0; i--)
            {
                var c = old.colliders[i];
                RemoveFixtures(c);
                MarkDirty(c);
            }
            RemoveBody(old);
            // What the body was doing is kept for when it comes back.
            if (!rb.destroyed) rb.velocity = v;
        }
        else if (want && rb.body is { } pb)
        {
            var type = ToLibrary(rb.bodyType);
            if (pb.body.BodyType != type)
            {
                pb.body.BodyType = type;
                pb.ApplySettings();
                pb.ApplyMass();
                pb.body.Awake = true;
            }
        }
    }

    void QueueCollidersBelow(Transform t)
    {
        var comps = t.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.live) MarkDirty(c);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) QueueCollidersBelow(children[i]);
    }

    void RemoveBody(PhysicsBody pb)
    {
        _world.Remove(pb.body);
        _bodies.Remove(pb);
        _bodiesChanged = true;
    }

    void ApplyCollider(Collider2D c)
    {
        c.queued = false;
        // Level pieces go on and off as their chunk is parked and placed again: a lone collider keeps its fixtures
        // and its static body is only taken out of the world, so that steady play builds no shapes.
        if (TryPark(c) || TryUnpark(c)) return;
        if (c.parked)
        {
            c.parked = false;
            if (c.ownBody is { } parkedBody) parkedBody.body.Enabled = true;
        }
        RemoveFixtures(c);
        var host = c.live && !c.destroyed ? FindHost(c) : null;
        if (host is null)
        {
            if (c.ownBody is { } own)
            {
                RemoveBody(own);
                c.ownBody = null;
            }
            return;
        }
        if (host != c.ownBody && c.ownBody is { } stale)
        {
            RemoveBody(stale);
            c.ownBody = null;
        }
        if (c.colliderId == 0) c.colliderId = ++_nextColliderId;
        var t = c.transform;
        var ht = host.transform;
        var relPos = NVector2.Zero;
        var relRot = 0f;
        if (ht != t)
        {
            RelativePose(ht, t, out relPos, out relRot);
            _compound.Add(c);
        }
        var s = t.lossyScale;
        c.relativePosition = relPos;
        c.relativeRotation = relRot;
        c.builtScale = new NVector2(s.X, s.Y);
        c.seenVersion = t.version;
        c.BuildFixtures(host.body, relPos, relRot * Mathf.Deg2Rad, c.builtScale, c.fixtures);
        foreach (var f in c.fixtures)
        {
            f.Tag = c;
            if (c.isTrigger)
            {
                // Triggers are found by our own overlap pass; the library never makes contacts for them.
                f.IsSensor = true;
                f.CollisionCategories = Category.None;
                f.CollidesWith = Category.None;
            }
        }
        c.host = host;
        c.builtShapeVersion = c.shapeVersion;
        host.colliders.Add(c);
        if (c.isTrigger) _triggers.Add(c);
        host.ApplyMass();
    }

    bool TryPark(Collider2D c)
    {
        if (c.live || c.destroyed || c.parked || c.ownBody is not { } own || c.host != own || own.colliders.Count != 1) return false;
        own.body.Enabled = false;
        c.parked = true;
        _triggers.Remove(c);
        return true;
    }

    bool TryUnpark(Collider2D c)
    {
        if (!c.live || c.destroyed || !c.parked || c.ownBody is not { } own || c.shapeVersion != c.builtShapeVersion) return false;
        var t = c.transform;
        var s = t.lossyScale;
        if (new NVector2(s.X, s.Y) != c.builtScale || RigidHost(c) is not null) return false;
        var p = t.position;
        own.Teleport(new NVector2(p.X, p.Y), t.rotation);
        own.seenVersion = t.version;
        own.body.Enabled = true;
        c.parked = false;
        c.seenVersion = t.version;
        if (c.isTrigger) _triggers.Add(c);
        return true;
    }

    /// <summary>The nearest live rigid body on the collider's object or above it, or null.</summary>
    static PhysicsBody? RigidHost(Collider2D c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D { live: true, body: { } b }) return b;
        }
        return null;
    }

    /// <summary>The nearest live rigid body on the collider's object or above it; else the collider's own static body.</summary>
    PhysicsBody FindHost(Collider2D c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D { live: true, body: { } b }) return b;
        }
        if (c.ownBody is null)
        {
            var t = c.transform;
            var p = t.position;
            var body = _world.CreateBody(new AVector2(p.X, p.Y), t.rotation * Mathf.Deg2Rad, BodyType.Static);
            c.ownBody = new PhysicsBody(body, t, null);
            _bodies.Add(c.ownBody);
            _bodiesChanged = true;
        }
        return c.ownBody;
    }

    void RemoveFixtures(Collider2D c)
    {
        if (c.host is { } host)
        {
            foreach (var f in c.fixtures)
            {
                f.Tag = null;
                host.body.Remove(f);
            }
            host.colliders.Remove(c);
            host.ApplyMass();
        }
        c.fixtures.Clear();
        c.host = null;
        _triggers.Remove(c);
        _compound.Remove(c);
    }

    void ApplyJoint(HingeJoint2D j)
    {
        j.queued = false;
        if (j.joint is { } old)
        {
            if (old.World is not null) _world.Remove(old);
            j.joint = null;
        }
        if (!j.live || j.destroyed)
        {
            _joints.Remove(j);
            return;
        }
        if (!_joints.Contains(j)) _joints.Add(j);
        var own = j.GetComponent<Rigidbody2D>();
        if (own?.body is not { } a)
        {
            _engine.Log.Warning($"HingeJoint2D on {j.name} needs a rigid body on its object; the joint waits for one.");
            return;
        }
        Body b;
        if (j.connectedBody is null) b = _ground;
        else if (j.connectedBody.body is { } cb) b = cb.body;
        else return; // the connected body is out of the world; the joint is made when it comes back
        if (b == a.body) return;

        // Anchors are placed in world units from the bodies' true poses (not a drawn one): the library's
        // world-anchor form, never the local-anchor one.
        var s = j.transform.lossyScale;
        var worldA = a.body.GetWorldPoint(new AVector2(j.anchor.X * s.X, j.anchor.Y * s.Y));
        AVector2 worldB;
        if (j.autoConfigureConnectedAnchor || j.connectedBody is null) worldB = worldA;
        else
        {
            var cs = j.connectedBody.transform.lossyScale;
            worldB = b.GetWorldPoint(new AVector2(j.connectedAnchor.X * cs.X, j.connectedAnchor.Y * cs.Y));
        }
        var joint = new RevoluteJoint(a.body, b, worldA, worldB, true) { CollideConnected = j.enableCollision };
        if (j.useLimits)
        {
            joint.LimitEnabled = true;
            joint.SetLimits(j.limits.min * Mathf.Deg2Rad, j.limits.max * Mathf.Deg2Rad);
        }
        _world.Add(joint);
        j.joint = joint;
    }

    bool JointIntact(HingeJoint2D j)
    {
        if (j.joint is not { } joint || joint.World is null) return false;
        if (j.GetComponent<Rigidbody2D>()?.body is not { } a || joint.BodyA != a.body) return false;
        var b = j.connectedBody is null ? _ground : j.connectedBody.body?.body;
        return joint.BodyB == b;
    }

    static BodyType ToLibrary(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    static void RelativePose(Transform parent, Transform child, out NVector2 position, out float degrees)
    {
        var pp = parent.position;
        var cp = child.position;
        var pr = parent.rotation;
        position = Mathf.Rotate(new NVector2(cp.X - pp.X, cp.Y - pp.Y), -pr);
        degrees = child.rotation - pr;
    }

    // ---------------------------------------------------------------- the step

    /// <summary>Runs one fixed step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f) return;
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

    void RestoreTruePoses()
    {
        // Decided for every body before any write: putting a parent back moves its children's transforms too.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            pb.mark = pb.drawn && pb.transform.version == pb.seenVersion;
            pb.drawn = false;
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.mark) pb.WritePose(pb.truePosition, pb.trueRotation);
        }
    }

    /// <summary>A transform moved by game code (or by a parent) since the last step carries its body along, as a teleport.</summary>
    void CarryMovedTransforms()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            var t = pb.transform;
            if (t.version == pb.seenVersion) continue;
            pb.seenVersion = t.version;
            var p3 = t.position;
            var p = new NVector2(p3.X, p3.Y);
            var r = t.rotation;
            if (NVector2.DistanceSquared(p, pb.truePosition) <= PositionTolerance * PositionTolerance
                && MathF.Abs(Mathf.DeltaAngle(r, pb.trueRotation)) <= RotationTolerance) continue;
            pb.Teleport(p, r);
        }
    }

    /// <summary>A child collider moved relative to its body is rebuilt in its new place.</summary>
    void RefreshCompoundShapes()
    {
        for (var i = 0; i < _compound.Count; i++)
        {
            var c = _compound[i];
            var t = c.transform;
            if (t.version == c.seenVersion || c.host is not { } host) continue;
            c.seenVersion = t.version;
            RelativePose(host.transform, t, out var p, out var r);
            if (NVector2.DistanceSquared(p, c.relativePosition) > PositionTolerance * PositionTolerance
                || MathF.Abs(Mathf.DeltaAngle(r, c.relativeRotation)) > RotationTolerance)
                MarkDirty(c);
        }
    }

    void BeforeStep(float dt)
    {
        var g = _world.Gravity;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            pb.previousPosition = pb.truePosition;
            pb.previousRotation = pb.trueRotation;
            pb.moving = false;
            if (pb.rigidbody is not { } rb) continue;
            var body = pb.body;
            if (rb.bodyType == RigidbodyType2D.Dynamic && rb.gravityScale != 1f && rb.gravityScale != 0f)
            {
                var f = new AVector2(g.X * rb.gravityScale * body.Mass, g.Y * rb.gravityScale * body.Mass);
                body.ApplyForce(ref f);
            }
            if (rb.moveTarget is null && rb.moveRotation is null) continue;
            if (rb.bodyType == RigidbodyType2D.Static)
            {
                pb.Teleport(rb.moveTarget ?? pb.truePosition, rb.moveRotation ?? pb.trueRotation);
                pb.WritePose(pb.truePosition, pb.trueRotation);
                rb.moveTarget = null;
                rb.moveRotation = null;
                continue;
            }
            // Moved by a velocity that reaches the target in exactly this step, then given its own velocity back.
            pb.moving = true;
            pb.savedVelocity = pb.ReadVelocity();
            pb.savedAngularVelocity = body.AngularVelocity;
            if (rb.moveTarget is { } target) pb.WriteVelocity((target - pb.truePosition) / dt);
            if (rb.moveRotation is { } rot) body.AngularVelocity = Mathf.DeltaAngle(pb.trueRotation, rot) * Mathf.Deg2Rad / dt;
            body.Awake = true;
        }
    }

    void AfterStep()
    {
        // Parents before children (the list is sorted by depth), so a child's write is not undone by its parent's.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.isStatic) continue;
            var body = pb.body;
            var ap = body.Position;
            var p = new NVector2(ap.X, ap.Y);
            var r = body.Rotation * Mathf.Rad2Deg;
            var v = body.LinearVelocity;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(r) || !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(body.AngularVelocity))
            {
                _engine.Log.Error($"Physics body of {pb.transform.name} left the step with no finite pose; it is put back at {pb.goodPosition} and stopped.");
                body.LinearVelocity = AVector2.Zero;
                body.AngularVelocity = 0f;
                pb.Teleport(pb.goodPosition, pb.goodRotation);
                pb.WritePose(pb.truePosition, pb.trueRotation);
                continue;
            }
            if (pb.moving && pb.rigidbody is { } rb)
            {
                if (rb.bodyType == RigidbodyType2D.Kinematic)
                {
                    // A kinematic body lands exactly on its target, with no drift from the velocity's rounding.
                    p = rb.moveTarget ?? p;
                    r = rb.moveRotation ?? r;
                    var ap2 = new AVector2(p.X, p.Y);
                    body.SetTransformIgnoreContacts(ref ap2, r * Mathf.Deg2Rad);
                }
                pb.WriteVelocity(pb.savedVelocity);
                body.AngularVelocity = pb.savedAngularVelocity;
                rb.moveTarget = null;
                rb.moveRotation = null;
            }
            var moved = p != pb.truePosition || r != pb.trueRotation;
            pb.truePosition = pb.goodPosition = p;
            pb.trueRotation = pb.goodRotation = r;
            if (moved) pb.WritePose(p, r);
        }
    }

    // ---------------------------------------------------------------- triggers

    void FindTriggerPairs()
    {
        _pairKeysNext.Clear();
        _pairsNext.Clear();
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (!trigger.live || trigger.host is not { } host) continue;
            _queryTrigger = trigger;
            host.body.GetTransform(out _queryTransform);
            var fixtures = trigger.fixtures;
            for (var k = 0; k < fixtures.Count; k++)
            {
                var f = fixtures[k];
                _queryFixture = f;
                f.Shape.ComputeAABB(out AABB box, ref _queryTransform, 0);
                _world.QueryAABB(_queryCallback, ref box);
            }
        }
        _queryTrigger = null;
        _queryFixture = null;

        _events.Clear();
        for (var i = 0; i < _pairsNext.Count; i++)
        {
            var p = _pairsNext[i];
            _events.Add(new TriggerEvent(p, _pairKeys.Contains(p.key) ? TriggerKind.Stay : TriggerKind.Enter));
        }
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (!_pairKeysNext.Contains(p.key)) _events.Add(new TriggerEvent(p, TriggerKind.Exit));
        }
        (_pairKeys, _pairKeysNext) = (_pairKeysNext, _pairKeys);
        (_pairs, _pairsNext) = (_pairsNext, _pairs);
        _events.Sort();
    }

    bool ReportOverlap(Fixture other)
    {
        var trigger = _queryTrigger!;
        if (other.Tag is not Collider2D oc || oc == trigger || !oc.live || oc.host is not { } otherHost) return true;
        var own = _queryFixture!;
        if (other.Body == own.Body) return true; // parts of one body never trigger each other
        if (trigger.host!.rigidbody is null && otherHost.rigidbody is null) return true; // two static colliders never notify
        var key = TriggerPair.KeyOf(trigger, oc);
        if (_pairKeysNext.Contains(key)) return true;
        other.Body.GetTransform(out var xfB);
        if (!ShapeOverlap.Test(own.Shape, ref _queryTransform, other.Shape, ref xfB)) return true;
        _pairKeysNext.Add(key);
        _pairsNext.Add(new TriggerPair(trigger, oc, key));
        return true;
    }

    // ---------------------------------------------------------------- contacts

    // Runs inside the library's step: it only records, never throws, never touches the world. Contacts exist only
    // where a dynamic body meets a solid collider, so every begin is a solid contact; each solid side is told.
    bool RecordContact(Contact contact)
    {
        try
        {
            if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
            {
                contact.GetWorldManifold(out var n, out var points);
                var point = contact.Manifold.PointCount >= 2 ? (points[0] + points[1]) * 0.5f : points[0];
                var p = new NVector2(point.X, point.Y);
                // The library's normal points from A to B; ours points from the other collider toward the one told.
                var ab = new NVector2(n.X, n.Y);
                _contacts.Add(new ContactRecord(a, b, p, -ab));
                _contacts.Add(new ContactRecord(b, a, p, ab));
            }
        }
        catch (Exception)
        {
            // A broken manifold loses one notice; the step goes on.
        }
        return true;
    }

    // ---------------------------------------------------------------- delivery

    /// <summary>Sends the trigger and contact callbacks of the last step.</summary>
    internal void DispatchCallbacks()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            DeliverPendingExits();
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                // A pair whose collider was switched off by an earlier callback has already had its exit.
                if (e.kind != TriggerKind.Exit && (!e.pair.a.live || !e.pair.b.live)) continue;
                Deliver(e);
            }
            _events.Clear();
            DeliverPendingExits();
            DeliverContacts();
        }
        finally { _dispatching = false; }
    }

    void DeliverPendingExits()
    {
        if (_pendingExits.Count == 0) return;
        _pendingExits.Sort();
        // Index loop: an exit callback may switch off more colliders.
        for (var i = 0; i < _pendingExits.Count; i++) Deliver(_pendingExits[i]);
        _pendingExits.Clear();
    }

    void DeliverContacts()
    {
        if (_contacts.Count == 0) return;
        _contactBatch.AddRange(_contacts);
        _contacts.Clear();
        _contactBatch.Sort();
        for (var i = 0; i < _contactBatch.Count; i++)
        {
            var c = _contactBatch[i];
            if (!c.self.live || !c.other.live) continue;
            var col = _collision;
            col.gameObject = c.other.gameObject;
            col.collider = c.other;
            col.otherCollider = c.self;
            col.rigidbody = c.other.host?.rigidbody;
            col.point = c.point;
            col.normal = c.normal;
            var go = c.self.gameObject;
            DeliverContact(go, col);
            if (c.self.host?.rigidbody is { } rb && rb.gameObject != go) DeliverContact(rb.gameObject, col);
        }
        _contactBatch.Clear();
    }

    void Deliver(in TriggerEvent e)
    {
        DeliverTo(e.pair.a, e.pair.b, e.kind);
        DeliverTo(e.pair.b, e.pair.a, e.kind);
    }

    /// <summary>To the collider's object, and to its rigid body's object when that is another one (a compound part).</summary>
    void DeliverTo(Collider2D self, Collider2D other, TriggerKind kind)
    {
        if (self.owner is not { } go) return;
        DeliverTrigger(go, other, kind);
        if (self.host?.rigidbody is { } rb && rb.owner is { } bodyObject && bodyObject != go) DeliverTrigger(bodyObject, other, kind);
    }

    void DeliverTrigger(GameObject go, Collider2D other, TriggerKind kind)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { enabledCalled: true, destroyed: false } b) continue;
            var h = b.hooks;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter when h.triggerEnter: b.OnTriggerEnter2D(other); break;
                    case TriggerKind.Stay when h.triggerStay: b.OnTriggerStay2D(other); break;
                    case TriggerKind.Exit when h.triggerExit: b.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception ex) { _engine.Log.Error($"{b.GetType().Name} on {go.name} failed in a trigger callback: {ex}"); }
        }
    }

    void DeliverContact(GameObject go, Collision2D collision)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { enabledCalled: true, destroyed: false } b || !b.hooks.collisionEnter) continue;
            try { b.OnCollisionEnter2D(collision); }
            catch (Exception ex) { _engine.Log.Error($"{b.GetType().Name} on {go.name} failed in OnCollisionEnter2D: {ex}"); }
        }
    }

    // ---------------------------------------------------------------- drawing and frame end

    /// <summary>Places drawn transforms of interpolated bodies between the last two steps.</summary>
    internal void Interpolate(float alpha)
    {
        alpha = Mathf.Clamp01(alpha);
        // Decided for every body before any write, as a parent's write moves its children's transforms.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            pb.mark = pb.rigidbody is { interpolation: RigidbodyInterpolation2D.Interpolate } rb
                      && rb.bodyType != RigidbodyType2D.Static
                      && pb.transform.version == pb.seenVersion
                      && (pb.previousPosition != pb.truePosition || pb.previousRotation != pb.trueRotation);
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (!pb.mark) continue;
            var p = NVector2.Lerp(pb.previousPosition, pb.truePosition, alpha);
            var r = pb.previousRotation + (pb.trueRotation - pb.previousRotation) * alpha;
            pb.WritePose(p, r);
            pb.drawn = true;
        }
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
        _bodies.Clear();
        _triggers.Clear();
        _compound.Clear();
        _pairs.Clear();
        _pairKeys.Clear();
        _events.Clear();
        _pendingExits.Clear();
        _contacts.Clear();
    }

    // ---------------------------------------------------------------- records

    internal enum TriggerKind { Exit, Enter, Stay }

    internal readonly struct TriggerPair
    {
        public readonly Collider2D a, b;
        public readonly long key;

        /// <summary>Ordered so that <see cref="a"/> is on the object with the lower id.</summary>
        public TriggerPair(Collider2D x, Collider2D y, long key)
        {
            if (Before(y, x)) (x, y) = (y, x);
            a = x;
            b = y;
            this.key = key;
        }

        static bool Before(Collider2D x, Collider2D y)
        {
            var ix = x.gameObject.id;
            var iy = y.gameObject.id;
            return ix != iy ? ix < iy : x.colliderId < y.colliderId;
        }

        public static long KeyOf(Collider2D x, Collider2D y)
        {
            var lo = Math.Min(x.colliderId, y.colliderId);
            var hi = Math.Max(x.colliderId, y.colliderId);
            return ((long)lo << 32) | (uint)hi;
        }
    }

    internal readonly struct TriggerEvent(TriggerPair pair, TriggerKind kind) : IComparable<TriggerEvent>
    {
        public readonly TriggerPair pair = pair;
        public readonly TriggerKind kind = kind;

        public int CompareTo(TriggerEvent other)
        {
            var c = pair.a.gameObject.id.CompareTo(other.pair.a.gameObject.id);
            if (c != 0) return c;
            c = pair.b.gameObject.id.CompareTo(other.pair.b.gameObject.id);
            if (c != 0) return c;
            c = pair.key.CompareTo(other.pair.key);
            return c != 0 ? c : kind.CompareTo(other.kind);
        }
    }

    internal readonly struct ContactRecord(Collider2D self, Collider2D other, NVector2 point, NVector2 normal) : IComparable<ContactRecord>
    {
        public readonly Collider2D self = self, other = other;
        public readonly NVector2 point = point, normal = normal;

        public int CompareTo(ContactRecord o)
        {
            var c = self.gameObject.id.CompareTo(o.self.gameObject.id);
            if (c != 0) return c;
            c = other.gameObject.id.CompareTo(o.other.gameObject.id);
            if (c != 0) return c;
            c = self.colliderId.CompareTo(o.self.colliderId);
            return c != 0 ? c : other.colliderId.CompareTo(o.other.colliderId);
        }
    }
}
