using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Traps;

/// <summary>
/// One ray of a triangle laser: a kinematic body flying straight along its own x axis. Its picture (an optional child)
/// is turned to the flight, also under a mirrored trap. The ray ends when it meets a wall or after
/// <see cref="lifeTime"/> seconds, whichever comes first; the trap removes the rays still flying when it is parked.
/// </summary>
public sealed class TriangleLaserRay : Behaviour
{
    /// <summary>Seconds a ray flies before it ends by itself; enough to cross the corridor at any speed used.</summary>
    public float lifeTime = 4f;
    /// <summary>The picture, turned to point along the flight.</summary>
    public Transform? picture;

    [NonSerialized] public TriangleLaserManager? owner;

    Transform thisTransform = null!;
    Rigidbody2D? thisRigidbody;
    float _age;

    protected override void Awake()
    {
        thisTransform = transform;
        thisRigidbody = GetComponent<Rigidbody2D>();
    }

    protected override void OnEnable() => _age = 0f;

    /// <summary>Sets the flight: along the ray's own x axis, backwards when <paramref name="shootingLeft"/>.</summary>
    public void setBulletSpeed(float speed, bool shootingLeft)
    {
        var axis = thisTransform.right;
        var v = new Vector2(axis.X, axis.Y) * (shootingLeft ? -speed : speed);
        if (thisRigidbody is not null) thisRigidbody.velocity = v;
        else Log.Warning($"Ray {name} has no Rigidbody2D to fly with.");
        PointAlong(picture, thisTransform, v);
    }

    /// <summary>The flight velocity, in world units per second.</summary>
    public Vector2 velocity => thisRigidbody?.velocity ?? Vector2.Zero;

    /// <summary>
    /// Turns <paramref name="picture"/> so that its drawn x axis points along <paramref name="direction"/> in the world.
    /// The drawn axis goes through the parent's matrix, which holds any mirroring of the trap, so the local angle is
    /// found through the inverse of that matrix rather than from the world rotation.
    /// </summary>
    public static void PointAlong(Transform? picture, Transform fallbackParent, Vector2 direction)
    {
        var v = direction;
        if (picture is null || v.LengthSquared() == 0f) return;
        var parent = picture.parent ?? fallbackParent;
        var m = parent.localToWorldMatrix;
        m.Translation = Vector2.Zero;
        if (!Matrix3x2.Invert(m, out var inverse)) return;
        var local = Vector2.Transform(v, inverse);
        picture.localRotation = MathF.Atan2(local.Y, local.X) * Mathf.Rad2Deg;
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= lifeTime) End();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Wall")) End();
    }

    void End()
    {
        if (thisRigidbody is not null) thisRigidbody.velocity = Vector2.Zero;
        Destroy(gameObject);
    }
}
