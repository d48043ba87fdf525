using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Physics;

/// <summary>A solid contact as reported to OnCollisionEnter2D: the other object, its collider, the contact point and normal.</summary>
public sealed class Collision2D
{
    public GameObject gameObject { get; internal set; } = null!;
    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;
    public Rigidbody2D? rigidbody { get; internal set; }
    public Vector2 point { get; internal set; }
    public Vector2 normal { get; internal set; }
    public Transform transform => gameObject.transform;
    public string tag => gameObject.tag;
    public bool CompareTag(string t) => gameObject.CompareTag(t);
}
