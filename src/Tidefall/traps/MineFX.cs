using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// The visible, solid body of a mine: it bursts when the hero touches it (an explosion where it was, the body hidden
/// and its collider off, so a burst happens once), and is whole again when its chunk is parked.
/// </summary>
public sealed class MineFX : Behaviour
{
    /// <summary>The explosion effect created where the mine bursts; not tracked afterwards.</summary>
    public GameObject? explosion;
    /// <summary>The mine's blinking lamp, hidden with the body when it bursts.</summary>
    public GameObject? lamp;

    SpriteRenderer? thisRenderer;
    CircleCollider2D? thisCollider;

    /// <summary>Whether the mine has burst since its chunk was placed.</summary>
    public bool burst => thisCollider is { enabled: false };

    protected override void Awake()
    {
        thisRenderer = GetComponent<SpriteRenderer>();
        thisCollider = GetComponent<CircleCollider2D>();
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.CompareTag("Player")) return;
        if (explosion is not null) Instantiate(explosion, transform.position, 0f);
        Show(false);
    }

    protected override void OnDisable() => Show(true);

    void Show(bool on)
    {
        if (thisRenderer is not null) thisRenderer.enabled = on;
        if (thisCollider is not null) thisCollider.enabled = on;
        lamp?.SetActive(on);
    }
}
