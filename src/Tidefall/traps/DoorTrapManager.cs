using System.Numerics;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Presentation;

namespace Tidefall.Traps;

/// <summary>
/// A trap door that lets the hero through once. Its trigger is a thin strip a quarter unit below the door's origin;
/// when the hero leaves the strip (either way) the animator's "ActivateTrap" trigger springs the door and the strip
/// switches off until the door's chunk is enabled again. The two halves are drawn on one layer.
/// </summary>
public sealed class DoorTrapManager : Behaviour
{
    public const string InactiveState = "Inactive";
    public const string ActivateTrigger = "ActivateTrap";
    /// <summary>Height of the trigger strip and its drop below the door's origin.</summary>
    public const float StripHeight = 0.1f, StripOffset = -0.25f;

    public float speed = 1f;
    public LayerOrder DisplayOrder = LayerOrder.Background2;
    public int sortLayer;
    public GameObject? leftObject;
    public GameObject? rightObject;
    public SpriteRenderer? leftRenderer;
    public SpriteRenderer? rightRenderer;

    Animator? animController;
    BoxCollider2D? thisCollider;

    /// <summary>Whether the door has sprung since its chunk was last enabled.</summary>
    public bool sprung => thisCollider is { enabled: false };

    protected override void Awake() => Find();

    void Find()
    {
        animController = GetComponent<Animator>();
        thisCollider = GetComponent<BoxCollider2D>();
        if (animController is null || thisCollider is null)
            Log.Warning($"Trap door {name} needs an Animator and a BoxCollider2D on its own object.");
    }

    protected override void Start()
    {
        if (animController is not null) animController.speed = speed;
        SetGraphicOrder();
        if (thisCollider is not null)
        {
            thisCollider.size = new Vector2(thisCollider.size.X, StripHeight);
            thisCollider.offset = new Vector2(0f, StripOffset);
        }
    }

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        SetGraphicOrder();
    }

    protected override void OnEnable()
    {
        if (thisCollider is not null) thisCollider.enabled = true;
        animController?.Play(InactiveState);
    }

    protected override void OnDisable() => animController?.ResetTrigger(ActivateTrigger);

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.tag != "Player" || thisCollider is not { enabled: true }) return;
        animController?.SetTrigger(ActivateTrigger);
        thisCollider.enabled = false;
        AudioController.controller?.PlayTrapDoorOpenFX();
    }

    public void SetGraphicOrder() =>
        GraphicOrder.ApplyToHalves(leftObject, rightObject, ref leftRenderer, ref rightRenderer, DisplayOrder, sortLayer);
}
