using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// A fish that waits in place, swims off in a direction drawn each time its chunk is placed (left, down, down-left or
/// not at all), or homes in on the hero while the hero is inside its homing area (on only in
/// <see cref="mineType.areaChase"/>). Its picture turns to face where it swims. Parked with its chunk, it is back
/// where it was placed, facing as it was.
/// </summary>
public sealed class FishEnemyManager : Behaviour
{
    public enum mineType { stationary = 0, randomDirection = 1, areaChase = 2 }

    public mineType mode = mineType.stationary;
    /// <summary>Swim speed in units per second, or the homing rate per second.</summary>
    public float speed = 1f;
    /// <summary>Radius of the homing area, units.</summary>
    public float radius = 2f;
    /// <summary>The fish's picture object, turned to face the swimming direction.</summary>
    public Transform? enemyTransform;
    /// <summary>The fish's picture (painted facing right), mirrored vertically when it swims left or down so it stays upright.</summary>
    public SpriteRenderer? enemy;
    /// <summary>The swimming direction drawn when the chunk was placed.</summary>
    [NonSerialized] public Vector3 randomDirection;

    CircleCollider2D? areaCollider;
    Transform thistransform = null!;
    bool canMove;
    Vector3 origin;
    float _startFacing;
    bool _startFlip;
    GameRandom _random = null!;

    /// <summary>Whether the fish is swimming off now.</summary>
    public bool swimming => canMove;

    protected override void Awake()
    {
        thistransform = transform;
        // Taken when created rather than at start: a chunk built and parked at once must not send its fish to 0.
        origin = thistransform.localPosition;
        _startFacing = enemyTransform?.localRotation ?? 0f;
        _startFlip = enemy?.flipY ?? false;
        areaCollider = GetComponent<CircleCollider2D>();
        _random = engine.Random[RandomStreams.Game];
        ApplyArea();
    }

    protected override void OnValidate() => ApplyArea();

    protected override void OnEnable()
    {
        ApplyArea();
        if (mode == mineType.randomDirection) DrawDirection();
    }

    protected override void Start()
    {
        canMove = false;
        if (mode == mineType.randomDirection) DrawDirection();
    }

    protected override void OnDisable()
    {
        canMove = false;
        thistransform.localPosition = origin;
        if (enemyTransform is not null) enemyTransform.localRotation = _startFacing;
        if (enemy is not null) enemy.flipY = _startFlip;
    }

    protected override void Update()
    {
        if (mode != mineType.randomDirection || !canMove) return;
        thistransform.Translate(randomDirection * (speed * Time.deltaTime));
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (!other.CompareTag("Player")) return;
        var from = thistransform.position;
        var to = other.transform.position;
        thistransform.position = Homing.StepTowards(from, to, speed * Time.fixedDeltaTime);
        Face(to.X - from.X, to.Y - from.Y);
    }

    /// <summary>Turns the picture to face (x, y), mirrored vertically exactly when x or y is negative.</summary>
    public void Face(float x, float y)
    {
        if (enemyTransform is not null) enemyTransform.localRotation = MathF.Atan2(y, x) * Mathf.Rad2Deg;
        if (enemy is not null) enemy.flipY = x < 0f || y < 0f;
    }

    // Each of x and y is -1 or 0: the fish swims left, down, down-left, or stays where it is.
    void DrawDirection()
    {
        var x = _random.Range(-1, 1);
        var y = _random.Range(-1, 1);
        randomDirection = new Vector3(x, y, 0f);
        Face(x, y);
        canMove = true;
    }

    void ApplyArea()
    {
        if (areaCollider is null) return;
        areaCollider.enabled = mode == mineType.areaChase;
        if (areaCollider.enabled) areaCollider.radius = radius;
    }
}
