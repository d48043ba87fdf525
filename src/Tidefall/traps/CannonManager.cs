using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Rendering;
using Tidefall.Presentation;

namespace Tidefall.Traps;

/// <summary>
/// Two cannons facing each other across a corridor and one ball between them: every <see cref="rate"/> seconds the ball
/// is shown and flies at <see cref="speed"/> from just behind one cannon to just behind the other; <see cref="rate"/>
/// − 0.2 seconds after it arrives (or <see cref="rate"/> when that is negative) it is hidden and put back. The ball
/// flies in the pair's own frame, so the pair may be placed and turned as a whole.
/// </summary>
public sealed class CannonManager : Behaviour, ITimedTrap, IContentCheck
{
    public enum fireType { BounceStartLeft = 0, BounceStartRight = 1 }

    /// <summary>How far behind each cannon, in the pair's local x, the ball's flight starts and ends.</summary>
    public const float BehindCannon = 0.7f;
    /// <summary>How much sooner than <see cref="rate"/> after its arrival the ball is put back.</summary>
    public const float ResetLead = 0.2f;
    /// <summary>From a cannon's pivot to its muzzle, units (the painted cannon's barrel).</summary>
    const float MuzzleReach = 0.55f;

    public fireType fireMode = fireType.BounceStartLeft;
    /// <summary>Layer of both cannons.</summary>
    public LayerOrder DisplayOrder = LayerOrder.Background2;
    /// <summary>Order of both cannons within <see cref="DisplayOrder"/>.</summary>
    public int sortLayer;
    /// <summary>Ball speed, units per second.</summary>
    public float speed = 5f;
    /// <summary>Seconds between launches.</summary>
    public float rate = 5f;
    /// <summary>Seconds before the first launch.</summary>
    public float delay = 1f;
    /// <summary>The ball's template.</summary>
    public GameObject? ballsRay;
    public GameObject? LeftCannon;
    public GameObject? RightCannon;
    public SpriteRenderer? leftCannonRender;
    public SpriteRenderer? rightCannonRender;
    /// <summary>A short flash at the muzzle of the cannon that fires (an effect template), optional.</summary>
    public GameObject? muzzleFlash;

    float MinX;
    float MaxX;
    GameObject? proj;
    Transform? projectile;
    Transform thisTransform = null!;
    bool canMove;
    Vector3 origin;
    Vector3 target;
    Action _launch = null!;
    Action _reset = null!;

    protected override void Awake()
    {
        thisTransform = transform;
        _launch = LaunchProjectile;
        _reset = ResetProjectile;
        MinX = (LeftCannon?.transform.localPosition.X ?? 0f) - BehindCannon;
        MaxX = (RightCannon?.transform.localPosition.X ?? 0f) + BehindCannon;
        if (LeftCannon is null || RightCannon is null) Log.Error($"CannonManager on {name}: LeftCannon and RightCannon must both be set.");
    }

    // A designer's edit (and every load of the data) puts both cannons on the pair's layer and order.
    protected override void OnValidate() => SetGraphicOrder();

    /// <summary>Both cannons on <see cref="DisplayOrder"/> with the order <see cref="sortLayer"/>.</summary>
    public void SetGraphicOrder() =>
        GraphicOrder.ApplyToHalves(LeftCannon, RightCannon, ref leftCannonRender, ref rightCannonRender, DisplayOrder, sortLayer);

    protected override void OnEnable()
    {
        (origin, target) = fireMode == fireType.BounceStartRight
            ? (new Vector3(MaxX, 0, 0), new Vector3(MinX, 0, 0))
            : (new Vector3(MinX, 0, 0), new Vector3(MaxX, 0, 0));
        canMove = false;
        // One ball for the pair's whole life, made at the first enabling: a new one at each enabling would leave the old
        // ones behind, hidden, for as long as the chunk lives.
        if (proj is null || proj.destroyed)
        {
            proj = ballsRay is null ? null : Instantiate(ballsRay, thisTransform.TransformPoint(origin), thisTransform.rotation, thisTransform);
            projectile = proj?.transform;
        }
        // It waits hidden at origin, as after each flight, until the first launch shows it.
        if (proj is not null && projectile is not null)
        {
            projectile.localPosition = origin;
            projectile.localRotation = 0f;
            proj.SetActive(false);
        }
        InvokeRepeating(_launch, delay, rate);
    }

    protected override void OnDisable()
    {
        ResetProjectile();
        CancelInvoke();
    }

    protected override void Update()
    {
        if (!canMove || projectile is null) return;
        projectile.localPosition = Mathf.MoveTowards(projectile.localPosition, target, speed * Time.deltaTime);
        if (projectile.localPosition == target)
        {
            canMove = false;
            // Timed from the arrival, not from the launch.
            Invoke(_reset, ResetWait);
        }
    }

    /// <summary>
    /// Whole periods of <see cref="rate"/> from one flight to the next. The ball is put back only <see cref="ResetWait"/>
    /// after it arrives, and a launch that finds it still at the far end only starts that wait again, so a flight that
    /// takes longer than <see cref="ResetLead"/> leaves the next launch without a ball: the ball then flies every
    /// second period (or later still, for a flight longer than a period).
    /// </summary>
    public float cycleSeconds
    {
        get
        {
            if (rate <= 0f || speed <= 0f) return 0f;
            var flight = MathF.Abs(MaxX - MinX) / speed;
            return rate * Math.Max(1, (int)MathF.Floor((flight + ResetWait) / rate) + 1);
        }
    }

    /// <summary>From the ball's arrival to its reset: <see cref="rate"/> − <see cref="ResetLead"/>, or the whole rate when that is negative.</summary>
    float ResetWait => rate - ResetLead < 0f ? rate : rate - ResetLead;

    /// <summary>Shows the ball and starts its flight.</summary>
    public void LaunchProjectile()
    {
        proj?.SetActive(true);
        canMove = true;
        var from = fireMode == fireType.BounceStartRight ? RightCannon : LeftCannon;
        if (from is null) return;
        // The flash points the way the ball flies, just in front of the firing cannon's muzzle.
        var turn = thisTransform.rotation + (fireMode == fireType.BounceStartRight ? 180f : 0f);
        var at = from.transform.position + thisTransform.TransformDirection(new Vector3(target.X > origin.X ? MuzzleReach : -MuzzleReach, 0, 0));
        if (muzzleFlash is not null) Instantiate(muzzleFlash, at, turn);
        if (ShooterSound.Heard(engine, at)) AudioController.controller?.PlayCannonFX();
    }

    void IContentCheck.CheckContent(ContentCheck check)
    {
        if (rate <= 0f) check.FieldError(nameof(rate), "the time between launches must be above 0 seconds");
        if (speed <= 0f) check.FieldError(nameof(speed), "the ball's speed must be above 0 units a second, or it never arrives");
        if (ballsRay is null) check.FieldError(nameof(ballsRay), "the pair needs a ball template to fire");
        if (LeftCannon is null) check.FieldError(nameof(LeftCannon), "the pair needs its left cannon");
        if (RightCannon is null) check.FieldError(nameof(RightCannon), "the pair needs its right cannon");
    }

    /// <summary>Hides the ball and puts it back at the start of its flight.</summary>
    public void ResetProjectile()
    {
        if (proj is null || projectile is null || proj.destroyed) return;
        proj.SetActive(false);
        projectile.localPosition = origin;
    }
}
