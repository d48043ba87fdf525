using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// A fire ball of a light arc, circling clockwise about its own centre (angle 0 at the top of the circle). Each launch
/// draws a centre on the trap's diagonal from the game-wide generator, and the orbit runs through where the ball is;
/// small circles are run faster. When the trap is parked the ball hides and goes back to the trap's origin, so every
/// placing of the chunk starts the arc the same way.
/// </summary>
public sealed class BallFire : Behaviour
{
    public float speed = 5f;
    public float radius = 2f;
    public Vector2 center;

    float _angle;
    bool canMove;
    Transform thisTransform = null!;
    SpriteRenderer? thisSpriteRenderer;
    CircleCollider2D? thisCollider;
    GameRandom _random = null!;

    public bool moving => canMove;
    public float angle => _angle;

    protected override void Awake()
    {
        thisTransform = transform;
        thisSpriteRenderer = GetComponent<SpriteRenderer>();
        thisCollider = GetComponent<CircleCollider2D>();
        _random = engine.Random[RandomStreams.Game];
    }

    /// <summary>Launches the ball on a circle about a centre drawn within ±<paramref name="limit"/> on both axes.</summary>
    public void startMovement(float projectedSpeed, float limit)
    {
        Show(true);
        var r = _random.Range(-limit, limit);
        center = new Vector2(r, r);
        speed = projectedSpeed;
        var p = thisTransform.localPosition;
        radius = Vector2.Distance(new Vector2(p.X, p.Y), center);
        if (radius < 1f) speed = (radius + 1f) * speed;
        canMove = true;
    }

    public void StopMovementAndHide()
    {
        canMove = false;
        Show(false);
        // Back to the start of the first launch: the next orbit is drawn from the trap's origin, not from wherever
        // this one was cut off, so the area the balls sweep stays the same from one placing to the next.
        thisTransform.localPosition = Vector3.Zero;
        _angle = 0f;
    }

    void Show(bool on)
    {
        if (thisSpriteRenderer is not null) thisSpriteRenderer.enabled = on;
        if (thisCollider is not null) thisCollider.enabled = on;
        // A trail or glow on child objects goes with the ball.
        var t = transform;
        for (var i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(on);
    }

    protected override void Update()
    {
        if (!canMove) return;
        _angle += speed * Time.deltaTime;
        thisTransform.localPosition = new Vector3(center.X + radius * MathF.Sin(_angle), center.Y + radius * MathF.Cos(_angle), 0f);
    }
}
