using Tidefall.Platform.Core;

namespace Tidefall.Traps;

/// <summary>
/// A silent rotor: it turns about its centre from the start, or from <see cref="SwitchActivated"/> when it waits for a
/// switch, and once started keeps turning for the rest of the run. Each placing starts it from its placed angle.
/// </summary>
public sealed class KillerSnakeProppeler : Behaviour, ITimedTrap
{
    public enum rotationType { RotateToLeft = 0, RotateToRight = 1 }

    public rotationType rotationDirection = rotationType.RotateToLeft;
    /// <summary>Degrees per second.</summary>
    public float speed = 10f;
    public bool activatedFromSwitch;

    Transform thisTransform = null!;
    bool canRotate = true;
    float _placedAngle;

    public bool turning => canRotate;

    protected override void Awake()
    {
        thisTransform = transform;
        _placedAngle = thisTransform.localRotation;
    }

    protected override void Start()
    {
        if (activatedFromSwitch) canRotate = false;
    }

    protected override void OnDisable() => thisTransform.localRotation = _placedAngle;

    protected override void Update()
    {
        if (canRotate) Rotor.Turn(thisTransform, rotationDirection == rotationType.RotateToRight, speed, Time.deltaTime);
    }

    public void SwitchActivated() => canRotate = true;

    public float cycleSeconds => Rotor.FullTurn(speed);
}
