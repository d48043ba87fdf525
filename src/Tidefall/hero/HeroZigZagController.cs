namespace Tidefall.Hero;

/// <summary>
/// The hero of the zigzag levels: once a press has started the run it flies without pause along one of its two
/// diagonals (<see cref="HeroController.leftForceDirection"/>, <see cref="HeroController.rightForceDirection"/>), driven
/// anew in every physics step, and each accepted press reverses it; the first press sends it to the right. A press
/// counts in the frame it goes down (holding it does nothing more), wherever it lands and from whatever device (a
/// touch, the mouse, a tap key, a gamepad's A), except on a control or while the hero is carried along a path. Score and paths are the main hero's; coins, contacts, death and revive are every hero's.
/// </summary>
public sealed class HeroZigZagController : HeroController
{
    bool canMove;
    bool goingToRight;

    /// <summary>Whether a press has started the drive (never cleared for the rest of the run).</summary>
    public bool CanMove => canMove;

    /// <summary>The current diagonal: true is up-right, false up-left.</summary>
    public bool GoingToRight => goingToRight;

    protected override void HandleInput()
    {
        // Touch, mouse, keys and gamepad alike; a press on a control reads as no press.
        if (!Input.ReadPlayControl().tapped || MovingOnPath || Rising) return;
        StartRunOnPress();
        canMove = true;
        goingToRight = !goingToRight;
    }

    protected override void FixedUpdate()
    {
        ClampSpeedOffPath();
        // A press held on a control (the pause button) holds the drive too; a mouse merely resting there does not.
        if (!canMove || MovingOnPath || Rising || (Input.GetMouseButton(0) && Input.IsPointerOverControl())) return;
        if (goingToRight) MoveToRight();
        else MoveToLeft();
    }
}
