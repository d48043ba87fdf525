using System.Numerics;
using Tidefall.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefall.Platform.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

public enum RigidbodyInterpolation2D { None, Interpolate }

/// <summary>
/// A 2D rigid body on its object; the physics world moves the object's transform from it. Colliders on this object and
/// on children without a rigid body of their own are parts of this body. Velocities are in world units per second,
/// angular velocity in degrees per second (anticlockwise). A body type change takes effect at the next commit point
/// (before the next step or at the end of the frame); everything else at once.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField, DataKey("bodyType")] RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    [SerializeField, DataKey("mass")] float _mass = 1f;
    [SerializeField, DataKey("gravityScale")] float _gravityScale = 1f;
    [SerializeField, DataKey("drag")] float _drag;
    [SerializeField, DataKey("angularDrag")] float _angularDrag = 0.05f;
    [SerializeField, DataKey("freezeRotation")] bool _freezeRotation;
    [SerializeField, DataKey("interpolation")] RigidbodyInterpolation2D _interpolation;

    Vector2 _velocity;
    float _angularVelocity;

    internal PhysicsBody? body;
    internal bool live;
    internal bool queued;
    /// <summary>A pending <see cref="MovePosition"/> target for the next step.</summary>
    internal Vector2? moveTarget;
    internal float? moveRotation;

    PhysicsWorld world => engine.Physics;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (owner is not null && live) world.MarkDirty(this);
        }
    }

    /// <summary>Kinematic bodies move only by their velocity or their transform; gravity and contacts do not push them.</summary>
    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public Vector2 velocity
    {
        get => body is { } b && _bodyType != RigidbodyType2D.Static ? b.ReadVelocity() : _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) { Log.Error($"Rigidbody2D on {name}: velocity {value} ignored, it is not finite."); return; }
            _velocity = value;
            body?.WriteVelocity(value);
        }
    }

    /// <summary>Degrees per second, anticlockwise.</summary>
    public float angularVelocity
    {
        get => body is { } b && _bodyType != RigidbodyType2D.Static ? b.body.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        set
        {
            if (!float.IsFinite(value)) return;
            _angularVelocity = value;
            if (body is { } b && _bodyType != RigidbodyType2D.Static)
            {
                b.body.AngularVelocity = value * Mathf.Deg2Rad;
                if (value != 0f) b.body.Awake = true;
            }
        }
    }

    public float mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
            body?.ApplyMass();
        }
    }

    /// <summary>The share of the world's gravity that acts on the body; 0 floats.</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = float.IsFinite(value) ? value : 1f;
            body?.ApplySettings();
        }
    }

    /// <summary>Linear damping: the velocity loses about this fraction per second.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = Math.Max(0f, value); body?.ApplySettings(); }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, value); body?.ApplySettings(); }
    }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; body?.ApplySettings(); body?.ApplyMass(); }
    }

    /// <summary>With interpolation the drawn transform moves smoothly between physics steps.</summary>
    public RigidbodyInterpolation2D interpolation
    {
        get => _interpolation;
        set => _interpolation = value;
    }

    /// <summary>The body's position in the world (the transform's, outside the drawn interpolation).</summary>
    public Vector2 position
    {
        get => body is { } b ? b.truePosition : new Vector2(transform.position.X, transform.position.Y);
        set => transform.position = new Vector3(value, transform.position.Z);
    }

    /// <summary>The body's rotation in degrees.</summary>
    public float rotation
    {
        get => body is { } b ? b.trueRotation : transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Pushes a dynamic body: a force acts over the next step; an impulse changes the velocity at once by impulse / mass.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_bodyType != RigidbodyType2D.Dynamic || !float.IsFinite(force.X) || !float.IsFinite(force.Y)) return;
        if (mode == ForceMode2D.Impulse)
        {
            velocity += force / _mass;
            return;
        }
        if (body is { } b)
        {
            var f = new AVector2(force.X, force.Y);
            b.body.ApplyForce(ref f);
        }
    }

    /// <summary>Turns a dynamic body: a torque acts over the next step; an impulse changes the angular velocity at once.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_bodyType != RigidbodyType2D.Dynamic || !float.IsFinite(torque) || body is not { } b) return;
        if (mode == ForceMode2D.Impulse) b.body.ApplyAngularImpulse(torque);
        else b.body.ApplyTorque(torque);
    }

    /// <summary>Moves the body to <paramref name="target"/> over the next step, pushing what it meets on the way (kinematic bodies), instead of jumping there.</summary>
    public void MovePosition(Vector2 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y)) return;
        moveTarget = target;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> over the next step.</summary>
    public void MoveRotation(float degrees)
    {
        if (float.IsFinite(degrees)) moveRotation = degrees;
    }

    public bool IsAwake() => body?.body.Awake ?? false;
    public void WakeUp() { if (body is { } b) b.body.Awake = true; }

    internal Vector2 pendingVelocity => _velocity;
    internal float pendingAngularVelocity => _angularVelocity;

    internal override void OnActivated()
    {
        live = true;
        world.MarkDirty(this);
    }

    internal override void OnDeactivated()
    {
        live = false;
        world.MarkDirty(this);
    }

    internal override void OnRemoved()
    {
        live = false;
        world.MarkDirty(this);
    }
}
