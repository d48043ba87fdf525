using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Tidefall.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Tidefall.Platform.Physics;

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>
/// A capsule that fills <see cref="size"/> (full width and height): a box between two round ends along
/// <see cref="direction"/>. With the long side no longer than the short one it is a circle.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    [SerializeField, DataKey("size")] NVector2 _size = new(0.5f, 1f);
    [SerializeField, DataKey("direction")] CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;

    public NVector2 size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            Changed();
        }
    }

    public CapsuleDirection2D direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            Changed();
        }
    }

    // The same parts as the physics library's own capsule (a box and two circles), built onto the body that holds
    // this collider so that a capsule can be one part of a compound body.
    internal override void BuildFixtures(Body body, NVector2 position, float radians, NVector2 scale, List<Fixture> into)
    {
        var w = MathF.Abs(_size.X * scale.X);
        var h = MathF.Abs(_size.Y * scale.Y);
        var vertical = _direction == CapsuleDirection2D.Vertical;
        var across = vertical ? w : h;
        var along = vertical ? h : w;
        var r = MathF.Max(across * 0.5f, PhysicsWorld.MinExtent);
        var half = MathF.Max(along * 0.5f - r, 0f);
        var centre = Centre(position, radians, scale);
        if (half < PhysicsWorld.MinExtent)
        {
            into.Add(body.CreateFixture(new CircleShape(r, 1f) { Position = centre }));
            return;
        }
        var axisAngle = vertical ? radians : radians + MathF.PI * 0.5f;
        var axis = new AVector2(-MathF.Sin(axisAngle), MathF.Cos(axisAngle));
        into.Add(body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(r, half, centre, axisAngle), 1f)));
        into.Add(body.CreateFixture(new CircleShape(r, 1f) { Position = centre + axis * half }));
        into.Add(body.CreateFixture(new CircleShape(r, 1f) { Position = centre - axis * half }));
    }

    internal override void AppendOutline(List<NVector2> into, NVector2 position, float radians, NVector2 scale, int segments)
    {
        var w = MathF.Abs(_size.X * scale.X);
        var h = MathF.Abs(_size.Y * scale.Y);
        var vertical = _direction == CapsuleDirection2D.Vertical;
        var r = (vertical ? w : h) * 0.5f;
        var half = MathF.Max((vertical ? h : w) * 0.5f - r, 0f);
        var c = Centre(position, radians, scale);
        var centre = new NVector2(c.X, c.Y);
        var axisAngle = (vertical ? radians : radians + MathF.PI * 0.5f) + MathF.PI * 0.5f;
        var axis = new NVector2(MathF.Cos(axisAngle), MathF.Sin(axisAngle));
        var steps = Math.Max(2, segments / 2);
        // The far end's half circle, then the near end's: straight sides join them.
        AppendArc(into, centre + axis * half, r, axisAngle - MathF.PI * 0.5f, MathF.PI, steps);
        AppendArc(into, centre - axis * half, r, axisAngle + MathF.PI * 0.5f, MathF.PI, steps);
    }
}
