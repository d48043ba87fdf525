using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Presentation;

namespace Tidefall.Hero;

/// <summary>
/// The hero of the HotDog mode. A tap anywhere (the frame a press goes down, not while it is held) adds an upward
/// impulse to the body's velocity and sets it spinning by a small random torque; between taps it falls. The score is
/// the number of column checkpoints passed, never the height. Coins, keys, hazards, death, the hand-over and the
/// revive are every hero's (<see cref="HeroBase"/>); paths handed out by switches and gates leave this hero where it is.
/// </summary>
public sealed class HotDogController : HeroBase
{
    /// <summary>The torque of a jump is drawn from this integer range, the upper end excluded: −3 to 2.</summary>
    public const int MinTorque = -3, MaxTorqueExclusive = 3;

    /// <summary>The stream the jump's spin is drawn from; its own, so a tap never shifts the traps' shared draws.</summary>
    public const string RandomStream = "hotdog-spin";

    public Vector2 jumpForce = new(0f, 10f);
    public ParticleSystem? musicPS;

    GameRandom _rng = null!;
    int _lastTorque;

    /// <summary>The torque drawn for the last jump (for tests and tools).</summary>
    public int lastTorque => _lastTorque;

    protected override void Awake()
    {
        base.Awake();
        _rng = engine.Random[RandomStream];
    }

    /// <summary>Gates and route switches hand out paths; this hero does not follow them.</summary>
    public override void prepareHeroToFollowAPath(Transform[] path) { }

    protected override void Update()
    {
        // A tap (touch, mouse, a tap key or the pad's A) is the frame the press goes down; holding does nothing more.
        // Where it lands does not matter; a press over a control is the control's.
        if (!Input.ReadPlayControl().tapped || Rising) return;
        StartRunOnPress();
        Jump();
    }

    /// <summary>
    /// One jump: the impulse is added to the current velocity (two quick taps push harder than one, up to the speed
    /// limit), and the spin starts afresh from a torque drawn over −3 to 2 that acts over the next physics step.
    /// </summary>
    public void Jump()
    {
        if (IsDead) return;
        AudioController.controller?.PlayRightBloopFX();
        thisRigidbody.AddForce(jumpForce, ForceMode2D.Impulse);
        _lastTorque = _rng.Range(MinTorque, MaxTorqueExclusive);
        thisRigidbody.angularVelocity = 0f;
        thisRigidbody.AddTorque(_lastTorque);
        musicPS?.Play();
    }

    // At rest (waiting for the first tap, dead, or rising after a revive) the body's speed is left alone.
    protected override void FixedUpdate()
    {
        if (!thisRigidbody.isKinematic) ClampSpeed();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag("Checkpoint"))
        {
            base.OnTriggerEnter2D(other);
            return;
        }
        // A hero that died earlier in this step scores nothing more.
        if (IsDead) return;
        // Switched off once scored, so a column counts once until it is reused on top of the stack.
        if (gameManager is not null)
        {
            gameManager.score += 1;
            gameManager.UpdateScoreText(gameManager.score);
        }
        other.enabled = false;
    }
}
