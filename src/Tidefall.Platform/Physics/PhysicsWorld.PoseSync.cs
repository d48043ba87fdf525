using nkast.Aether.Physics2D.Dynamics;
using Tidefall.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>Poses between transforms and bodies around a step, and the interpolated poses drawn between steps.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A transform still holding its drawn (interpolated) pose gets its true pose back. Nothing reads these transforms
    /// before the step writes its results, so the write usually waits for <see cref="AfterStep"/>, where a body that moved
    /// is written once with its new pose instead of twice. It is done now where a kinematic or static body rides below:
    /// putting the parent back is what puts that body back, before its own transform is compared with its body.
    /// </summary>
    void RestoreTruePoses()
    {
        // Decided for every body before any write: putting a parent back moves its children's transforms too.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            var restore = pb.drawn && pb.transform.version == pb.seenVersion;
            pb.drawn = false;
            pb.restorePending = restore && !pb.isStatic && !pb.CarriesFixedBodies();
            pb.mark = restore && !pb.restorePending;
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.mark) pb.WritePose(pb.truePosition, pb.trueRotation, inPass: true);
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
        // Every body's result is read before any is written, so that a parent's write leaves to the pass the bodies
        // below it that are written anyway.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            pb.mark = pb.restorePending;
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
                pb.mark = true;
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
            if (p != pb.truePosition || r != pb.trueRotation) pb.mark = true;
            pb.truePosition = pb.goodPosition = p;
            pb.trueRotation = pb.goodRotation = r;
        }
        // Parents before children (the list is sorted by depth), so a child's write is not undone by its parent's.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.mark) pb.WritePose(pb.truePosition, pb.trueRotation, inPass: true);
        }
    }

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
            pb.WritePose(p, r, inPass: true);
            pb.drawn = true;
        }
    }
}
