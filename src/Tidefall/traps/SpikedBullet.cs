using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Traps;

/// <summary>One spike of a <see cref="SpikedBulletManager"/>'s burst: flies out along the up the burst gives it.</summary>
public sealed class SpikedBullet : Behaviour
{
    Transform thisTransform = null!;
    Rigidbody2D? thisRigidbody;

    protected override void Awake()
    {
        thisTransform = transform;
        thisRigidbody = GetComponent<Rigidbody2D>();
        if (thisRigidbody is null) Log.Error($"SpikedBullet on {name}: the bullet has no Rigidbody2D, so it cannot fly.");
    }

    /// <summary>Velocity = the bullet's up direction × <paramref name="speed"/> (units per second).</summary>
    public void setBulletSpeed(float speed) => Projectile.FlyAlongUp(thisTransform, thisRigidbody, speed);
}
