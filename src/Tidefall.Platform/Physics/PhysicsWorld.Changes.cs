namespace Tidefall.Platform.Physics;

/// <summary>The queue of changes to bodies, colliders and joints, and the commit that applies it outside a step.</summary>
public sealed partial class PhysicsWorld
{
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
        for (var i = _pairs.Count - 1; i >= 0 && c.pairCount > 0; i--)
        {
            var p = _pairs[i];
            if (p.a != c && p.b != c) continue;
            p.a.pairCount--;
            p.b.pairCount--;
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
            SettleBodyList();
            LinkBodyChildren();
            // Only joints that lost a body are remade; the others keep their anchors.
            for (var i = 0; i < _joints.Count; i++)
                if (!JointIntact(_joints[i])) MarkDirty(_joints[i]);
            _bodiesChanged = false;
        }
        for (var i = 0; i < _dirtyJoints.Count; i++) ApplyJoint(_dirtyJoints[i]);
        _dirtyJoints.Clear();
    }
}
