using Tidefall.Platform.Core;

namespace Tidefall.Traps;

/// <summary>
/// Releases <see cref="numBullets"/> fire balls one after another, <see cref="delay"/> seconds apart (the first after
/// one delay), each circling its own centre drawn near the trap. Starts when enabled, or on <c>SwitchActivated</c>.
/// A ball once made stays in its slot and is launched again after the trap has been parked and placed again; all
/// balls are hidden while it is parked.
/// </summary>
public sealed class LightArcTrap : Behaviour
{
    [Limits(0, 100)] public int numBullets = 5;
    public float delay = 2f;
    public float speed = 1f;
    public float radiusLimit = 1.5f;
    public bool activateFromSwitch;
    public GameObject? projectile;

    int bulletsShoot;
    Transform thisTransform = null!;
    [NonSerialized] public List<BallFire?> bullets = new();
    readonly TrapSequences _shots = new();
    Func<float> _shoot = null!;

    /// <summary>Balls launched since the trap was last enabled.</summary>
    public int launched => bulletsShoot;

    protected override void Awake()
    {
        _shoot = shoot;
        thisTransform = transform;
        bullets = new List<BallFire?>(numBullets);
        SizeSlots();
    }

    // An edited count keeps the balls already made in their slots; slots beyond the new count let their balls go.
    protected override void OnValidate()
    {
        if (gameObject.isTemplate || thisTransform is null) return;
        SizeSlots();
    }

    void SizeSlots()
    {
        while (bullets.Count < numBullets) bullets.Add(null);
        for (var i = bullets.Count - 1; i >= Math.Max(0, numBullets); i--)
        {
            if (bullets[i] is { destroyed: false } extra) Destroy(extra.gameObject);
            bullets.RemoveAt(i);
        }
    }

    protected override void OnEnable()
    {
        if (!activateFromSwitch) StartShooting();
    }

    protected override void OnDisable()
    {
        _shots.Clear();
        StopBullets();
        bulletsShoot = 0;
    }

    public void StartShooting() => _shots.Start(delay);

    public void SwitchActivated() => StartShooting();

    protected override void Update() => _shots.Advance(Time.deltaTime, _shoot);

    // One step of the release, after its wait: the next ball and the wait before the one after, or the end.
    float shoot()
    {
        if (bulletsShoot >= numBullets || bulletsShoot >= bullets.Count) return -1f;
        var ball = bullets[bulletsShoot];
        if (ball is null || ball.destroyed)
        {
            if (projectile is null) return -1f;
            ball = Instantiate(projectile, thisTransform.position, 0f, thisTransform).GetComponent<BallFire>();
            if (ball is null)
            {
                Log.Warning($"Light arc {name}: its projectile {projectile.name} has no BallFire.");
                return -1f;
            }
            bullets[bulletsShoot] = ball;
        }
        ball.startMovement(speed, radiusLimit);
        bulletsShoot++;
        return delay;
    }

    /// <summary>Stops and hides every ball made so far.</summary>
    public void StopBullets()
    {
        foreach (var ball in bullets)
            if (ball is { destroyed: false }) ball.StopMovementAndHide();
    }
}
