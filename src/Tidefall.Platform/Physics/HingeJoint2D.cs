using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Physics;

/// <summary>Angle limits of a hinge, in degrees, of the connected body relative to this one.</summary>
[Serializable]
public struct JointAngleLimits2D
{
    public float min;
    public float max;
}

/// <summary>
/// Pins this object's rigid body to <see cref="connectedBody"/> (or to a fixed point of the world when it is empty)
/// at <see cref="anchor"/>, so that the two turn freely about that point: the links of a hanging chain.
/// The joint is made when both bodies are in the world and remade whenever one of them is.
/// </summary>
public sealed class HingeJoint2D : Behaviour
{
    /// <summary>Place in the world's joint list, or -1.</summary>
    internal int jointSlot = -1;
    public Rigidbody2D? connectedBody;
    /// <summary>The pin in this object's local space.</summary>
    public Vector2 anchor;
    /// <summary>The pin in the connected body's local space; ignored while <see cref="autoConfigureConnectedAnchor"/> is set.</summary>
    public Vector2 connectedAnchor;
    /// <summary>The connected body is pinned where this anchor lies when the joint is made.</summary>
    public bool autoConfigureConnectedAnchor = true;
    /// <summary>Whether the two bodies still collide with each other.</summary>
    public bool enableCollision;
    public bool useLimits;
    public JointAngleLimits2D limits = new() { min = -180f, max = 180f };

    internal RevoluteJoint? joint;
    internal bool live;
    internal bool queued;

    /// <summary>The pin in world units, on this body.</summary>
    public Vector2 worldAnchor => joint is { } j ? new Vector2(j.WorldAnchorA.X, j.WorldAnchorA.Y) : new Vector2(transform.TransformPoint(new Vector3(anchor, 0)).X, transform.TransformPoint(new Vector3(anchor, 0)).Y);

    /// <summary>The pin in world units, on the connected body; it drifts from <see cref="worldAnchor"/> only while the solver catches up.</summary>
    public Vector2 connectedWorldAnchor => joint is { } j ? new Vector2(j.WorldAnchorB.X, j.WorldAnchorB.Y) : worldAnchor;

    internal override void OnActivated()
    {
        live = true;
        engine.Physics.MarkDirty(this);
    }

    internal override void OnDeactivated()
    {
        live = false;
        engine.Physics.MarkDirty(this);
    }

    internal override void OnRemoved()
    {
        live = false;
        engine.Physics.MarkDirty(this);
    }
}
