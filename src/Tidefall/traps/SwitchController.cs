using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// An invisible trigger area that sends <c>SwitchActivated</c> to its <see cref="target"/> when the hero (or an enemy,
/// as <see cref="activator"/> says) enters or leaves it. A once-only switch fires again after its chunk is reused,
/// since enabling the switch clears its memory.
/// </summary>
public sealed class SwitchController : Behaviour
{
    public enum activationType { OnEnter = 0, OnExit = 1 }
    public enum activatorTag { Player = 0, Enemy = 1 }
    public enum EditingOperation { none, createBoxCollider, createCircularCollider }

    public const string SwitchTag = "Switch";
    public const string Message = "SwitchActivated";

    public activationType activationMode = activationType.OnEnter;
    public GameObject? target;
    public activatorTag activator = activatorTag.Player;
    public bool singleCall = true;
    public bool autoDestroy;
    public Sprite? boxSprite;
    public Sprite? circleSprite;
    /// <summary>Runs once when the file is reloaded in the level editor; ignored in a player's game.</summary>
    public EditingOperation editingOperation = EditingOperation.none;

    SpriteRenderer? Renderer;
    bool didCalled;

    /// <summary>Whether the message has been sent since the switch was last enabled.</summary>
    public bool hasFired => didCalled;

    protected override void Awake()
    {
        tag = SwitchTag;
        Renderer = GetComponent<SpriteRenderer>();
        if (Renderer is not null) Renderer.enabled = LevelEditing.IsEditing(engine);
    }

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        tag = SwitchTag;
        Renderer = GetComponent<SpriteRenderer>();
        var editing = LevelEditing.IsEditing(engine);
        if (Renderer is not null) Renderer.enabled = editing;
        if (!editing) return;
        if (editingOperation == EditingOperation.createBoxCollider) createBoxCollider();
        else if (editingOperation == EditingOperation.createCircularCollider) createCircularCollider();
        else return;
        // The running game writes no content files: the area to keep is logged for the chunk file.
        Log.Info($"Switch {name}: {editingOperation}; in the chunk file give it a {(editingOperation == EditingOperation.createBoxCollider ? "BoxCollider2D" : "CircleCollider2D")} with isTrigger: true and its SpriteRenderer the sprite {Renderer?.sprite?.name ?? "(none)"}.");
    }

    protected override void OnEnable() => didCalled = false;

    string ActivatorTagName => activator == activatorTag.Enemy ? "Enemy" : "Player";

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (activationMode != activationType.OnEnter) return;
        if (!other.CompareTag(ActivatorTagName)) return;
        if (singleCall && didCalled) return;
        Fire();
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (activationMode != activationType.OnExit) return;
        if (!other.CompareTag(ActivatorTagName)) return;
        if (!singleCall || !didCalled) Fire();
        // Every matching exit destroys an auto-destroying switch, also one whose message was held back.
        if (autoDestroy) Destroy(gameObject);
    }

    void Fire()
    {
        didCalled = true;
        if (target is null || target.destroyed)
        {
            Log.Error($"Switch {name} has no target to send {Message} to.");
            return;
        }
        target.SendMessage(Message);
    }

    /// <summary>Level editing: makes the switch a rectangular trigger area, dropping a circular one.</summary>
    public void createBoxCollider() => CreateShape<BoxCollider2D, CircleCollider2D>(boxSprite);

    /// <summary>Level editing: makes the switch a circular trigger area, dropping a rectangular one.</summary>
    public void createCircularCollider() => CreateShape<CircleCollider2D, BoxCollider2D>(circleSprite);

    void CreateShape<TWanted, TOther>(Sprite? picture) where TWanted : Collider2D, new() where TOther : Collider2D
    {
        if (GetComponent<TOther>() is { } other) Destroy(other);
        if (GetComponent<TWanted>() is not null) return;
        var collider = gameObject.AddComponent<TWanted>();
        collider.isTrigger = true;
        Renderer ??= GetComponent<SpriteRenderer>() ?? gameObject.AddComponent<SpriteRenderer>();
        Renderer.sprite = picture;
    }
}
