using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Presentation;

namespace Tidefall.Traps;

/// <summary>
/// A cannon that sends <see cref="BulletOnPath"/> projectiles along its route: the first 0.5 s after it starts, then
/// one every <see cref="delay"/> seconds, <see cref="numProjectiles"/> of them (limited) or until it is switched off
/// (endless). It starts when enabled, or on <c>SwitchActivated</c>. Each cannon keeps its spent bullets and fires them
/// again: a bullet that has flown its route is parked out of play, live, so firing makes no object and no physics body.
/// </summary>
public sealed class CannonPathTrap : Behaviour, ITimedTrap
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

    /// <summary>Where spent bullets wait, relative to the cannon: far to the side of every stream of chunks.</summary>
    static readonly Vector3 ParkOffset = new(1000f, 0f, 0f);

    Transform thistranform = null!;
    int projectilesfired;
    Action _fireBullets = null!;
    readonly List<BulletOnPath> _inFlight = new();
    readonly List<BulletOnPath> _spare = new();

    /// <summary>The time between shots; 0 for a cannon that waits for a switch.</summary>
    public float cycleSeconds => activateFromSwitch ? 0f : delay;

    /// <summary>Shots since the last start.</summary>
    public int firedCount => projectilesfired;

    protected override void Awake()
    {
        thistranform = transform;
        _fireBullets = FireBullets;
    }

    protected override void OnEnable()
    {
        if (!activateFromSwitch) StartShooting();
    }

    protected override void OnDisable()
    {
        projectilesfired = 0;
        // Bullets in flight are parked with the cannon: a chunk placed again starts with an empty route.
        for (var i = _inFlight.Count - 1; i >= 0; i--) Recycle(_inFlight[i]);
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
        var bullet = TakeSpare();
        if (bullet is null)
        {
            var shot = Instantiate(projectile, thistranform.position, 0f, thistranform);
            bullet = shot.GetComponent<BulletOnPath>();
            if (bullet is null)
            {
                Log.Error($"Path cannon {name}: its projectile {projectile.name} has no BulletOnPath.");
                Destroy(shot);
                CancelInvoke();
                return;
            }
            bullet.cannon = this;
        }
        else bullet.transform.position = thistranform.position;
        bullet.SetupAndMoveProjectile(path.pathNodes, speed, reachDistance, rotationSpeed);
        _inFlight.Add(bullet);
        projectilesfired++;
    }

    BulletOnPath? TakeSpare()
    {
        while (_spare.Count > 0)
        {
            var b = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            if (!b.destroyed) return b;
        }
        return null;
    }

    /// <summary>Takes back a bullet that has flown its route (or is in flight when the cannon is switched off).</summary>
    internal void Recycle(BulletOnPath bullet)
    {
        bullet.stopMovement();
        _inFlight.Remove(bullet);
        if (bullet.destroyed) return;
        bullet.transform.position = thistranform.position + ParkOffset;
        _spare.Add(bullet);
    }
}
