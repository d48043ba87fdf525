using nkast.Aether.Physics2D.Dynamics;
using Tidefall.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>Bodies: rigid bodies and the static bodies of lone colliders entering and leaving the world, kept sorted parents first.</summary>
public sealed partial class PhysicsWorld
{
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
        if (want && rb.body is { pooledAway: true } back) BringBackPooled(rb, back);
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
            AddBody(pb);
            QueueCollidersBelow(t);
        }
        else if (!want && rb.body is { } old)
        {
            if (TryParkPooled(rb, old)) return;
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

    /// <summary>
    /// A pooled clone going back to its pool keeps its body and fixtures out of the world, so that firing it again
    /// builds nothing (projectiles come and go many times a second). Only a body whose colliders all belong to the same
    /// clone and that no joint holds is kept; any other goes as usual.
    /// </summary>
    bool TryParkPooled(Rigidbody2D rb, PhysicsBody pb)
    {
        var go = rb.gameObject;
        if (!go.poolParked)
        {
            // Destroyed for good while parked: it leaves the world the ordinary way.
            pb.pooledAway = false;
            return false;
        }
        if (pb.pooledAway) return true;
        var entry = go.poolEntry;
        foreach (var c in pb.colliders)
            if (c.gameObject.poolEntry != entry) return false;
        foreach (var j in _joints)
            if (j.gameObject == rb.gameObject || j.connectedBody == rb) return false;
        pb.body.Enabled = false;
        pb.pooledAway = true;
        foreach (var c in pb.colliders)
        {
            c.awayWithBody = true;
            RemoveTrigger(c);
        }
        return true;
    }

    /// <summary>A parked clone fired again: its kept body returns where its transform now is, moving as it is told.</summary>
    void BringBackPooled(Rigidbody2D rb, PhysicsBody pb)
    {
        pb.pooledAway = false;
        var t = rb.transform;
        var p = t.position;
        pb.Teleport(new NVector2(p.X, p.Y), t.rotation);
        pb.seenVersion = t.version;
        pb.body.Enabled = true;
        pb.ApplySettings();
        pb.ApplyMass();
        pb.WriteVelocity(rb.pendingVelocity);
        if (rb.bodyType != RigidbodyType2D.Static) pb.body.AngularVelocity = rb.pendingAngularVelocity * Mathf.Deg2Rad;
    }

    void QueueCollidersBelow(Transform t)
    {
        var comps = t.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.live) MarkDirty(c);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) QueueCollidersBelow(children[i]);
    }

    /// <summary>Appends to the body list, noting when the new body breaks its order (parents first, then by object id).</summary>
    void AddBody(PhysicsBody pb)
    {
        if (_bodies.Count > 0 && CompareBodies(pb, _bodies[^1]) < 0) _bodiesUnsorted = true;
        _bodies.Add(pb);
        _bodiesChanged = true;
    }

    // Marked here and dropped from the list in one ordered pass at the end of the commit, however many leave.
    void RemoveBody(PhysicsBody pb)
    {
        _world.Remove(pb.body);
        if (!pb.removed) _removedBodies++;
        pb.removed = true;
        _bodiesChanged = true;
    }

    /// <summary>Drops removed bodies and restores the list's order after a commit that changed it.</summary>
    void SettleBodyList()
    {
        if (_removedBodies > 0)
        {
            _bodies.RemoveAll(IsRemoved);
            _removedBodies = 0;
        }
        if (_bodiesUnsorted)
        {
            _bodies.Sort(CompareBodies);
            _bodiesUnsorted = false;
        }
    }

    static readonly Predicate<PhysicsBody> IsRemoved = static pb => pb.removed;
    static readonly Comparison<PhysicsBody> CompareBodies = static (x, y) =>
        x.depth != y.depth ? x.depth.CompareTo(y.depth) : x.transform.gameObject.id.CompareTo(y.transform.gameObject.id);

    static BodyType ToLibrary(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
