using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Traps;

/// <summary>
/// A muzzle that sweeps a fan and fires one ray per direction: <see cref="numProjectiles"/> rays over
/// <see cref="fireSpeed"/> seconds, pointing from <see cref="angleLimit"/> − one step down to −<see cref="angleLimit"/>,
/// after a wait of <see cref="delay"/>; once per start, or fan after fan. It starts when enabled, or on
/// <c>SwitchActivated</c>. Rays still flying when the chunk is parked are ended, so a chunk placed again starts clear.
/// </summary>
public sealed class TriangleLaserManager : Behaviour, ITimedTrap
{
    public enum positionType { faceLeft = 0, faceRight = 1 }
    public enum shootingType { limited = 0, endless = 1 }

    public positionType facing = positionType.faceLeft;
    public shootingType mode = shootingType.limited;
    [Limits(1, 100)] public int numProjectiles = 8;
    public float bulletSpeed = 5f;
    public float fireSpeed = 1f;
    public float delay = 1.5f;
    public bool activateFromSwitch;
    public float angleLimit = 70f;
    public GameObject? projectile;
    public GameObject? shooter;
    /// <summary>The muzzle's picture (a child of the shooter), kept pointing where the next ray will fly.</summary>
    public Transform? muzzlePicture;

    Transform thisTransform = null!;
    Transform? shooterTransform;
    int projectilesFired;
    float fireAngle;
    float waitBetweenShoots;
    Vector3 rotationVector;
    readonly TrapSequences _fans = new();
    Func<float> _shoting = null!;
    // Every ray this trap has made; ended ones wait to be fired again.
    readonly List<TriangleLaserRay> _rays = new(32);

    /// <summary>Rays fired in the current fan.</summary>
    public int firedInFan => projectilesFired;
    /// <summary>The angle between neighbouring rays, in degrees.</summary>
    public float stepAngle => fireAngle;

    protected override void Awake()
    {
        _shoting = shoting;
        thisTransform = transform;
        shooterTransform = shooter?.transform;
        if (shooterTransform is null) Log.Warning($"Triangle laser {name} has no shooter (muzzle) set; it fires from its own place.");
        ApplyFacing();
        Prepare();
    }

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        thisTransform = transform;
        shooterTransform = shooter?.transform;
        ApplyFacing();
        Prepare();
    }

    void ApplyFacing()
    {
        var s = thisTransform.localScale;
        s.X = facing == positionType.faceRight ? -MathF.Abs(s.X) : MathF.Abs(s.X);
        thisTransform.localScale = s;
    }

    void Prepare()
    {
        var n = Math.Max(1, numProjectiles);
        fireAngle = angleLimit * 2f / n;
        waitBetweenShoots = fireSpeed / n;
    }

    protected override void OnEnable()
    {
        if (!activateFromSwitch) StartShooting();
    }

    protected override void OnDisable()
    {
        _fans.Clear();
        foreach (var ray in _rays) if (!ray.destroyed) ray.End();
    }

    public void SwitchActivated() => StartShooting();

    /// <summary>Begins a fan beside any fan already running; they share the counter and the muzzle.</summary>
    public void StartShooting()
    {
        projectilesFired = 0;
        rotationVector = new Vector3(0f, 0f, angleLimit);
        shooterTransform?.Rotate(angleLimit);
        AimPicture();
        _fans.Start(delay);
    }

    /// <summary>
    /// An endless laser repeats its fan every <see cref="delay"/> + <see cref="fireSpeed"/> seconds from its start; a
    /// limited one fires once. A laser waiting for its switch keeps no time of its own.
    /// </summary>
    public float cycleSeconds => mode == shootingType.endless && !activateFromSwitch ? delay + fireSpeed : 0f;

    /// <summary>Fans in progress.</summary>
    public int fansRunning => _fans.count;

    protected override void Update() => _fans.Advance(Time.deltaTime, _shoting);

    // One step of a fan, after its wait: a ray and the wait before the next, or the end of the fan (and in endless
    // mode the start of the next one, which begins with its own delay).
    float shoting()
    {
        if (projectilesFired >= numProjectiles)
        {
            if (mode == shootingType.endless) StartShooting();
            return -1f;
        }
        rotationVector.Z -= fireAngle;
        Fire();
        projectilesFired++;
        return waitBetweenShoots;
    }

    void Fire()
    {
        var muzzle = shooterTransform ?? thisTransform;
        if (shooterTransform is not null) shooterTransform.localEulerAngles = rotationVector;
        AimPicture();
        if (FreeRay() is not { } ray) return;
        ray.Launch(muzzle.position, muzzle.rotation, bulletSpeed, shootingLeft, _rays.IndexOf(ray));
    }

    // An ended ray of this trap, or a new one made from the template as a child of the trap. A fan of n rays flying
    // for a few seconds needs a few dozen at most, made in the first rounds; from then on firing makes nothing.
    TriangleLaserRay? FreeRay()
    {
        foreach (var r in _rays)
            if (!r.destroyed && !r.flying) return r;
        if (projectile is null) return null;
        var go = Instantiate(projectile, thisTransform.position, 0f, thisTransform);
        if (go.GetComponent<TriangleLaserRay>() is not { } ray)
        {
            Log.Warning($"Triangle laser {name}: its projectile {projectile.name} has no TriangleLaserRay.");
            Destroy(go);
            return null;
        }
        _rays.Add(ray);
        return ray;
    }

    /// <summary>Rays in flight.</summary>
    public int raysFlying
    {
        get
        {
            var n = 0;
            foreach (var r in _rays) if (!r.destroyed && r.flying) n++;
            return n;
        }
    }

    /// <summary>Every ray this trap has made, flying or waiting, in the order they were made.</summary>
    public IReadOnlyList<TriangleLaserRay> rays => _rays;

    bool shootingLeft => facing != positionType.faceRight;

    // A ray flies along the muzzle's world x axis (backwards when shooting left), whatever the mirroring of the trap;
    // the muzzle's picture is turned to match, so the drawn muzzle always points along the next ray.
    void AimPicture()
    {
        if (muzzlePicture is null) return;
        var axis = (shooterTransform ?? thisTransform).right;
        TriangleLaserRay.PointAlong(muzzlePicture, thisTransform, new Vector2(axis.X, axis.Y) * (shootingLeft ? -1f : 1f));
    }
}
