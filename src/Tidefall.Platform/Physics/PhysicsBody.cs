using nkast.Aether.Physics2D.Dynamics;
using Tidefall.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>
/// One body of the physics library and the transform it follows or drives: the body of a <see cref="Rigidbody2D"/>,
/// or the static body of a collider that has no rigid body above it. Keeps the poses the library does not: the pose
/// before the last step (for interpolation) and the last finite one (to recover from a failed step). Poses are in
/// world units and degrees.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly Body body;
    public readonly Transform transform;
    public readonly Rigidbody2D? rigidbody;
    public readonly List<Collider2D> colliders = new(2);
    /// <summary>The nearest bodies below this one in the transform tree (a hero's tentacle segments).</summary>
    public readonly List<PhysicsBody> bodyChildren = new();
    public int depth;
    /// <summary>Taken out of the world; dropped from the world's body list at the end of the commit.</summary>
    public bool removed;
    /// <summary>Switched off with its fixtures while the pooled clone it belongs to is parked, ready to come back.</summary>
    public bool pooledAway;

    public NVector2 truePosition, previousPosition, goodPosition;
    public float trueRotation, previousRotation, goodRotation;
    /// <summary>The transform's version just after our last write (or read) of it.</summary>
    public int seenVersion = int.MinValue;
    /// <summary>The transform holds an interpolated pose that the next step takes back.</summary>
    public bool drawn;
    /// <summary>Drawn, and its true pose is written back after the step rather than before it (see RestoreTruePoses).</summary>
    public bool restorePending;
    /// <summary>Chosen by the pass under way; in a writing pass, it will be written later in that pass.</summary>
    public bool mark;
    public bool moving;
    public NVector2 savedVelocity;
    public float savedAngularVelocity;

    public PhysicsBody(Body body, Transform transform, Rigidbody2D? rigidbody)
    {
        this.body = body;
        this.transform = transform;
        this.rigidbody = rigidbody;
        body.Tag = this;
        var p = transform.position;
        truePosition = previousPosition = goodPosition = new NVector2(p.X, p.Y);
        trueRotation = previousRotation = goodRotation = transform.rotation;
        seenVersion = transform.version;
        depth = 0;
        for (var t = transform.parent; t is not null; t = t.parent) depth++;
    }

    public bool isStatic => body.BodyType == BodyType.Static;

    public void AddCollider(Collider2D c)
    {
        if (c.hostSlot >= 0) return;
        c.hostSlot = colliders.Count;
        colliders.Add(c);
    }

    /// <summary>Swap-removes: the order of a body's colliders carries no meaning.</summary>
    public void RemoveCollider(Collider2D c)
    {
        var slot = c.hostSlot;
        if (slot < 0 || slot >= colliders.Count || colliders[slot] != c) return;
        var last = colliders[^1];
        colliders[slot] = last;
        last.hostSlot = slot;
        colliders.RemoveAt(colliders.Count - 1);
        c.hostSlot = -1;
    }

    /// <summary>Radius of the disc whose inertia a body without colliders gets, in world units.</summary>
    const float ShapelessRadius = 0.1f;

    public NVector2 ReadVelocity()
    {
        var v = body.LinearVelocity;
        return new NVector2(v.X, v.Y);
    }

    public void WriteVelocity(NVector2 v)
    {
        if (body.BodyType == BodyType.Static) return;
        body.LinearVelocity = new AVector2(v.X, v.Y);
        if (v != NVector2.Zero) body.Awake = true;
    }

    /// <summary>Places the body at a pose, with no sweep: a teleport. The previous pose follows, so nothing is drawn in between.</summary>
    public void Teleport(NVector2 position, float degrees)
    {
        var p = new AVector2(position.X, position.Y);
        body.SetTransformIgnoreContacts(ref p, degrees * Mathf.Deg2Rad);
        truePosition = previousPosition = goodPosition = position;
        trueRotation = previousRotation = goodRotation = degrees;
        if (body.BodyType != BodyType.Static) body.Awake = true;
    }

    /// <summary>The body's mass is the rigid body's; the moment of inertia keeps the shapes' distribution.</summary>
    public void ApplyMass()
    {
        if (rigidbody is null || body.BodyType != BodyType.Dynamic) return;
        var computed = body.Mass;
        var inertia = body.Inertia;
        var m = rigidbody.mass;
        body.Mass = m;
        if (rigidbody.freezeRotation) return;
        if (computed > 0f && inertia > 0f) body.Inertia = inertia * m / computed;
        // Without shapes the library would give no inertia, and a body that cannot turn welds itself to a hinge
        // whose anchor is off its centre (a chain would hang rigid). It turns like a small disc instead.
        else body.Inertia = m * 0.5f * ShapelessRadius * ShapelessRadius;
    }

    public void ApplySettings()
    {
        if (rigidbody is null) return;
        body.LinearDamping = rigidbody.drag;
        body.AngularDamping = rigidbody.angularDrag;
        body.FixedRotation = rigidbody.freezeRotation;
        body.IgnoreGravity = rigidbody.gravityScale != 1f;
    }

    /// <summary>
    /// Writes a pose into the transform, keeping its z. Dynamic bodies below keep their own world poses: the library
    /// moves them, not their parent (a tentacle swings on its joints however the body moves), whereas game code that
    /// moves a transform still carries its children along. With <paramref name="inPass"/>, a body below that is marked
    /// is left to the pass, which writes it after this one (the body list holds parents first).
    /// </summary>
    public void WritePose(NVector2 position, float degrees, bool inPass = false)
    {
        // Local values written straight away, with the local z kept: reading the world pose first would rebuild
        // this transform's matrix only for the write to discard it.
        var z = transform.localPosition.Z;
        if (transform.parent is not { } parent)
        {
            transform.localRotation = degrees;
            transform.localPosition = new System.Numerics.Vector3(position, z);
        }
        else
        {
            transform.localRotation = degrees - parent.rotation;
            var local = parent.InverseTransformPoint(new System.Numerics.Vector3(position, 0f));
            transform.localPosition = new System.Numerics.Vector3(local.X, local.Y, z);
        }
        seenVersion = transform.version;
        restorePending = false;
        for (var i = 0; i < bodyChildren.Count; i++)
        {
            var child = bodyChildren[i];
            if (child.body.BodyType != BodyType.Dynamic || (inPass && child.mark)) continue;
            child.WritePose(child.truePosition, child.trueRotation, inPass);
        }
    }

    /// <summary>Whether a kinematic or static body sits anywhere below: a move of this transform carries it.</summary>
    public bool CarriesFixedBodies()
    {
        for (var i = 0; i < bodyChildren.Count; i++)
        {
            var child = bodyChildren[i];
            if (child.body.BodyType != BodyType.Dynamic || child.CarriesFixedBodies()) return true;
        }
        return false;
    }
}
