using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Presentation;

namespace Tidefall.Traps;

/// <summary>
/// One key of a gate. The hero takes it once per enabling: a burst where it was, the key sound, one count on its
/// gate, and the key hides (picture, collider and child objects off). The hero itself adds the key's run coins when it
/// touches an object tagged "Key". When its chunk is placed again the key shows itself and can be taken again.
/// </summary>
public sealed class GateKey : Behaviour
{
    public GameObject? keyPS;
    public GateManager? gateLink;

    bool gotThisKey;
    Transform thisTransform = null!;
    CircleCollider2D? thisCollider;
    SpriteRenderer? thisSpriteRenderer;

    protected override void Awake()
    {
        thisTransform = transform;
        thisCollider = GetComponent<CircleCollider2D>();
        thisSpriteRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void Start() => gotThisKey = false;

    protected override void OnEnable()
    {
        if (thisSpriteRenderer is not null) thisSpriteRenderer.enabled = true;
        if (thisCollider is not null)
        {
            thisCollider.enabled = true;
            thisCollider.isTrigger = true;
        }
        gotThisKey = false;
        ChildActivationSolver(true);
    }

    protected override void OnDisable()
    {
        if (thisSpriteRenderer is not null) thisSpriteRenderer.enabled = false;
        if (thisCollider is not null) thisCollider.enabled = false;
        gotThisKey = false;
    }

    /// <summary>Whether the key has been taken since it was last enabled.</summary>
    public bool taken => gotThisKey;

    public void setGateManagerObject(GateManager o) => gateLink = o;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player") && !gotThisKey) playerGotThisKey();
    }

    /// <summary>Takes the key: at most once until the key is enabled again.</summary>
    public void playerGotThisKey()
    {
        if (gotThisKey) return;
        gotThisKey = true;
        if (keyPS is not null) Instantiate(keyPS, thisTransform.position, 0f);
        AudioController.controller?.PlayKeyFX();
        if (gateLink is not null) gateLink.UserGotAKey();
        else Log.Warning($"Key {name} belongs to no gate: set its gateLink.");
        HideKey();
    }

    public void HideKey()
    {
        if (thisSpriteRenderer is not null) thisSpriteRenderer.enabled = false;
        if (thisCollider is not null) thisCollider.enabled = false;
        ChildActivationSolver(false);
    }

    /// <summary>Switches every direct child object of the key on or off.</summary>
    public void ChildActivationSolver(bool active)
    {
        var t = transform;
        for (var i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(active);
    }
}
