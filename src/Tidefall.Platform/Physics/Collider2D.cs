using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Physics;

/// <summary>Base of the 2D colliders. A collider on an object without a rigid body belongs to a static body of its own.</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool isTrigger;
    public Vector2 offset;

    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();
}
