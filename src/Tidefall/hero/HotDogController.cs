using System.Collections;
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Presentation;
using Tidefall.Run;

namespace Tidefall.Hero;

/// <summary>
/// The hero of the HotDog mode. A tap anywhere (the frame a press goes down, not while it is held) adds an upward
/// impulse to the body's velocity and sets it spinning by a small random torque; between taps it falls. The score is
/// the number of column checkpoints passed, never the height. Coins, keys, hazards, death, the hand-over and the
/// revive are the main hero's; paths handed out by switches and gates leave this hero where it is.
/// </summary>
public sealed class HotDogController : HeroBase
{
    /// <summary>The torque of a jump is drawn from this integer range, the upper end excluded: −3 to 2.</summary>
    public const int MinTorque = -3, MaxTorqueExclusive = 3;

    /// <summary>The stream the jump's spin is drawn from; its own, so a tap never shifts the traps' shared draws.</summary>
    public const string RandomStream = "hotdog-spin";

    public bool godMode;
    [NonSerialized] public GameManager? gameManager;
    public Vector2 jumpForce = new(0f, 10f);
    public float maxSpeed = 4.25f;
    public bool startAsKinematic = true;
    public bool clampMaxSpeed = true;
    public bool shakeCameraOnDie = true;
    public float shakeTime = 0.3f;
    public float shakeIntensity = 0.1f;
    public GameObject? heroDiePSPrefab;
    public ParticleSystem? musicPS;

    GameObject? heroDiePS;
    bool isDead;
    Rigidbody2D thisRigidbody = null!;
    SpriteRenderer? thisSpriteRenderer;
    CapsuleCollider2D? thisCollider;
    Transform thisTransform = null!;
    GameManager.GameManagerDelegate? myReviveListener;
    Vector3 revivePoisiton;
    Coroutine? blinkCoroutine;
    Coroutine? _invincibleEnd;
    GameRandom _rng = null!;
    WaitForSeconds? _handOverWait;
    WaitForSeconds? _blinkWait;
    bool _rising;
    int _lastTorque;

    public bool IsDead => isDead;
    public Vector3 RevivePosition => revivePoisiton;
    /// <summary>Whether the post-revive blink (and its invincibility) is running.</summary>
    public bool Blinking => blinkCoroutine is not null;
    /// <summary>Whether the revived hero is still rising back to where it died.</summary>
    public bool Rising => _rising;
    /// <summary>The torque drawn for the last jump (for tests and tools).</summary>
    public int lastTorque => _lastTorque;

    protected override void Awake()
    {
        thisRigidbody = GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException($"HotDog hero {name} needs a Rigidbody2D.");
        thisTransform = transform;
        thisSpriteRenderer = GetComponent<SpriteRenderer>();
        thisCollider = GetComponent<CapsuleCollider2D>();
        if (thisCollider is null) Log.Error($"HotDogController on {name}: no CapsuleCollider2D; the hero touches nothing.");
        _rng = engine.Random[RandomStream];
        isDead = false;
        thisRigidbody.interpolation = RigidbodyInterpolation2D.Interpolate;
        _handOverWait = new WaitForSeconds(HeroController.HandOverDelay);
        _blinkWait = new WaitForSeconds(HeroController.BlinkHalfSeconds);
    }

    protected override void Start()
    {
        if (!BuildInfo.isDevelopmentBuild) godMode = false;
        thisRigidbody.bodyType = startAsKinematic ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public override void setGameManager(GameManager manager) => gameManager = manager;

    /// <summary>Gates and route switches hand out paths; this hero does not follow them.</summary>
    public override void prepareHeroToFollowAPath(Transform[] path) { }

    protected override void Update()
    {
        // A tap (touch, mouse, a tap key or the pad's A) is the frame the press goes down; holding does nothing more.
        // Where it lands does not matter; a press over a control is the control's.
        if (!Input.ReadPlayControl().tapped || _rising) return;
        if (startAsKinematic && thisRigidbody.isKinematic && !isDead)
        {
            thisRigidbody.bodyType = RigidbodyType2D.Dynamic;
            gameManager?.GameStarted();
            // Waiting after a revive: the invincibility runs out a while after this tap.
            if (blinkCoroutine is not null && _invincibleEnd is null)
                _invincibleEnd = StartCoroutine(StopInvincibleAfterDelay(HeroController.ReviveInvincibleSeconds));
        }
        Jump();
    }

    /// <summary>
    /// One jump: the impulse is added to the current velocity (two quick taps push harder than one, up to the speed
    /// limit), and the spin starts afresh from a torque drawn over −3 to 2 that acts over the next physics step.
    /// </summary>
    public void Jump()
    {
        if (isDead) return;
        AudioController.controller?.PlayRightBloopFX();
        thisRigidbody.AddForce(jumpForce, ForceMode2D.Impulse);
        _lastTorque = _rng.Range(MinTorque, MaxTorqueExclusive);
        thisRigidbody.angularVelocity = 0f;
        thisRigidbody.AddTorque(_lastTorque);
        musicPS?.Play();
    }

    protected override void FixedUpdate()
    {
        if (!clampMaxSpeed || thisRigidbody.isKinematic) return;
        var v = thisRigidbody.velocity;
        if (MathF.Abs(v.X) > maxSpeed || MathF.Abs(v.Y) > maxSpeed)
            thisRigidbody.velocity = Vector2.Normalize(v) * maxSpeed;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.CompareTag("Enemy") || collision.CompareTag("Wall")) Die();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // A hero that died earlier in this step passes nothing more: no point, no coin.
        if (isDead) return;
        var go = other.gameObject;
        if (go.CompareTag("Coin"))
        {
            if (go.GetComponent<CoinManager>() is not { } coin) return;
            gameManager?.UpdateCoinsText(coin.getCoinValue());
            coin.destroyThisCoin();
        }
        else if (go.CompareTag("Checkpoint"))
        {
            // Switched off once scored, so a column counts once until it is reused on top of the stack.
            if (gameManager is not null)
            {
                gameManager.score += 1;
                gameManager.UpdateScoreText(gameManager.score);
            }
            other.enabled = false;
        }
        else if (go.CompareTag("Key"))
        {
            gameManager?.UpdateCoinsText(HeroController.KeyCoins);
        }
        else if (go.CompareTag("Enemy") || go.CompareTag("Wall"))
        {
            Die();
        }
    }

    /// <summary>Stops the body where it is (for controls and animation events).</summary>
    public void StopHeroFall()
    {
        thisRigidbody.velocity = Vector2.Zero;
        thisRigidbody.bodyType = RigidbodyType2D.Kinematic;
    }

    // ---------------------------------------------------------------- death

    public void Die()
    {
        if (godMode || isDead) return;
        revivePoisiton = thisTransform.position;
        gameManager?.TakeScreenshot();
        isDead = true;
        // The unseen body holds still where it died, so a revive brings it back to this very spot.
        thisRigidbody.velocity = Vector2.Zero;
        thisRigidbody.angularVelocity = 0f;
        thisRigidbody.bodyType = RigidbodyType2D.Kinematic;
        thisTransform.position = revivePoisiton;
        if (thisSpriteRenderer is not null) thisSpriteRenderer.enabled = false;
        if (thisCollider is not null) thisCollider.enabled = false;
        if (heroDiePSPrefab is not null) heroDiePS = Instantiate(heroDiePSPrefab, thisTransform.position, 0f);
        AudioController.controller?.PlayExplosionFX();
        if (shakeCameraOnDie) CameraShake.Shake(shakeTime, shakeIntensity);
        StartCoroutine(HandOver());
    }

    IEnumerator HandOver()
    {
        yield return _handOverWait;
        if (gameManager is not null)
        {
            if (gameManager.reviveAllowed)
            {
                SetReviveListener();
                gameManager.ShowReviveMenu();
            }
            else gameManager.ShowGameOver();
        }
    }

    // ---------------------------------------------------------------- revive

    /// <summary>Registers this hero's answer to the revive offer with the run manager (once).</summary>
    public void SetReviveListener()
    {
        if (myReviveListener is not null) return;
        myReviveListener = revive =>
        {
            if (revive) ReviveHero();
            else LetHeroDie();
        };
        GameManager.setReviveListener(myReviveListener);
    }

    /// <summary>Brings the dead hero back: invincible and blinking, rising to where it died, then waiting for a tap.</summary>
    public void ReviveHero()
    {
        if (!isDead) return;
        isDead = false;
        thisRigidbody.velocity = Vector2.Zero;
        thisRigidbody.angularVelocity = 0f;
        thisRigidbody.bodyType = RigidbodyType2D.Kinematic;
        if (thisSpriteRenderer is not null) thisSpriteRenderer.enabled = true;
        MakeInvincibleForATime();
        RestorePositionAndPrepare();
    }

    public void LetHeroDie() => gameManager?.ShowGameOver();

    public void MakeInvincibleForATime()
    {
        godMode = true;
        if (blinkCoroutine is not null) StopCoroutine(blinkCoroutine);
        blinkCoroutine = StartCoroutine(Blink());
    }

    IEnumerator Blink()
    {
        if (thisSpriteRenderer is null) yield break;
        thisSpriteRenderer.enabled = true;
        while (true)
        {
            thisSpriteRenderer.color = HeroController.BlinkGrey;
            yield return _blinkWait;
            thisSpriteRenderer.color = Color.white;
            yield return _blinkWait;
        }
    }

    public void RestorePositionAndPrepare() => StartCoroutine(PrepareToContinue());

    // Rises from the bottom edge of the view to the death point in one second (the collider off, so nothing is
    // touched on the way), then waits at rest as at the start of a run. No tentacles to settle.
    IEnumerator PrepareToContinue()
    {
        _rising = true;
        var target = new Vector2(revivePoisiton.X, revivePoisiton.Y);
        var start = target;
        if (gameManager?.cameraFollow?.GetComponent<Camera>() is { } cam)
            start = new Vector2(revivePoisiton.X, cam.transform.position.Y - cam.orthographicSize);
        thisTransform.position = new Vector3(start, 0f);
        var elapsed = 0f;
        while (elapsed < HeroController.ReviveRiseSeconds)
        {
            thisRigidbody.MovePosition(start + (target - start) * (elapsed / HeroController.ReviveRiseSeconds));
            yield return null;
            elapsed += Time.deltaTime;
        }
        thisTransform.position = new Vector3(target, 0f);
        thisRigidbody.position = target;
        thisRigidbody.velocity = Vector2.Zero;
        _rising = false;
        gameManager?.ShowTutorial();
        if (thisCollider is not null) thisCollider.enabled = true;
    }

    public IEnumerator StopInvincibleAfterDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        godMode = false;
        if (blinkCoroutine is not null) StopCoroutine(blinkCoroutine);
        blinkCoroutine = null;
        _invincibleEnd = null;
        if (thisSpriteRenderer is not null)
        {
            thisSpriteRenderer.enabled = !isDead;
            thisSpriteRenderer.color = Color.white;
        }
        gameManager?.GameStarted();
    }

    protected override void OnDisable()
    {
        if (myReviveListener is null) return;
        GameManager.removeReviveListener(myReviveListener);
        myReviveListener = null;
    }

    protected override void OnDestroy()
    {
        if (heroDiePS is { destroyed: false }) Destroy(heroDiePS);
    }
}
