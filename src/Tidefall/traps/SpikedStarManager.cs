using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Presentation;

namespace Tidefall.Traps;

/// <summary>
/// A spiked star that stays put or drifts, and after <see cref="delay"/> seconds releases a burst of spiked bullets
/// flying outwards: once, or again every <see cref="delay"/> seconds. It starts when enabled, or on
/// <see cref="SwitchActivated"/> for a switched star; switched off (its chunk parked), it stops and goes back to where
/// it was placed.
/// </summary>
public sealed class SpikedStarManager : Behaviour, ITimedTrap
{
    public enum mineType { stationary = 0, randomDirection = 1 }

    public enum fireType { SingleShot = 0, repeat = 1 }

    /// <summary>The largest sideways part of a drift direction (its up part is 1): at most about 63 degrees off straight up.</summary>
    public const float MaxDriftSideways = 2f;

    public mineType mode = mineType.stationary;
    /// <summary>Drift speed, units per second (times the length of the drift direction).</summary>
    public float movementSpeed = 1f;
    public bool activateFromSwitch;
    public fireType fireMode = fireType.SingleShot;
    /// <summary>Seconds before the first burst and between bursts.</summary>
    public float delay = 3f;
    /// <summary>Speed of each spiked bullet, units per second; must be positive.</summary>
    public float BulletSpeed = 5f;
    /// <summary>The burst's template; carries a <see cref="SpikedBulletManager"/>.</summary>
    public GameObject? bulletsPrefab;
    /// <summary>The drift direction chosen when shooting starts, in the star's own axes.</summary>
    [NonSerialized] public Vector3 randomDirection;

    Transform thisTransform = null!;
    bool canMove;
    Vector3 origin;
    GameRandom _random = null!;
    Action _shot = null!;

    protected override void Awake()
    {
        if (BulletSpeed <= 0f)
            Log.Error("The Speed in SpikedStarManager it's 0 or negative. Speed needs to be assigned and needs to be positive.");
        thisTransform = transform;
        origin = thisTransform.localPosition;
        canMove = false;
        _random = engine.Random[RandomStreams.Game];
        _shot = shotBullets;
    }

    protected override void OnEnable()
    {
        if (!activateFromSwitch) StartShooting();
    }

    protected override void OnDisable()
    {
        canMove = false;
        thisTransform.localPosition = origin;
        CancelInvoke();
    }

    protected override void OnDestroy() => CancelInvoke();

    protected override void Update()
    {
        if (mode != mineType.randomDirection || !canMove) return;
        thisTransform.Translate(new Vector3(randomDirection.X, randomDirection.Y, 0) * (movementSpeed * Time.deltaTime));
    }

    /// <summary>A still star bursting every <see cref="delay"/> repeats itself; a single burst or a drifting star never does.</summary>
    public float cycleSeconds => fireMode == fireType.repeat && mode == mineType.stationary ? delay : 0f;

    public void StartShooting()
    {
        if (fireMode == fireType.repeat) InvokeRepeating(_shot, delay, delay);
        else Invoke(_shot, delay);
        if (mode != mineType.randomDirection) return;
        randomDirection = new Vector3(_random.Range(0f, MaxDriftSideways), 1f, 0f);
        canMove = true;
    }

    public void SwitchActivated() => StartShooting();

    /// <summary>Releases one burst at the star, as its child, its bullets flying out at <see cref="BulletSpeed"/>.</summary>
    public void shotBullets()
    {
        if (bulletsPrefab is null) return;
        var at = thisTransform.position;
        var burst = Instantiate(bulletsPrefab, at, 0f, thisTransform);
        burst.GetComponent<SpikedBulletManager>()?.setBulletsSpeed(BulletSpeed);
        if (ShooterSound.Heard(engine, at)) AudioController.controller?.PlayStarBurstFX();
    }
}
