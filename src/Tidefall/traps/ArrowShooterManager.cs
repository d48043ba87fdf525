using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Presentation;

namespace Tidefall.Traps;

/// <summary>
/// A turning hub with muzzles that fires arrows: one muzzle after another (either way round), all at once, or from a
/// random muzzle, one volley every <see cref="delay"/> seconds of game time. The hub turns from the moment the shooter
/// exists; the volleys start when it is enabled, or on <see cref="SwitchActivated"/> for a switched shooter. Each
/// <see cref="StartShooting"/> starts one endless chain of volleys; a second call starts a second chain beside it.
/// Arrows are children of the shooter (not of the turning hub), so they fly straight on and go with its chunk.
/// </summary>
public sealed class ArrowShooterManager : Behaviour, IContentCheck, ITimedTrap
{
    public enum rotationType { RotateToLeft = 0, RotateToRight = 1 }

    public enum fireType { clockWise = 0, counterClockWise = 1, allAtTime = 2, Random = 3 }

    public rotationType rotationDirection = rotationType.RotateToLeft;
    /// <summary>Turning speed of the hub, degrees per second.</summary>
    public float speed = 20f;
    public fireType fireMode = fireType.clockWise;
    /// <summary>Seconds before each volley; must be set (above 0).</summary>
    public float delay;
    /// <summary>Arrow speed, units per second.</summary>
    public float bulletSpeed = 5f;
    public bool activateFromSwitch;
    /// <summary>The hub that turns and carries the muzzles.</summary>
    public Transform? arrowTransform;
    /// <summary>The muzzles; each fires along its own up.</summary>
    public List<GameObject> shooters = new();
    /// <summary>The arrow template; carries an <see cref="ArrowBullet"/>.</summary>
    public GameObject? projectile;

    Transform thisTransform = null!;
    /// <summary>In the turning modes the muzzle that fires next; in Random mode the one that fired last.</summary>
    int lastShooter;
    GameRandom _random = null!;
    Action _volley = null!;
    float _hubStart;

    protected override void Awake()
    {
        thisTransform = transform;
        _hubStart = arrowTransform?.localRotation ?? 0f;
        _random = engine.Random[RandomStreams.Game];
        _volley = Volley;
    }

    // A chunk that comes back into play starts as it was placed: hub at its first angle, the first muzzle next, so
    // what it fires depends only on the time since it was switched on.
    protected override void OnEnable()
    {
        lastShooter = 0;
        if (arrowTransform is not null) arrowTransform.localRotation = _hubStart;
        if (!activateFromSwitch) StartShooting();
    }

    protected override void Update()
    {
        if (arrowTransform is null) return;
        var sign = rotationDirection == rotationType.RotateToRight ? -1f : 1f;
        arrowTransform.Rotate(sign * speed * Time.deltaTime);
    }

    /// <summary>
    /// When the hub is back at its angle with the same muzzle next: the firing round (every muzzle once, or one volley
    /// for all at once) and the hub's turn, whichever common multiple comes first. A random hub draws its muzzles, so
    /// only the hub's turn and the volley beat repeat.
    /// </summary>
    public float cycleSeconds
    {
        get
        {
            var round = fireMode is fireType.allAtTime or fireType.Random ? delay : delay * Math.Max(1, shooters.Count);
            var turn = speed == 0f ? 0f : 360f / Math.Abs(speed);
            return TrapCycle.Common(round, turn);
        }
    }

    /// <summary>Starts one more chain of volleys: each waits <see cref="delay"/>, fires by <see cref="fireMode"/>, and starts the next.</summary>
    public void StartShooting() => Invoke(_volley, delay);

    public void SwitchActivated() => StartShooting();

    void Volley()
    {
        switch (fireMode)
        {
            case fireType.clockWise: ShootClockWise(); break;
            case fireType.counterClockWise: ShootCounterClockWise(); break;
            case fireType.allAtTime: ShootAll(); break;
            default: ShootRandom(); break;
        }
        StartShooting();
    }

    void ShootClockWise()
    {
        if (shooters.Count == 0) return;
        if (lastShooter >= shooters.Count) lastShooter = 0;
        Fire(shooters[lastShooter]);
        lastShooter = lastShooter + 1 >= shooters.Count ? 0 : lastShooter + 1;
    }

    void ShootCounterClockWise()
    {
        if (shooters.Count == 0) return;
        if (lastShooter >= shooters.Count) lastShooter = shooters.Count - 1;
        Fire(shooters[lastShooter]);
        lastShooter = lastShooter - 1 < 0 ? shooters.Count - 1 : lastShooter - 1;
    }

    void ShootAll()
    {
        for (var i = 0; i < shooters.Count; i++) Fire(shooters[i]);
    }

    // A new draw until it differs from the last muzzle; lastShooter starts at 0, so the first volley never uses muzzle 0.
    // With a single muzzle there is nothing else to draw: that muzzle fires every volley (the content check warns).
    void ShootRandom()
    {
        if (shooters.Count == 0) return;
        int next;
        if (shooters.Count == 1) next = 0;
        else
        {
            do next = _random.Range(0, shooters.Count);
            while (next == lastShooter);
        }
        lastShooter = next;
        Fire(shooters[next]);
    }

    void Fire(GameObject? muzzle)
    {
        if (muzzle is null || projectile is null) return;
        var m = muzzle.transform;
        var arrow = Instantiate(projectile, m.position, m.rotation, thisTransform);
        arrow.GetComponent<ArrowBullet>()?.setBulletSpeed(bulletSpeed);
        if (ShooterSound.Heard(engine, m.position)) AudioController.controller?.PlayArrowShotFX();
    }

    void IContentCheck.CheckContent(ContentCheck check)
    {
        if (delay <= 0f) check.FieldError(nameof(delay), "the time before each volley must be above 0 seconds (it has no default)");
        if (projectile is null) check.FieldError(nameof(projectile), "the shooter needs an arrow template to fire");
        else if (projectile.GetComponent<ArrowBullet>() is null) check.FieldError(nameof(projectile), $"the arrow template {projectile.name} has no ArrowBullet");
        if (shooters.Count == 0) check.FieldError(nameof(shooters), "the shooter has no muzzles");
        for (var i = 0; i < shooters.Count; i++)
            if (shooters[i] is null) check.FieldError(nameof(shooters), $"muzzle {i} is empty");
        if (fireMode == fireType.Random && shooters.Count == 1)
            check.FieldWarning(nameof(fireMode), "Random mode with a single muzzle has no other muzzle to choose: it fires that muzzle every volley");
    }
}
