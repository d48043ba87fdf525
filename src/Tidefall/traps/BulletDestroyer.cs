using Tidefall.Platform.Core;

namespace Tidefall.Traps;

/// <summary>
/// Removes a projectile once it has left the screen (seen by a camera, then no longer) or <see cref="Lifetime"/>
/// seconds of game time after it was fired, whichever comes first. A projectile switched off with its shooter's chunk
/// goes too, so a chunk that comes back into play does not bring old shots with it.
/// </summary>
public sealed class BulletDestroyer : Behaviour
{
    /// <summary>The longest a projectile lives, in seconds of game time.</summary>
    public const float Lifetime = 10f;

    Action _destroyThis = null!;

    protected override void Awake() => _destroyThis = DestroyThisGO;

    // Scheduled when the projectile comes to life (a pooled one comes to life again each time it is fired).
    protected override void OnEnable() => Invoke(_destroyThis, Lifetime);

    protected override void OnBecameInvisible() => DestroyThisGO();

    protected override void OnDisable()
    {
        if (!gameObject.destroyed) DestroyThisGO();
    }

    public void DestroyThisGO() => Destroy(gameObject);
}
