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
    // The trigger and fixture being queried, and its body's pose, for the overlap callback.
    Collider2D? _queryTrigger;
    Fixture? _queryFixture;
    ATransform _queryTransform;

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
}
