using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Traps;

/// <summary>What every fired projectile does once, when it is fired: it flies straight on along its own up.</summary>
static class Projectile
{
    /// <summary>The body's velocity becomes <paramref name="t"/>'s up × <paramref name="speed"/> (units per second, the z part dropped).</summary>
    public static void FlyAlongUp(Transform t, Rigidbody2D? body, float speed)
    {
        if (body is null) return;
        var up = t.up;
        body.velocity = new Vector2(up.X, up.Y) * speed;
    }
}
