using Tidefall.Platform.Core;

namespace Tidefall.Traps;

/// <summary>
/// Spins a decorative propeller (<see cref="heliceTransform"/>) on game time, or on real time with
/// <see cref="useUnscaledtime"/> so that it keeps spinning while the game is frozen. Harmless scenery.
/// </summary>
public sealed class HeliceManager : Behaviour
{
    public enum rotationType { RotateToLeft = 0, RotateToRight = 1 }

    public rotationType rotationDirection = rotationType.RotateToLeft;
    /// <summary>Degrees per second.</summary>
    public float speed = 15f;
    public bool useUnscaledtime;
    /// <summary>The object spun.</summary>
    public Transform? heliceTransform;

    float _placedAngle;

    protected override void Awake()
    {
        if (heliceTransform is null) Log.Warning($"HeliceManager on {name} has no heliceTransform: nothing will spin.");
        _placedAngle = heliceTransform?.localRotation ?? 0f;
    }

    protected override void OnDisable()
    {
        if (heliceTransform is not null) heliceTransform.localRotation = _placedAngle;
    }

    protected override void Update()
    {
        if (heliceTransform is null) return;
        var dt = useUnscaledtime ? Time.unscaledDeltaTime : Time.deltaTime;
        Rotor.Turn(heliceTransform, rotationDirection == rotationType.RotateToRight, speed, dt);
    }
}
