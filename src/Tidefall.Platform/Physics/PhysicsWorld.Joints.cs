using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Tidefall.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>Hinge joints, made from the bodies' true poses through the library's world-anchor form.</summary>
public sealed partial class PhysicsWorld
{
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
            RemoveJoint(j);
            return;
        }
        if (j.jointSlot < 0)
        {
            j.jointSlot = _joints.Count;
            _joints.Add(j);
        }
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

    void RemoveJoint(HingeJoint2D j)
    {
        var slot = j.jointSlot;
        if (slot < 0) return;
        var last = _joints[^1];
        _joints[slot] = last;
        last.jointSlot = slot;
        _joints.RemoveAt(_joints.Count - 1);
        j.jointSlot = -1;
    }

    bool JointIntact(HingeJoint2D j)
    {
        if (j.joint is not { } joint || joint.World is null) return false;
        if (j.GetComponent<Rigidbody2D>()?.body is not { } a || joint.BodyA != a.body) return false;
        var b = j.connectedBody is null ? _ground : j.connectedBody.body?.body;
        return joint.BodyB == b;
    }
}
