using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Platform.Tests.Physics;

/// <summary>A collider's world outline (what the hazard outlines draw) and the area query that finds colliders.</summary>
public sealed class OutlineTests : EngineTestBase
{
    static (Vector2 min, Vector2 max) Extent(List<Vector2> pts) =>
        (pts.Aggregate(new Vector2(float.MaxValue), Vector2.Min), pts.Aggregate(new Vector2(float.MinValue), Vector2.Max));

    GameObject At(Vector2 position, float degrees = 0f, float scale = 1f)
    {
        var go = new GameObject(engine, "shape");
        go.transform.position = new Vector3(position, 0);
        go.transform.rotation = degrees;
        go.transform.localScale = new Vector3(scale, scale, 1);
        return go;
    }

    // The outline covers the shape as placed: offset, turned and scaled by its transform.
    [Theory]
    [InlineData("box", 0f, 1f, -1f, -0.5f, 3f, 0.5f)]      // 4 × 1 around (1, 0): offset (1, 0)
    [InlineData("box", 90f, 1f, -0.5f, -1f, 0.5f, 3f)]     // turned a quarter: the offset turns too
    [InlineData("box", 0f, 2f, -2f, -1f, 6f, 1f)]          // doubled, offset and all
    [InlineData("circle", 0f, 1f, 0f, -1f, 2f, 1f)]        // radius 1 around (1, 0)
    [InlineData("capsule", 0f, 1f, 0.5f, -1.5f, 1.5f, 1.5f)]  // 1 wide, 3 tall, upright
    [InlineData("capsule", 90f, 1f, -1.5f, 0.5f, 1.5f, 1.5f)] // lying down, its offset turned up
    public void The_outline_spans_the_shape_where_it_is_drawn(string kind, float degrees, float scale,
        float minX, float minY, float maxX, float maxY)
    {
        var go = At(Vector2.Zero, degrees, scale);
        Collider2D c = kind switch
        {
            "box" => go.AddComponent<BoxCollider2D>(),
            "circle" => go.AddComponent<CircleCollider2D>(),
            _ => go.AddComponent<CapsuleCollider2D>(),
        };
        c.offset = new Vector2(1, 0);
        if (c is BoxCollider2D box) box.size = new Vector2(4, 1);
        if (c is CircleCollider2D circle) circle.radius = 1;
        if (c is CapsuleCollider2D capsule) capsule.size = new Vector2(1, 3);

        host.Frame();   // the physics shapes, for the check on the edge
        var pts = new List<Vector2>();
        c.AppendOutline(pts);
        var (min, max) = Extent(pts);
        Assert.Equal(minX, min.X, 0.02f);
        Assert.Equal(minY, min.Y, 0.02f);
        Assert.Equal(maxX, max.X, 0.02f);
        Assert.Equal(maxY, max.Y, 0.02f);
        // Every point lies on the shape's edge, never inside it or off it.
        foreach (var p in pts) Assert.True(c.OverlapPoint(p + (p - (min + max) / 2) * -0.01f));
    }

    [Fact]
    public void The_area_query_finds_live_colliders_once_and_not_those_switched_off()
    {
        var near = At(new Vector2(0, 0)).AddComponent<BoxCollider2D>();
        var trigger = At(new Vector2(1, 1)).AddComponent<CircleCollider2D>();
        trigger.isTrigger = true;
        var far = At(new Vector2(30, 0)).AddComponent<BoxCollider2D>();
        var off = At(new Vector2(-1, 0)).AddComponent<BoxCollider2D>();
        host.Frame();
        off.gameObject.SetActive(false);
        host.Frame();

        var found = new List<Collider2D>();
        engine.Physics.CollidersInArea(new Vector2(-5), new Vector2(5), found);
        Assert.Equal(2, found.Count);
        Assert.Contains(near, found);
        Assert.Contains(trigger, found);
        Assert.DoesNotContain(far, found);
    }
}
