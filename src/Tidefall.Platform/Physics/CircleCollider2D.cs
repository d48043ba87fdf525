/*
 * Turns a radius, offset and pose into one circle fixture, using the same size and centre formulas
 * to build it, refit it while parked and trace its outline.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Tidefall.Platform.Core;
using NVector2 = System.Numerics.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>A circle of <see cref="radius"/> local units around <see cref="Collider2D.offset"/>; the larger scale axis scales it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField, DataKey("radius")] float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            // ReshapeFixtures is not overridden here, so a new radius on a live collider replaces
            // the fixture at the next commit.
            Changed();
        }
    }

    internal override void BuildFixtures(Body body, NVector2 position, float radians, NVector2 scale, List<Fixture> into)
    {
        var shape = new CircleShape(ScaledRadius(scale), 1f) { Position = Centre(position, radians, scale) };
        into.Add(body.CreateFixture(shape));
    }

    internal override void AppendOutline(List<NVector2> into, NVector2 position, float radians, NVector2 scale, int segments)
    {
        // With 24 segments, 23 steps of 15 degrees give 24 points.
        var c = Centre(position, radians, scale);
        // The closing point is the first one again: left out, as the outline closes itself.
        AppendArc(into, new NVector2(c.X, c.Y), ScaledRadius(scale), 0f, MathF.Tau * (segments - 1) / segments, segments - 1);
    }

    internal override bool RescaleFixtures(NVector2 position, float radians, NVector2 scale)
    {
        // On false, TryUnpark gives up and ApplyCollider builds the fixture anew.
        if (fixtures.Count != 1 || fixtures[0].Shape is not CircleShape shape) return false;
        shape.Radius = ScaledRadius(scale);
        shape.Position = Centre(position, radians, scale);
        return true;
    }

    /// <summary>
    /// Absolute values keep a mirrored scale from giving a negative radius: 0.5 at scale (-2, 1)
    /// gives 1, unless MinExtent is larger.
    /// </summary>
    float ScaledRadius(NVector2 scale) =>
        MathF.Max(MathF.Abs(_radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), PhysicsWorld.MinExtent);
}
