using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Presentation;

namespace Tidefall.Traps;

/// <summary>
/// A smasher: two jaws that its animator drives open and shut in a loop, on game time (a paused game freezes them).
/// The animation calls <see cref="TrapClosedEvent"/> at the moment the jaws meet, and the snap is played from its start
/// each time, even over one still sounding. Both jaws draw on one layer with one order.
/// </summary>
public sealed class SmashManager : Behaviour, ITimedTrap
{
    /// <summary>Playing speed of the smasher's animator; 2 snaps twice as often.</summary>
    public float speed = 1f;
    /// <summary>The snap sound.</summary>
    public AudioSourceManager? source;
    public LayerOrder DisplayOrder = LayerOrder.Background2;
    public int sortLayer;
    public GameObject? leftObject;
    public GameObject? rightObject;
    public SpriteRenderer? leftRenderer;
    public SpriteRenderer? rightRenderer;

    Animator? animController;

    protected override void Awake() => animController = GetComponent<Animator>();

    protected override void Start()
    {
        animController = GetComponent<Animator>();
        if (animController is null) Log.Warning($"SmashManager on {name} has no Animator: its jaws will not move.");
        else animController.speed = speed;
        SetGraphicOrder();
    }

    protected override void OnValidate()
    {
        SetGraphicOrder();
        if (animController is not null) animController.speed = speed;
    }

    /// <summary>Puts both jaws on <see cref="DisplayOrder"/> with the order <see cref="sortLayer"/>.</summary>
    public void SetGraphicOrder() =>
        GraphicOrder.ApplyToHalves(leftObject, rightObject, ref leftRenderer, ref rightRenderer, DisplayOrder, sortLayer);

    /// <summary>The jaws have met: the snap, from its start. A smasher out of view snaps unheard.</summary>
    public void TrapClosedEvent()
    {
        if (source is not null && ShooterSound.Heard(engine, transform.position)) source.PlayAudioImmediate();
    }

    /// <summary>One open-and-shut of the looping clip, at the animator's and the state's speed.</summary>
    public float cycleSeconds
    {
        get
        {
            if (animController?.controller is not { states.Count: > 0 } c) return 0f;
            var state = c.states[0];
            foreach (var s in c.states)
                if (s.name == c.defaultState) { state = s; break; }
            var rate = speed * state.speed;
            return state.clip is { loop: true, length: > 0f } clip && rate > 0f ? clip.length / rate : 0f;
        }
    }
}
