using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Traps;

/// <summary>
/// A sea mine that floats where it was placed, drifts off in a direction drawn each time its chunk is placed, or homes
/// in on the hero while the hero is inside its homing area (a trigger circle on its own object, on only in
/// <see cref="mineType.areaChase"/>). Parked with its chunk, it goes back to where it was placed.
/// </summary>
public sealed class MineManager : Behaviour
{
    public enum mineType { stationary = 0, randomDirection = 1, areaChase = 2 }

    public mineType mode = mineType.stationary;
    /// <summary>Drift speed in units per second (times the length of the drift direction), or the homing rate per second.</summary>
    public float speed = 1f;
    /// <summary>Radius of the homing area, units.</summary>
    public float radius = 2f;
    /// <summary>The drift direction drawn when the chunk was placed, in the mine's own (turned) axes.</summary>
    [NonSerialized] public Vector3 randomDirection;

    CircleCollider2D? areaCollider;
    Transform thistransform = null!;
    bool canMove;
    Vector3 origin;
    GameRandom _random = null!;

    /// <summary>Whether the mine is drifting now.</summary>
    public bool drifting => canMove;

    protected override void Awake()
    {
        thistransform = transform;
        canMove = false;
        // Taken when created rather than at start: a chunk built and parked at once must not send its mines to 0.
        origin = thistransform.localPosition;
        areaCollider = GetComponent<CircleCollider2D>();
        _random = engine.Random[RandomStreams.Game];
        ApplyArea();
    }

    protected override void OnValidate() => ApplyArea();

    protected override void OnEnable()
    {
        ApplyArea();
        if (mode != mineType.randomDirection) return;
        randomDirection = new Vector3(_random.Range(0f, 1f), _random.Range(0f, 1f), 0f);
        // The turn adds to any of earlier placings; the direction is random either way.
        thistransform.Rotate(_random.Range(0, 360));
        canMove = true;
    }

    protected override void OnDisable()
    {
        canMove = false;
        thistransform.localPosition = origin;
    }

    protected override void Update()
    {
        if (mode != mineType.randomDirection || !canMove) return;
        thistransform.Translate(randomDirection * (speed * Time.deltaTime));
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (!other.CompareTag("Player")) return;
        thistransform.position = Homing.StepTowards(thistransform.position, other.transform.position, speed * Time.fixedDeltaTime);
    }

    // Only an areaChase mine homes: its area is off in the other modes.
    void ApplyArea()
    {
        if (areaCollider is null) return;
        areaCollider.enabled = mode == mineType.areaChase;
        if (areaCollider.enabled) areaCollider.radius = radius;
    }
}

/// <summary>The homing step shared by mines and fish.</summary>
static class Homing
{
    /// <summary>The point <paramref name="fraction"/> (at most 1: onto the target) of the way from <paramref name="from"/> to <paramref name="to"/>, keeping the depth.</summary>
    public static Vector3 StepTowards(Vector3 from, Vector3 to, float fraction)
    {
        var t = Math.Clamp(fraction, 0f, 1f);
        return new Vector3(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t, from.Z);
    }
}
