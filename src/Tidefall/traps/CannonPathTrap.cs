using Tidefall.Platform.Core;
using Tidefall.Presentation;

namespace Tidefall.Traps;

/// <summary>
/// A cannon that sends <see cref="BulletOnPath"/> projectiles along its route: the first 0.5 s after it starts, then
/// one every <see cref="delay"/> seconds, <see cref="numProjectiles"/> of them (limited) or until it is switched off
/// (endless). It starts when enabled, or on <c>SwitchActivated</c>. The projectile template is pooled, so firing
/// recycles spent bullets instead of making new ones.
/// </summary>
public sealed class CannonPathTrap : Behaviour
{
    public enum shootingType { limited = 0, endless = 1 }

    /// <summary>Seconds from the start to the first shot.</summary>
    public const float FirstShotDelay = 0.5f;

    public FollowPath? path;
    public float speed = 5f;
    public float reachDistance = 1f;
    public float rotationSpeed = 1f;
    public shootingType mode = shootingType.limited;
    [Limits(0, 10_000)] public int numProjectiles = 25;
    [Limits(0.05, 1000)] public float delay = 1.5f;
    public bool activateFromSwitch;
    public AudioSourceManager? source;
    public GameObject? projectile;

    Transform thistranform = null!;
    int projectilesfired;
    Action _fireBullets = null!;

    /// <summary>Shots since the last start.</summary>
    public int firedCount => projectilesfired;

    protected override void Awake()
    {
        thistranform = transform;
        _fireBullets = FireBullets;
        // Spent bullets go back to the template's pool and the next shot takes one from there.
        if (projectile is not null) projectile.pooled = true;
    }

    protected override void OnEnable()
    {
        if (!activateFromSwitch) StartShooting();
    }

    protected override void OnDisable()
    {
        projectilesfired = 0;
        // Bullets in flight go with the cannon: a chunk placed again starts with an empty route.
        var children = thistranform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (children[i].gameObject.GetComponent<BulletOnPath>() is not null) Destroy(children[i].gameObject);
    }

    public void SwitchActivated() => StartShooting();

    /// <summary>Starts a new series: the count goes back to 0 and the first shot follows after <see cref="FirstShotDelay"/>.</summary>
    public void StartShooting()
    {
        if (source is not null)
        {
            source.PlayOnLoop = mode == shootingType.endless;
            source.PlayAudio();
        }
        projectilesfired = 0;
        CancelInvoke(_fireBullets);
        InvokeRepeating(_fireBullets, FirstShotDelay, delay);
    }

    public void FireBullets()
    {
        if (mode == shootingType.endless || projectilesfired < numProjectiles) Fire();
        else CancelInvoke();
    }

    public void Fire()
    {
        if (projectile is null || path is null)
        {
            Log.Error($"Path cannon {name} needs a projectile and a route to fire.");
            CancelInvoke();
            return;
        }
        var shot = Instantiate(projectile, thistranform.position, 0f, thistranform);
        if (shot.GetComponent<BulletOnPath>() is { } bullet)
            bullet.SetupAndMoveProjectile(path.pathNodes, speed, reachDistance, rotationSpeed);
        else Log.Error($"Path cannon {name}: its projectile {projectile.name} has no BulletOnPath.");
        projectilesfired++;
    }
}
