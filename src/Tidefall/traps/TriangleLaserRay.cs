using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// One ray of a triangle laser: a kinematic body flying straight along its own x axis. Its picture (an optional child)
/// is turned to the flight, also under a mirrored trap. The ray ends when it meets a wall or after
/// <see cref="lifeTime"/> seconds. An ended ray is not switched off but put aside, hidden and still, far from play,
/// and its trap fires it again: switching a body off and on rebuilds it in the physics world, which a trap firing all
/// through the climb must not do for every ray.
/// </summary>
public sealed class TriangleLaserRay : Behaviour
{
    /// <summary>Seconds a ray flies before it ends by itself; enough to cross the corridor at any speed used.</summary>
    public float lifeTime = 4f;
    /// <summary>The picture, turned to point along the flight.</summary>
    public Transform? picture;

    /// <summary>Where ended rays wait, far below and beside any chunk; each at its own place, so they never touch.</summary>
    static readonly Vector3 Aside = new(-20000f, -20000f, 0f);
    const float AsideSpacing = 2f;

    Transform thisTransform = null!;
    Rigidbody2D? thisRigidbody;
    SpriteRenderer? _pictureRenderer;
    float _age;
    bool _flying;
    int _slot;

    /// <summary>Whether the ray is in flight (fired and not yet ended).</summary>
    public bool flying => _flying;

    protected override void Awake()
    {
        thisTransform = transform;
        thisRigidbody = GetComponent<Rigidbody2D>();
        _pictureRenderer = picture?.gameObject.GetComponent<SpriteRenderer>();
    }

    /// <summary>Fires the ray from <paramref name="position"/> turned by <paramref name="rotation"/> degrees; <paramref name="slot"/> is its place aside once it ends.</summary>
    public void Launch(Vector3 position, float rotation, float speed, bool shootingLeft, int slot)
    {
        _slot = slot;
        thisTransform.SetPositionAndRotation(position, rotation);
        _age = 0f;
        _flying = true;
        if (_pictureRenderer is not null) _pictureRenderer.enabled = true;
        setBulletSpeed(speed, shootingLeft);
    }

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
        if (!_flying) return;
        _age += Time.deltaTime;
        if (_age >= lifeTime) End();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_flying && other.CompareTag("Wall")) End();
    }

    /// <summary>Ends the flight: the ray stops, hides and waits aside until its trap fires it again.</summary>
    public void End()
    {
        _flying = false;
        if (thisRigidbody is not null) thisRigidbody.velocity = Vector2.Zero;
        if (_pictureRenderer is not null) _pictureRenderer.enabled = false;
        thisTransform.position = Aside + new Vector3(_slot * AsideSpacing, 0f, 0f);
    }
}
