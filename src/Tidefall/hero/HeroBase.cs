using System.Collections;
using System.Numerics;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Presentation;
using Tidefall.Run;

namespace Tidefall.Hero;

/// <summary>
/// Any hero, as switches, gates and the run manager address it, and what every hero does alike: it rests until the
/// first press, picks up coins and keys, dies on a hazard or a wall, hands over to the run manager after a short
/// while, and when revived rises back to where it died, blinking and invincible until a while after its next press.
/// A hero of its own kind supplies its drive (input and physics step), its score, and what it does on a path.
/// </summary>
public abstract class HeroBase : Behaviour
{
    /// <summary>Game-time delay between death and the hand-over to the run manager.</summary>
    public const float HandOverDelay = 0.75f;

    /// <summary>Seconds of game time the revived hero stays invincible after its first press.</summary>
    public const float ReviveInvincibleSeconds = 5f;

    /// <summary>Seconds the revived hero takes to rise from the bottom of the view to where it died.</summary>
    public const float ReviveRiseSeconds = 1f;

    /// <summary>Seconds each half of the revive blink lasts (grey, then white).</summary>
    public const float BlinkHalfSeconds = 0.05f;

    /// <summary>The grey half of the revive blink.</summary>
    public static readonly Color BlinkGrey = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly Color CalmTint = new(0.72f, 0.72f, 0.72f, 1f);

    /// <summary>Run coins a gate key is worth.</summary>
    public const int KeyCoins = 50;

    public bool godMode;
    [NonSerialized] public GameManager? gameManager;
    public float maxSpeed = 4.25f;
    public bool startAsKinematic = true;
    public bool clampMaxSpeed = true;
    public bool shakeCameraOnDie = true;
    public float shakeTime = 0.3f;
    public float shakeIntensity = 0.1f;
    public GameObject? heroDiePSPrefab;

    private protected Rigidbody2D thisRigidbody = null!;
    private protected Transform thisTransform = null!;
    private protected SpriteRenderer? thisSpriteRenderer;
    Collider2D? thisCollider;
    GameObject? heroDiePS;
    bool isDead;
    Vector3 revivePosition;
    WaitForSeconds? _handOverWait;
    WaitForSeconds? _blinkWait;
    GameManager.GameManagerDelegate? myReviveListener;
    Coroutine? blinkCoroutine;
    Coroutine? _invincibleEnd;
    bool _rising;

    public bool IsDead => isDead;
    /// <summary>Where the hero died: where a revive brings it back.</summary>
    public Vector3 RevivePosition => revivePosition;
    /// <summary>Whether the post-revive blink (and its invincibility) is running.</summary>
    public bool Blinking => blinkCoroutine is not null;
    /// <summary>Whether the revived hero is still rising back to where it died (input waits until it is in place).</summary>
    public bool Rising => _rising;

    protected override void Awake()
    {
        thisRigidbody = GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException($"{GetType().Name} on {name} needs a Rigidbody2D.");
        thisTransform = transform;
        thisSpriteRenderer = GetComponent<SpriteRenderer>();
        thisCollider = GetComponent<Collider2D>();
        if (thisCollider is null) Log.Error($"{GetType().Name} on {name}: no collider; the hero touches nothing.");
        isDead = false;
        thisRigidbody.interpolation = RigidbodyInterpolation2D.Interpolate;
        _handOverWait = new WaitForSeconds(HandOverDelay);
        _blinkWait = new WaitForSeconds(BlinkHalfSeconds);
    }

    protected override void Start()
    {
        if (!BuildInfo.isDevelopmentBuild) godMode = false;
        thisRigidbody.bodyType = startAsKinematic ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Tells the hero which run manager to report to; called right after the hero is created.</summary>
    public void setGameManager(GameManager manager) => gameManager = manager;

    /// <summary>Flies the hero along the nodes of a path (at least one node).</summary>
    public abstract void prepareHeroToFollowAPath(Transform[] path);

    /// <summary>
    /// A press that finds the hero waiting (at the start of a run, or after a revive) starts it: the body turns dynamic,
    /// the run manager hears the run started, and a revived hero's invincibility runs out a while later.
    /// </summary>
    /// <returns>Whether this press started the hero.</returns>
    private protected bool StartRunOnPress()
    {
        if (!startAsKinematic || !thisRigidbody.isKinematic || isDead) return false;
        thisRigidbody.bodyType = RigidbodyType2D.Dynamic;
        gameManager?.GameStarted();
        // Waiting after a revive: the invincibility runs out a while after this press.
        if (blinkCoroutine is not null && _invincibleEnd is null)
            _invincibleEnd = StartCoroutine(StopInvincibleAfterDelay(ReviveInvincibleSeconds));
        return true;
    }

    /// <summary>The physics step's speed clamp: a speed beyond <see cref="maxSpeed"/> on either axis is cut to it.</summary>
    private protected void ClampSpeed()
    {
        if (!clampMaxSpeed) return;
        var v = thisRigidbody.velocity;
        if (MathF.Abs(v.X) > maxSpeed || MathF.Abs(v.Y) > maxSpeed)
            thisRigidbody.velocity = Vector2.Normalize(v) * maxSpeed;
    }

    /// <summary>Stops the body where it is (for controls and animation events).</summary>
    public void StopHeroFall()
    {
        thisRigidbody.velocity = Vector2.Zero;
        thisRigidbody.bodyType = RigidbodyType2D.Kinematic;
    }

    // ---------------------------------------------------------------- contacts

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.CompareTag("Enemy") || collision.CompareTag("Wall")) Die();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // A hero that died earlier in this step picks nothing more up.
        if (isDead) return;
        var go = other.gameObject;
        if (go.CompareTag("Coin"))
        {
            if (go.GetComponent<CoinManager>() is not { } coin) return;
            gameManager?.UpdateCoinsText(coin.getCoinValue());
            coin.destroyThisCoin();
        }
        else if (go.CompareTag("Key"))
        {
            gameManager?.UpdateCoinsText(KeyCoins);
        }
        else if (go.CompareTag("Enemy") || go.CompareTag("Wall"))
        {
            Die();
        }
    }

    // ---------------------------------------------------------------- death

    public void Die()
    {
        if (godMode || isDead) return;
        revivePosition = thisTransform.position;
        gameManager?.TakeScreenshot();
        isDead = true;
        // The unseen body holds still where it died, so a revive brings it back to this very spot.
        thisRigidbody.velocity = Vector2.Zero;
        thisRigidbody.angularVelocity = 0f;
        thisRigidbody.bodyType = RigidbodyType2D.Kinematic;
        // Where it was seen: the drawn position lags the body by up to one physics step.
        thisTransform.position = revivePosition;
        if (thisSpriteRenderer is not null) thisSpriteRenderer.enabled = false;
        if (thisCollider is not null) thisCollider.enabled = false;
        if (heroDiePSPrefab is not null) heroDiePS = Instantiate(heroDiePSPrefab, thisTransform.position, 0f);
        AudioController.controller?.PlayExplosionFX();
        if (shakeCameraOnDie) CameraShake.Shake(shakeTime, shakeIntensity);
        StartCoroutine(HandOver());
    }

    // The hand-over after death: the revive offer when the run allows one, else the game-over panel.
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
        // Still at rest while the offer or the panel shows, whatever moved the body since the death.
        thisRigidbody.bodyType = RigidbodyType2D.Kinematic;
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

    /// <summary>Brings the dead hero back: invincible and blinking, rising to where it died, then waiting for a press.</summary>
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
        blinkCoroutine = StartCoroutine(BlinkWhileInvincible(thisSpriteRenderer, _blinkWait, GameSettings.Of(engine).reducedMotion));
    }

    /// <summary>
    /// The revive blink: grey and white by turns until stopped. With reduced motion the hero is shown steadily dimmed
    /// for the same time instead of flashing ten times a second.
    /// </summary>
    internal static IEnumerator BlinkWhileInvincible(SpriteRenderer? sprite, WaitForSeconds? half, bool calm)
    {
        if (sprite is null) yield break;
        sprite.enabled = true;
        while (true)
        {
            sprite.color = calm ? CalmTint : BlinkGrey;
            yield return half;
            sprite.color = calm ? CalmTint : Color.white;
            yield return half;
        }
    }

    public void RestorePositionAndPrepare() => StartCoroutine(PrepareToContinue());

    // Rises from the bottom edge of the view to the death point in one second (the collider off, so nothing is
    // touched on the way), then waits at rest as at the start of a run.
    IEnumerator PrepareToContinue()
    {
        _rising = true;
        var target = new Vector2(revivePosition.X, revivePosition.Y);
        var start = target;
        if (gameManager?.cameraFollow?.GetComponent<Camera>() is { } cam)
            start = new Vector2(revivePosition.X, cam.transform.position.Y - cam.orthographicSize);
        thisTransform.position = new Vector3(start, 0f);
        var elapsed = 0f;
        while (elapsed < ReviveRiseSeconds)
        {
            thisRigidbody.MovePosition(start + (target - start) * (elapsed / ReviveRiseSeconds));
            yield return null;
            elapsed += Time.deltaTime;
        }
        // Exactly at the death point, from rest.
        thisTransform.position = new Vector3(target, 0f);
        thisRigidbody.position = target;
        thisRigidbody.velocity = Vector2.Zero;
        _rising = false;
        gameManager?.ShowTutorial();
        if (thisCollider is not null) thisCollider.enabled = true;
        OnBackInPlace();
    }

    /// <summary>The revived hero has just come to rest where it died, its collider on again (a hero with loose parts settles them).</summary>
    protected virtual void OnBackInPlace() { }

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
