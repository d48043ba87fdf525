using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Tidefall.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>
/// Base of the 2D colliders. A collider is part of the nearest rigid body on its object or above it; without one it
/// belongs to a static body of its own object, which follows the object's transform. A trigger reports overlaps
/// (enter, stay every step, exit) and never pushes. Shape changes take effect at the next commit point.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField, DataKey("isTrigger")] bool _isTrigger;
    [SerializeField, DataKey("offset")] Vector2 _offset;

    internal readonly List<Fixture> fixtures = new(1);
    /// <summary>The body that holds this collider's fixtures, or null while it is out of the world.</summary>
    internal PhysicsBody? host;
    /// <summary>The static body this collider owns when no rigid body is above it.</summary>
    internal PhysicsBody? ownBody;
    internal bool live;
    internal bool queued;
    internal int colliderId;
    internal int seenVersion = int.MinValue;
    internal Vector2 relativePosition;
    internal float relativeRotation;
    internal Vector2 builtScale;
    /// <summary>Switched off with its fixtures kept and its own static body out of the world, ready to come back.</summary>
    internal bool parked;
    /// <summary>Its fixtures wait on its rigid body, which is out of the world while its pooled clone is parked.</summary>
    internal bool awayWithBody;
    /// <summary>Bumped by every shape change; a parked collider whose shape changed is rebuilt when it returns.</summary>
    internal int shapeVersion, builtShapeVersion;
    // Places in the world's lists (-1 when not in one), so that leaving a list is a swap, not a search.
    internal int triggerSlot = -1, compoundSlot = -1, hostSlot = -1;
    /// <summary>Trigger pairs of the last pass that hold this collider; a collider in none leaves no pair to end.</summary>
    internal int pairCount;

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Changed();
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            Changed();
        }
    }

    /// <summary>The rigid body this collider is part of, or null for a collider of a static body of its own.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            if (host is not null) return host.rigidbody;
            for (var t = owner?.transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Rigidbody2D>() is { } rb) return rb;
            return null;
        }
    }

    /// <summary>The world-space box around the shape; empty (at the object's position) while the collider is off.</summary>
    public Bounds bounds
    {
        get
        {
            if (fixtures.Count == 0 || host is null)
            {
                var p = transform.position;
                return new Bounds(new Vector3(p.X, p.Y, 0), Vector3.Zero);
            }
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            host.body.GetTransform(out var xf);
            foreach (var f in fixtures)
            {
                f.Shape.ComputeAABB(out AABB box, ref xf, 0);
                min = Vector2.Min(min, new Vector2(box.LowerBound.X, box.LowerBound.Y));
                max = Vector2.Max(max, new Vector2(box.UpperBound.X, box.UpperBound.Y));
            }
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
        }
    }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = new AVector2(point.X, point.Y);
        foreach (var f in fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>
    /// Appends the shape's outline in world units, from the transform as drawn (not the physics pose, which may lag
    /// it by a step), as one closed polygon: a box's corners, a circle or a capsule's ends as arcs of
    /// <paramref name="circleSegments"/> to the full turn.
    /// </summary>
    public void AppendOutline(List<Vector2> into, int circleSegments = 24)
    {
        var t = transform;
        var p = t.position;
        var s = t.lossyScale;
        AppendOutline(into, new Vector2(p.X, p.Y), t.rotation * Mathf.Deg2Rad, new Vector2(s.X, s.Y), Math.Max(8, circleSegments));
    }

    internal abstract void AppendOutline(List<Vector2> into, Vector2 position, float radians, Vector2 scale, int segments);

    /// <summary>An arc of a circle, from <paramref name="from"/> radians through <paramref name="sweep"/>, ends included.</summary>
    internal static void AppendArc(List<Vector2> into, Vector2 centre, float radius, float from, float sweep, int steps)
    {
        for (var i = 0; i <= steps; i++)
        {
            var a = from + sweep * i / steps;
            into.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    /// <summary>Marks the shape for rebuilding at the next commit point.</summary>
    protected void Changed()
    {
        shapeVersion++;
        if (owner is not null && live) engine.Physics.MarkDirty(this);
    }

    /// <summary>
    /// Adds this collider's fixtures to <paramref name="body"/>. The shape is placed at <paramref name="position"/>
    /// and turned by <paramref name="radians"/> in the body's frame, scaled by <paramref name="scale"/>.
    /// </summary>
    internal abstract void BuildFixtures(Body body, Vector2 position, float radians, Vector2 scale, List<Fixture> into);

    /// <summary>
    /// Fits the fixtures already built to a new scale without making new ones, where the shape allows it; false when
    /// they must be built again. Used for a parked collider coming back at another scale (an animated pickup).
    /// </summary>
    internal virtual bool RescaleFixtures(Vector2 position, float radians, Vector2 scale) => false;

    /// <summary>
    /// Fits the fixtures already built to a changed size or offset in place, where the shape allows it; false when
    /// they must be built again.
    /// </summary>
    internal virtual bool ReshapeFixtures(Vector2 position, float radians, Vector2 scale) => false;

    /// <summary>The offset, scaled and turned into the body's frame, added to the collider's own place there.</summary>
    internal AVector2 Centre(Vector2 position, float radians, Vector2 scale)
    {
        var o = Mathf.Rotate(_offset * scale, radians * Mathf.Rad2Deg);
        return new AVector2(position.X + o.X, position.Y + o.Y);
    }

    internal override void OnActivated()
    {
        live = true;
        engine.Physics.MarkDirty(this);
    }

    internal override void OnDeactivated() => engine.Physics.ColliderOff(this);

    internal override void OnRemoved() => engine.Physics.ColliderOff(this);
}
