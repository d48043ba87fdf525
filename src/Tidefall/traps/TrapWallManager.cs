using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Presentation;

namespace Tidefall.Traps;

/// <summary>
/// A door-like wall that opens through its animator: "OpenDoor" starts the opening, and the open clip's event
/// <c>DoorOpened</c> passes the opening on to the next wall of a chain (<see cref="target"/>). A wall with a push-button
/// opens when the button is bumped, or when a switch area sends it <c>SwitchActivated</c>; one without opens only as the
/// next wall of another.
/// </summary>
public sealed class TrapWallManager : Behaviour
{
    public const string WaitState = "WaitState";
    public const string OpenTrigger = "OpenDoor";

    public bool usesSwitch = true;
    public float animationSpeed = 1f;
    public TrapWallManager? target;
    public Animator? anim;
    public GameObject? theSwitch;

    protected override void OnEnable() => Arm();

    protected override void OnValidate()
    {
        if (!gameObject.isTemplate) Arm();
    }

    void Arm()
    {
        theSwitch?.SetActive(usesSwitch);
        anim?.Play(WaitState);
    }

    protected override void OnDisable()
    {
        if (anim is null) return;
        anim.Rebind();
        anim.ResetTrigger(OpenTrigger);
    }

    /// <summary>Starts opening at <see cref="animationSpeed"/>, with the trap door's sound.</summary>
    public void StartOpenDoorSequence()
    {
        if (anim is null)
        {
            Log.Error($"Trap wall {name} has no animator to open with.");
            return;
        }
        // A wall already opening or open is only given the trigger again, without a second sound.
        if (anim.IsInState(WaitState) && !anim.GetTrigger(OpenTrigger)) AudioController.controller?.PlayTrapDoorOpenFX();
        anim.speed = animationSpeed;
        anim.SetTrigger(OpenTrigger);
    }

    /// <summary>
    /// A switch area's message: the wall opens as a bumped button would open it, so a chunk can open a wall when the
    /// hero swims into an area instead of asking for a bump against a wall.
    /// </summary>
    public void SwitchActivated() => StartOpenDoorSequence();

    /// <summary>Called by the open animation once the wall is open: the next wall of the chain starts opening.</summary>
    public void DoorOpened() => target?.StartOpenDoorSequence();
}
