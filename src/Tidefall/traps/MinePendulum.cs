using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Traps;

/// <summary>
/// A mine hung on a hinge (a <see cref="HingeJoint2D"/> on <see cref="mineBody"/>): each time its chunk is placed the
/// mine is pushed once by <see cref="forceValues"/> and then swings under gravity; parked, it hangs still again where
/// it was placed, so every placing swings the same way from the same start.
/// </summary>
public sealed class MinePendulum : Behaviour
{
    /// <summary>The push given to the mine when its chunk is placed, an impulse (mass × units per second).</summary>
    public Vector2 forceValues;
    /// <summary>The swinging mine's dynamic body.</summary>
    public Rigidbody2D? mineBody;

    Vector3 _restPosition;
    float _restRotation;

    protected override void Awake()
    {
        if (mineBody is null)
        {
            Log.Warning($"MinePendulum on {name} has no mineBody: the mine will not be pushed.");
            return;
        }
        _restPosition = mineBody.transform.localPosition;
        _restRotation = mineBody.transform.localRotation;
    }

    protected override void OnEnable()
    {
        if (mineBody is null) return;
        mineBody.velocity = Vector2.Zero;
        mineBody.angularVelocity = 0f;
        mineBody.AddForce(forceValues, ForceMode2D.Impulse);
    }

    protected override void OnDisable()
    {
        if (mineBody is null) return;
        mineBody.transform.localPosition = _restPosition;
        mineBody.transform.localRotation = _restRotation;
        mineBody.velocity = Vector2.Zero;
        mineBody.angularVelocity = 0f;
    }
}
