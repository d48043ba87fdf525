using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Presentation;

/// <summary>
/// Moves a backdrop after its target with a lag and a sideways look-ahead, so the backdrop drifts rather than being
/// fixed to the screen. The backdrop leaves its parent at start and from then on moves only by this behaviour.
/// </summary>
public sealed class BackgroundFollow : Behaviour
{
    public enum Type { FreeMovement = 0, OnlyXAxis = 1, OnlyYAxis = 2 }

    /// <summary>The smoothing time used far from the origin when <see cref="useLimit"/> is set.</summary>
    const float FarDamping = 0.1f;

    /// <summary>
    /// Closer to its goal than this (units; about a hundredth of a pixel in the window) and slower than this per
    /// second, the backdrop is put on the goal and stops: the smoothing alone would creep on for many seconds in
    /// steps no one can see, and a backdrop that has come to rest need not be drawn again.
    /// </summary>
    const float SettleDistance = 1e-4f;

    public Transform? target;
    public float damping = 1f;
    public float lookAheadFactor = 3f;
    public float lookAheadReturnSpeed = 0.5f;
    public float lookAheadMoveThreshold = 0.1f;
    public Type movementType = Type.FreeMovement;
    public bool useLimit;
    public float limitDistance;

    float m_OffsetZ;
    Vector3 m_LastTargetPosition;
    Vector3 m_CurrentVelocity;
    Vector3 m_LookAheadPos;
    float m_damping;

    protected override void Start()
    {
        m_damping = damping;
        if (target is null)
        {
            Log.Warning($"BackgroundFollow on {name} has no target; the backdrop stays where it is.");
            return;
        }
        m_LastTargetPosition = target.position;
        m_OffsetZ = transform.position.Z - target.position.Z;
        transform.SetParent(null, worldPositionStays: true);
    }

    protected override void Update()
    {
        if (target is null || target.destroyed) return;
        var t = target.position;
        var dx = t.X - m_LastTargetPosition.X;
        if (MathF.Abs(dx) > lookAheadMoveThreshold)
            m_LookAheadPos = new Vector3(lookAheadFactor * MathF.Sign(dx), 0, 0);
        else
            m_LookAheadPos = Mathf.MoveTowards(m_LookAheadPos, Vector3.Zero, lookAheadReturnSpeed * Time.deltaTime);

        var goal = t + m_LookAheadPos + new Vector3(0, 0, m_OffsetZ);
        damping = m_damping;
        if (useLimit && (MathF.Abs(t.X) > limitDistance || MathF.Abs(t.Y) > limitDistance)) damping = FarDamping;

        var s = SmoothDamp.Step(transform.position, goal, ref m_CurrentVelocity, damping, Time.deltaTime);
        if (Vector3.DistanceSquared(s, goal) < SettleDistance * SettleDistance && m_CurrentVelocity.LengthSquared() < SettleDistance * SettleDistance)
        {
            s = goal;
            m_CurrentVelocity = Vector3.Zero;
        }
        transform.position = movementType switch
        {
            Type.OnlyXAxis => new Vector3(s.X, t.Y, s.Z),
            Type.OnlyYAxis => new Vector3(t.X, s.Y, s.Z),
            _ => s,
        };
        m_LastTargetPosition = t;
    }

    /// <summary>The current look-ahead offset (for tests and tools).</summary>
    public Vector3 lookAhead => m_LookAheadPos;
}
