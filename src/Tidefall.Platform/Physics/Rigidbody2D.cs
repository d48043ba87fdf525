using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>A 2D rigid body on its object; the physics world moves the object's transform from it.</summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public Vector2 velocity;
}
