using nkast.Aether.Physics2D.Dynamics;
using Tidefall.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>Colliders: which body holds each one, its fixtures, and parking a lone level piece while its chunk is away.</summary>
public sealed partial class PhysicsWorld
{
    void ApplyCollider(Collider2D c)
    {
        c.queued = false;
        if (c.awayWithBody && KeptWithBody(c)) return;
        // Level pieces go on and off as their chunk is parked and placed again: a lone collider keeps its fixtures
        // and its static body is only taken out of the world, so that steady play builds no shapes.
        if (TryPark(c) || TryUnpark(c) || TryReshape(c)) return;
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
            AddCompound(c);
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
        host.AddCollider(c);
        if (c.isTrigger) AddTrigger(c);
        host.ApplyMass();
    }

    /// <summary>
    /// Whether a collider kept on a pooled body needs nothing done: its body is still away, or is back with the
    /// collider's shape as it was built. Otherwise it is built again as usual.
    /// </summary>
    bool KeptWithBody(Collider2D c)
    {
        if (c.host is { pooledAway: true }) return true;
        c.awayWithBody = false;
        if (!c.live || c.destroyed || c.host is not { rigidbody.live: true } || c.shapeVersion != c.builtShapeVersion) return false;
        var s = c.transform.lossyScale;
        if (new NVector2(s.X, s.Y) != c.builtScale) return false;
        c.seenVersion = c.transform.version;
        if (c.isTrigger) AddTrigger(c);
        return true;
    }

    bool TryPark(Collider2D c)
    {
        // A pooled clone going back to its pool reads as destroyed, but comes back like a parked chunk's piece.
        if (c.live || (c.destroyed && !c.gameObject.poolParked) || c.parked || c.ownBody is not { } own || c.host != own || own.colliders.Count != 1) return false;
        own.body.Enabled = false;
        c.parked = true;
        RemoveTrigger(c);
        return true;
    }

    bool TryUnpark(Collider2D c)
    {
        if (!c.live || c.destroyed || !c.parked || c.ownBody is not { } own) return false;
        var reshaped = c.shapeVersion != c.builtShapeVersion;
        if (reshaped && (c.fixtures.Count == 0 || c.fixtures[0].IsSensor != c.isTrigger)) return false;
        var t = c.transform;
        if (RigidHost(c) is not null) return false;
        var s = t.lossyScale;
        var scale = new NVector2(s.X, s.Y);
        if (scale != c.builtScale)
        {
            // Out of the world its shape has no place in the broad phase yet, so it can be refitted before it returns.
            if (!c.RescaleFixtures(NVector2.Zero, 0f, scale)) return false;
            c.builtScale = scale;
        }
        // A beam hidden at one length and shown at another: the same refit, before its body returns.
        if (reshaped)
        {
            if (!c.ReshapeFixtures(NVector2.Zero, 0f, c.builtScale)) return false;
            c.builtShapeVersion = c.shapeVersion;
        }
        var p = t.position;
        own.Teleport(new NVector2(p.X, p.Y), t.rotation);
        own.seenVersion = t.version;
        own.body.Enabled = true;
        c.parked = false;
        c.seenVersion = t.version;
        if (c.isTrigger) AddTrigger(c);
        return true;
    }

    /// <summary>
    /// A lone level piece in play whose size or offset changed (a beam that grows and shrinks): its shape is refitted
    /// in place and its broad-phase box refreshed, so that resizing every frame makes no garbage.
    /// </summary>
    bool TryReshape(Collider2D c)
    {
        if (!c.live || c.destroyed || c.parked || c.ownBody is not { } own || c.host != own || own.colliders.Count != 1
            || c.fixtures.Count == 0 || c.fixtures[0].IsSensor != c.isTrigger || RigidHost(c) is not null) return false;
        var t = c.transform;
        var s = t.lossyScale;
        if (new NVector2(s.X, s.Y) != c.builtScale) return false;
        if (!c.ReshapeFixtures(NVector2.Zero, 0f, c.builtScale)) return false;
        c.builtShapeVersion = c.shapeVersion;
        // Teleporting the body to where it stands makes the broad phase take the new shape's box.
        own.body.GetTransform(out var xf);
        var p = xf.p;
        own.body.SetTransformIgnoreContacts(ref p, xf.q.Phase);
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
            AddBody(c.ownBody);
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
            host.RemoveCollider(c);
            host.ApplyMass();
        }
        c.fixtures.Clear();
        c.host = null;
        RemoveTrigger(c);
        RemoveCompound(c);
    }

    // The trigger and compound lists are walked whole each step in any order (the trigger pass sorts what it
    // finds), so a collider leaves by a swap with the last one.

    void AddTrigger(Collider2D c)
    {
        if (c.triggerSlot >= 0) return;
        c.triggerSlot = _triggers.Count;
        _triggers.Add(c);
    }

    void RemoveTrigger(Collider2D c)
    {
        var slot = c.triggerSlot;
        if (slot < 0) return;
        var last = _triggers[^1];
        _triggers[slot] = last;
        last.triggerSlot = slot;
        _triggers.RemoveAt(_triggers.Count - 1);
        c.triggerSlot = -1;
    }

    void AddCompound(Collider2D c)
    {
        if (c.compoundSlot >= 0) return;
        c.compoundSlot = _compound.Count;
        _compound.Add(c);
    }

    void RemoveCompound(Collider2D c)
    {
        var slot = c.compoundSlot;
        if (slot < 0) return;
        var last = _compound[^1];
        _compound[slot] = last;
        last.compoundSlot = slot;
        _compound.RemoveAt(_compound.Count - 1);
        c.compoundSlot = -1;
    }

    static void RelativePose(Transform parent, Transform child, out NVector2 position, out float degrees)
    {
        var pp = parent.position;
        var cp = child.position;
        var pr = parent.rotation;
        position = Mathf.Rotate(new NVector2(cp.X - pp.X, cp.Y - pp.Y), -pr);
        degrees = child.rotation - pr;
    }
}
