using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// The wave laser: a short ray created between two emitters that slides back and forth between them at
/// <see cref="speed"/> units a second, on the game clock, so every wave laser moves in step whenever its chunk came
/// into play.
/// </summary>
public sealed class LaserManager : Behaviour, ITimedTrap
{
    public enum fireType { ShotFromLeft = 0, ShotFromRight = 1 }

    /// <summary>How far inside each emitter's centre the ray's centre turns back.</summary>
    public const float Inset = 0.85f;

    public fireType fireMode = fireType.ShotFromLeft;
    public LayerOrder DisplayOrder = LayerOrder.Background2;
    public int sortLayer;
    /// <summary>Units a second the ray slides at.</summary>
    [Limits(0, 100)] public float speed = 2f;
    public GameObject? waveRay;
    public GameObject? LeftLaser, RightLaser;
    public SpriteRenderer? leftRenderer, rightRenderer;

    float MinX, MaxX;
    Transform? projectile;
    Transform? thisTransform;
    bool canMove;

    /// <summary>The ray made at start, or null before it.</summary>
    public Transform? ray => projectile;
    /// <summary>There and back: twice the travel between the emitters' limits, at the sliding speed.</summary>
    public float cycleSeconds
    {
        get
        {
            if (LeftLaser is null || RightLaser is null || speed <= 0f) return 0f;
            var travel = RightLaser.transform.localPosition.X - Inset - (LeftLaser.transform.localPosition.X + Inset);
            return travel > 0f ? 2f * travel / speed : 0f;
        }
    }

    public float minX => MinX;
    public float maxX => MaxX;

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        SetGraphicOrder();
    }

    public void SetGraphicOrder() =>
        GraphicOrder.ApplyToHalves(LeftLaser, RightLaser, ref leftRenderer, ref rightRenderer, DisplayOrder, sortLayer);

    protected override void Start()
    {
        thisTransform = transform;
        if (LeftLaser is null || RightLaser is null || waveRay is null)
        {
            Log.Error($"Wave laser {name} needs both emitters and a ray to slide between them.");
            return;
        }
        MinX = LeftLaser.transform.localPosition.X + Inset;
        MaxX = RightLaser.transform.localPosition.X - Inset;
        if (MaxX < MinX) MaxX = MinX;
        var x = fireMode == fireType.ShotFromRight ? MaxX : MinX;
        var made = Instantiate(waveRay, thisTransform);
        projectile = made.transform;
        projectile.localPosition = new Vector3(x, 0, 0);
        projectile.localRotation = 0f;
        // The ray is drawn like a beam: on the emitters' layer, just behind them.
        foreach (var r in made.GetComponentsInChildren<SpriteRenderer>())
            GraphicOrder.ApplyToBeam(r, leftRenderer ?? LeftLaser.GetComponent<SpriteRenderer>(), sortLayer);
        canMove = true;
        Place();
    }

    // At the start of each physics step, so the step's trigger pass tests the ray where it is then drawn.
    protected override void FixedUpdate()
    {
        if (canMove) Place();
    }

    void Place()
    {
        if (projectile is null) return;
        projectile.localPosition = new Vector3(MinX + PingPong(Time.timeAsDouble * speed, MaxX - MinX), 0, 0);
    }

    /// <summary>Runs from 0 up to <paramref name="length"/> and back down to 0 as <paramref name="t"/> grows.</summary>
    public static float PingPong(double t, float length)
    {
        if (length <= 0f) return 0f;
        var p = t % (2.0 * length);
        if (p < 0) p += 2.0 * length;
        return (float)(p <= length ? p : 2.0 * length - p);
    }
}
