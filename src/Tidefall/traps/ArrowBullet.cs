using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Traps;

/// <summary>An arrow fired by an <see cref="ArrowShooterManager"/>: flies straight on along the up it had when fired.</summary>
public sealed class ArrowBullet : Behaviour
{
    Transform thisTransform = null!;
    Rigidbody2D? thisRigidbody;

    protected override void Awake()
    {
        thisTransform = transform;
        thisRigidbody = GetComponent<Rigidbody2D>();
        if (thisRigidbody is null) Log.Error($"ArrowBullet on {name}: the arrow has no Rigidbody2D, so it cannot fly.");
    }

    /// <summary>Velocity = the arrow's up direction × <paramref name="speed"/> (units per second).</summary>
    public void setBulletSpeed(float speed) => Projectile.FlyAlongUp(thisTransform, thisRigidbody, speed);
}
