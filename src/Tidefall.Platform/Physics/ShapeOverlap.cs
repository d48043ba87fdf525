using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Tidefall.Platform.Physics;

/// <summary>
/// Whether two placed shapes overlap, for the trigger pass. Circles and polygons (all our colliders make) go through
/// the library's contact-manifold routines, which allocate nothing; the library's general overlap test builds
/// distance proxies on the heap on every call, so it is kept for other shapes only. Polygons count their thin skin.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Test(Shape a, ref ATransform xfA, Shape b, ref ATransform xfB)
    {
        Manifold m = default;
        switch (a)
        {
            case CircleShape ca when b is CircleShape cb:
                Collision.CollideCircles(ref m, ca, ref xfA, cb, ref xfB);
                return m.PointCount > 0;
            case PolygonShape pa when b is CircleShape cb:
                Collision.CollidePolygonAndCircle(ref m, pa, ref xfA, cb, ref xfB);
                return m.PointCount > 0;
            case CircleShape ca when b is PolygonShape pb:
                Collision.CollidePolygonAndCircle(ref m, pb, ref xfB, ca, ref xfA);
                return m.PointCount > 0;
            case PolygonShape pa when b is PolygonShape pb:
                Collision.CollidePolygons(ref m, pa, ref xfA, pb, ref xfB);
                return m.PointCount > 0;
            default:
                return Collision.TestOverlap(a, 0, b, 0, ref xfA, ref xfB);
        }
    }
}
