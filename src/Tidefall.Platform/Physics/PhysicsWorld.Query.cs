using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>Asking the world which colliders lie in a place.</summary>
public sealed partial class PhysicsWorld
{
    List<Collider2D>? _areaResults;
    QueryReportFixtureDelegate? _areaCallback;

    /// <summary>
    /// Adds to <paramref name="into"/> each live, enabled collider (trigger or solid) whose shapes' bounds overlap the
    /// world rectangle from <paramref name="min"/> to <paramref name="max"/>, once each. Parked (pooled) colliders are
    /// out of the world and not found. Allocates nothing once the list has grown.
    /// </summary>
    public void CollidersInArea(NVector2 min, NVector2 max, List<Collider2D> into)
    {
        var box = new AABB(new AVector2(min.X, min.Y), new AVector2(max.X, max.Y));
        _areaResults = into;
        _world.QueryAABB(_areaCallback ??= ReportInArea, ref box);
        _areaResults = null;
    }

    bool ReportInArea(Fixture f)
    {
        if (f.Tag is Collider2D { live: true, isActiveAndEnabled: true } c && !_areaResults!.Contains(c)) _areaResults.Add(c);
        return true;
    }
}
