using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Tidefall.Platform.Physics;

/// <summary>The overlap pass after each step that finds every trigger pair and diffs it against the last one.</summary>
public sealed partial class PhysicsWorld
{
    // Trigger pairs: the set of the last pass and the one being built, by key, with lists for ordered delivery.
    HashSet<long> _pairKeys = new(), _pairKeysNext = new();
    List<TriggerPair> _pairs = new(), _pairsNext = new();
    readonly List<TriggerEvent> _events = new();
    readonly List<TriggerEvent> _pendingExits = new();
    // The collider and fixture being queried, and its body's pose, for the overlap callbacks.
    Collider2D? _queryCollider;
    Fixture? _queryFixture;
    ATransform _queryTransform;

    /// <summary>
    /// Finds every overlapping trigger pair of this step. A trigger on a rigid body asks the library what its shape
    /// touches. A trigger on a static body can only pair with something on a rigid body, so the pairs of all static
    /// triggers are found from whichever side has fewer shapes: each static trigger asks what it touches, or each
    /// solid shape on a rigid body asks which static triggers it touches (a level holds many coins and hazards and
    /// one hero). Either way gives the same pairs; the order they are found in does not matter, as events are sorted.
    /// </summary>
    void FindTriggerPairs()
    {
        _pairKeysNext.Clear();
        _pairsNext.Clear();
        var staticTriggerShapes = 0;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (!trigger.live || trigger.host is not { } host) continue;
            if (host.rigidbody is null) staticTriggerShapes += trigger.fixtures.Count;
            else QueryFromTrigger(trigger, host);
        }
        if (staticTriggerShapes > 0)
        {
            if (CountRigidSolidShapes(staticTriggerShapes) < staticTriggerShapes) QueryFromRigidBodies();
            else
            {
                for (var i = 0; i < _triggers.Count; i++)
                {
                    var trigger = _triggers[i];
                    if (trigger.live && trigger.host is { rigidbody: null } host) QueryFromTrigger(trigger, host);
                }
            }
        }
        _queryCollider = null;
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
            p.a.pairCount--;
            p.b.pairCount--;
            if (!_pairKeysNext.Contains(p.key)) _events.Add(new TriggerEvent(p, TriggerKind.Exit));
        }
        for (var i = 0; i < _pairsNext.Count; i++)
        {
            var p = _pairsNext[i];
            p.a.pairCount++;
            p.b.pairCount++;
        }
        (_pairKeys, _pairKeysNext) = (_pairKeysNext, _pairKeys);
        (_pairs, _pairsNext) = (_pairsNext, _pairs);
        _events.Sort();
    }

    void QueryFromTrigger(Collider2D trigger, PhysicsBody host) => QueryShapes(trigger, host, _queryCallback);

    /// <summary>Asks the broad phase about each shape of <paramref name="c"/> on <paramref name="host"/>'s body.</summary>
    void QueryShapes(Collider2D c, PhysicsBody host, QueryReportFixtureDelegate callback)
    {
        _queryCollider = c;
        host.body.GetTransform(out _queryTransform);
        var fixtures = c.fixtures;
        for (var k = 0; k < fixtures.Count; k++)
        {
            var f = fixtures[k];
            _queryFixture = f;
            f.Shape.ComputeAABB(out AABB box, ref _queryTransform, 0);
            _world.QueryAABB(callback, ref box);
        }
    }

    /// <summary>Shapes of live solid colliders on rigid bodies in play, counted up to <paramref name="limit"/>.</summary>
    int CountRigidSolidShapes(int limit)
    {
        var n = 0;
        for (var i = 0; i < _bodies.Count && n < limit; i++)
        {
            var pb = _bodies[i];
            if (pb.rigidbody is null || !pb.body.Enabled) continue;
            var colliders = pb.colliders;
            for (var k = 0; k < colliders.Count; k++)
                if (colliders[k] is { live: true, triggerSlot: < 0 } c) n += c.fixtures.Count;
        }
        return n;
    }

    void QueryFromRigidBodies()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.rigidbody is null || !pb.body.Enabled) continue;
            var colliders = pb.colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c.live && c.triggerSlot < 0) QueryShapes(c, pb, _staticTriggerCallback);
            }
        }
    }

    /// <summary>A solid shape on a rigid body found touching <paramref name="other"/>; only static triggers count here.</summary>
    bool ReportStaticTrigger(Fixture other)
    {
        if (other.Tag is not Collider2D trigger || trigger.triggerSlot < 0 || !trigger.live || trigger.host is not { rigidbody: null }) return true;
        var solid = _queryCollider!;
        var key = TriggerPair.KeyOf(trigger, solid);
        if (_pairKeysNext.Contains(key)) return true;
        other.Body.GetTransform(out var xfTrigger);
        // The trigger's shape first, as when the trigger asks: the test is the same one either way round.
        if (!ShapeOverlap.Test(other.Shape, ref xfTrigger, _queryFixture!.Shape, ref _queryTransform)) return true;
        _pairKeysNext.Add(key);
        _pairsNext.Add(new TriggerPair(trigger, solid, key));
        return true;
    }

    bool ReportOverlap(Fixture other)
    {
        var trigger = _queryCollider!;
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
}
