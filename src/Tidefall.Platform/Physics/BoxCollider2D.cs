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

    internal override void AppendOutline(List<NVector2> into, NVector2 position, float radians, NVector2 scale, int segments)
    {
        var c = Centre(position, radians, scale);
        var hx = MathF.Abs(_size.X * scale.X) * 0.5f;
        var hy = MathF.Abs(_size.Y * scale.Y) * 0.5f;
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        into.Add(Corner(-hx, -hy));
        into.Add(Corner(hx, -hy));
        into.Add(Corner(hx, hy));
        into.Add(Corner(-hx, hy));

        NVector2 Corner(float x, float y) => new(c.X + x * cos - y * sin, c.Y + x * sin + y * cos);
    }

    /// <summary>
    /// Writes the new rectangle into the fixture already built, corners and edge normals in place, so that a box
    /// resized every frame (a growing beam) builds no shapes. Its mass is not refreshed: only static bodies use it.
    /// </summary>
    internal override bool ReshapeFixtures(NVector2 position, float radians, NVector2 scale)
    {
        if (fixtures.Count != 1 || fixtures[0].Shape is not PolygonShape shape) return false;
        var vertices = shape.Vertices;
        var normals = shape.Normals;
        if (vertices.Count != 4 || normals.Count != 4) return false;
        var hx = MathF.Max(MathF.Abs(_size.X * scale.X) * 0.5f, PhysicsWorld.MinExtent);
        var hy = MathF.Max(MathF.Abs(_size.Y * scale.Y) * 0.5f, PhysicsWorld.MinExtent);
        var c = Centre(position, radians, scale);
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        // Counter-clockwise from the lower left; normal i faces out of the edge from corner i to corner i + 1.
        vertices[0] = Corner(-hx, -hy);
        vertices[1] = Corner(hx, -hy);
        vertices[2] = Corner(hx, hy);
        vertices[3] = Corner(-hx, hy);
        normals[0] = Turn(0f, -1f);
        normals[1] = Turn(1f, 0f);
        normals[2] = Turn(0f, 1f);
        normals[3] = Turn(-1f, 0f);
        return true;

        nkast.Aether.Physics2D.Common.Vector2 Corner(float x, float y) => new(c.X + x * cos - y * sin, c.Y + x * sin + y * cos);
        nkast.Aether.Physics2D.Common.Vector2 Turn(float x, float y) => new(x * cos - y * sin, x * sin + y * cos);
    }
}
