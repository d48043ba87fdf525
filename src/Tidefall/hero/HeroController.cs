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
/// The creature the player steers. A press held on the left or right half of the screen sets a fixed up-left or
/// up-right velocity every frame; the physics step clamps the speed. The height climbed is the score. Coins and keys
/// add run coins; hazards ("Enemy", "Wall") kill. A switch or gate can fly the hero along a path as a kinematic body.
/// A hero of another mode (<see cref="HeroZigZagController"/>) replaces only the input step and the physics step.
/// </summary>
public class HeroController : HeroBase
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
    public Vector2 leftForceDirection;
    public Vector2 rightForceDirection;
    public float maxSpeed = 4.25f;
    public bool startAsKinematic = true;
    public bool clampMaxSpeed = true;
    public float speed = 7f;
    public float reachDistance = 1f;
    public float rotationSpeed = 1f;
    public bool shakeCameraOnDie = true;
    public float shakeTime = 0.3f;
    public float shakeIntensity = 0.1f;
    public Sprite?[] heroeSprites = [];
    public GameObject? leftTentacle;
    public GameObject? middleTentacle;
    public GameObject? rightTentacle;
    public GameObject? heroPS;
    public GameObject? heroDiePSPrefab;

    GameObject? heroDiePS;
    bool isDead;
    Rigidbody2D thisRigidbody = null!;
    SpriteRenderer? thisSpriteRenderer;
    CircleCollider2D? thisCollider;
    Transform[] nodes = [];
    int currentNodeIndex;
    Transform thisTransform = null!;
    bool movingOnPath;
    Transform? leftTentacleTransform, midTentacleTransform, rightTentacleTransform;
    Vector3 revivePoisiton;
    Rigidbody2D[] _segments = [];
    WaitForSeconds? _handOverWait;
    WaitForSeconds? _shakeWait;
    WaitForSeconds? _blinkWait;
    GameManager.GameManagerDelegate? myReviveListener;
    Coroutine? blinkCoroutine;
    Coroutine? _invincibleEnd;
    bool _rising;

    public bool IsDead => isDead;
    public bool MovingOnPath => movingOnPath;
    public Vector3 RevivePosition => revivePoisiton;
    /// <summary>Whether the post-revive blink (and its invincibility) is running.</summary>
    public bool Blinking => blinkCoroutine is not null;
    /// <summary>Whether the revived hero is still rising back to where it died.</summary>
    public bool Rising => _rising;

    protected override void Awake()
    {
        thisRigidbody = GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException($"Hero {name} needs a Rigidbody2D.");
        thisTransform = transform;
        thisSpriteRenderer = GetComponent<SpriteRenderer>();
        thisCollider = GetComponent<CircleCollider2D>();
        leftTentacleTransform = leftTentacle?.transform;
        midTentacleTransform = middleTentacle?.transform;
        rightTentacleTransform = rightTentacle?.transform;
        _segments = CollectSegments();

        var selected = GameController.controller?.HeroSelected ?? 0;
        if (thisSpriteRenderer is not null && selected >= 0 && selected < heroeSprites.Length && heroeSprites[selected] is { } picture)
            thisSpriteRenderer.sprite = picture;

        heroPS?.SetActive(false);
        isDead = false;
        movingOnPath = false;
        thisRigidbody.interpolation = RigidbodyInterpolation2D.Interpolate;
        _handOverWait = new WaitForSeconds(HandOverDelay);
        _shakeWait = new WaitForSeconds(shakeTime);
        _blinkWait = new WaitForSeconds(BlinkHalfSeconds);
    }

    // Left, then middle, then right: each tentacle's direct children are its segments.
    Rigidbody2D[] CollectSegments()
    {
        var list = new List<Rigidbody2D>();
        foreach (var parent in new[] { leftTentacleTransform, midTentacleTransform, rightTentacleTransform })
        {
            if (parent is null) continue;
            for (var i = 0; i < parent.childCount; i++)
                if (parent.GetChild(i).gameObject.GetComponent<Rigidbody2D>() is { } rb) list.Add(rb);
        }
        return list.ToArray();
    }

    protected override void Start()
    {
        if (!BuildInfo.isDevelopmentBuild) godMode = false;
        thisRigidbody.bodyType = startAsKinematic ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public override void setGameManager(GameManager manager) => gameManager = manager;

    protected override void Update()
    {
        HandleInput();
        UpdateScore();
        if (movingOnPath && nodes.Length > 0) FollowPath();
    }

    /// <summary>The input step of the frame: turns this frame's press into the hero's motion.</summary>
    protected virtual void HandleInput()
    {
        // A held press counts in every frame, not only the first one.
        var play = Input.ReadPlayControl();
        if (!play.held || movingOnPath || _rising) return;
        StartRunOnPress();
        if (play.leftHeld) MoveToLeft();
        else if (play.rightHeld) MoveToRight();
    }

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

    /// <summary>Whether the revived hero is rising back to where it died (input waits until it is in place).</summary>
    private protected bool rising => _rising;

    void UpdateScore()
    {
        if (gameManager is null || isDead) return;
        var h = MathF.Abs(thisTransform.position.Y * 0.5f);
        if (h > gameManager.score) gameManager.UpdateScoreText((int)h);
    }

    public void MoveToLeft()
    {
        if (isDead) return;
        AudioController.controller?.PlayLeftBloopFX();
        thisRigidbody.velocity = leftForceDirection;
    }

    public void MoveToRight()
    {
        if (isDead) return;
        AudioController.controller?.PlayRightBloopFX();
        thisRigidbody.velocity = rightForceDirection;
    }

    protected override void FixedUpdate() => ClampSpeed();

    /// <summary>The physics step's speed clamp (not on a path): a speed beyond <see cref="maxSpeed"/> on either axis is cut to it.</summary>
    private protected void ClampSpeed()
    {
        if (!clampMaxSpeed || movingOnPath) return;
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

    // ---------------------------------------------------------------- paths

    public override void prepareHeroToFollowAPath(Transform[] path)
    {
        if (path.Length == 0) return;
        // A kinematic body keeps its velocity and the physics step would add it to the path's own move each frame.
        thisRigidbody.velocity = Vector2.Zero;
        thisRigidbody.angularVelocity = 0f;
        thisRigidbody.bodyType = RigidbodyType2D.Kinematic;
        SetTentaclesAsKinematic();
        nodes = (Transform[])path.Clone();
        // A new path handed over while on a path keeps the node index unless it lies beyond the new path.
        if (currentNodeIndex >= nodes.Length) currentNodeIndex = 0;
        movingOnPath = true;
        heroPS?.SetActive(true);
        AudioController.controller?.PlayPathTravelFX();
    }

    void FollowPath()
    {
        var node = nodes[currentNodeIndex];
        var here = thisTransform.position;
        var goal = node.position;
        var d = Vector3.Distance(here, goal);
        var next = Mathf.MoveTowards(here, goal, speed * Time.deltaTime);
        thisTransform.position = next;
        if (rotationSpeed > 0f)
        {
            var dir = goal - next;
            if (dir.LengthSquared() > 0f)
            {
                var angle = MathF.Atan2(dir.Y, dir.X) * Mathf.Rad2Deg - 90f;
                thisTransform.rotation = Mathf.LerpAngle(thisTransform.rotation, angle, Time.deltaTime * rotationSpeed);
            }
        }
        if (d <= reachDistance) currentNodeIndex++;
        if (currentNodeIndex >= nodes.Length) EndPath();
    }

    void EndPath()
    {
        movingOnPath = false;
        currentNodeIndex = 0;
        thisTransform.rotation = 0f;
        thisRigidbody.bodyType = RigidbodyType2D.Dynamic;
        SetTentaclesAsDynamic();
        heroPS?.SetActive(false);
        nodes = [];
        thisRigidbody.velocity = Vector2.Zero;
        thisRigidbody.velocity = new Vector2(0f, leftForceDirection.Y);
    }

    public void SetTentaclesAsKinematic()
    {
        foreach (var rb in _segments)
        {
            rb.bodyType = RigidbodyType2D.Kinematic;
            rb.velocity = Vector2.Zero;
        }
    }

    public void SetTentaclesAsDynamic()
    {
        foreach (var rb in _segments)
        {
            rb.velocity = Vector2.Zero;
            rb.bodyType = RigidbodyType2D.Dynamic;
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
        // Where it was seen: the drawn position lags the body by up to one physics step.
        thisTransform.position = revivePoisiton;
        if (thisSpriteRenderer is not null) thisSpriteRenderer.enabled = false;
        if (thisCollider is not null) thisCollider.enabled = false;
        if (heroDiePSPrefab is not null) heroDiePS = Instantiate(heroDiePSPrefab, thisTransform.position, 0f);
        AudioController.controller?.PlayExplosionFX();
        if (shakeCameraOnDie) StartCoroutine(ShakeCamera());
        StartCoroutine(HandOver());
    }

    IEnumerator ShakeCamera()
    {
        CameraShake.Shake(shakeTime, shakeIntensity);
        yield return _shakeWait;
    }

    IEnumerator HandOver()
    {
        yield return _handOverWait;
        ShowGameOver();
    }

    /// <summary>The hand-over after death: the revive offer when the run allows one, else the game-over panel.</summary>
    void ShowGameOver()
    {
        if (gameManager is not null)
        {
            if (gameManager.reviveAllowed)
            {
                SetReviveListener();
                gameManager.ShowReviveMenu();
            }
            else gameManager.ShowGameOver();
        }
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
        blinkCoroutine = StartCoroutine(Blink());
    }

    IEnumerator Blink() => BlinkWhileInvincible(thisSpriteRenderer, _blinkWait, GameSettings.Of(engine).reducedMotion);

    /// <summary>
    /// The revive blink every hero shows while invincible: grey and white by turns until stopped. With reduced motion
    /// the hero is shown steadily dimmed for the same time instead of flashing ten times a second.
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
        var target = new Vector2(revivePoisiton.X, revivePoisiton.Y);
        var start = target;
        if (gameManager?.cameraFollow?.GetComponent<Camera>() is { } cam)
            start = new Vector2(revivePoisiton.X, cam.transform.position.Y - cam.orthographicSize);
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
        SetTentaclesAsKinematic();
        SetTentaclesAsDynamic();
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
