using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Tidefall.Platform.Core;
using NVector2 = System.Numerics.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>A rectangle of <see cref="size"/> (full width and height in local units) around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField, DataKey("size")] NVector2 _size = NVector2.One;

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

    internal override void BuildFixtures(Body body, NVector2 position, float radians, NVector2 scale, List<Fixture> into)
    {
        var hx = MathF.Max(MathF.Abs(_size.X * scale.X) * 0.5f, PhysicsWorld.MinExtent);
        var hy = MathF.Max(MathF.Abs(_size.Y * scale.Y) * 0.5f, PhysicsWorld.MinExtent);
        var vertices = PolygonTools.CreateRectangle(hx, hy, Centre(position, radians, scale), radians);
        into.Add(body.CreateFixture(new PolygonShape(vertices, 1f)));
    }
}
