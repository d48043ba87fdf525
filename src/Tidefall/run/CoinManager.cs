using Tidefall.Frontend;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Presentation;

namespace Tidefall.Run;

/// <summary>
/// A coin in a level chunk. Taken at most once per enabling: it hides, plays its sound and optionally bursts; when its
/// chunk is parked and placed again it shows itself, collectable, with its glow restarted.
/// </summary>
public sealed class CoinManager : Behaviour
{
    public enum coinType { Normal = 0, Super = 1 }
    public enum coinFXType { Audio1 = 0, Audio2 = 1 }

    public coinType type = coinType.Normal;
    public coinFXType audioType = coinFXType.Audio1;
    public bool useParicleSystem;
    public GameObject? coinFX;

    int value = 1;
    Transform thisTransform = null!;
    Animator? animController;
    CircleCollider2D? thisCollider;
    SpriteRenderer? thisSpriteRenderer;
    bool collected;
    ParticleSystem? coinLight;

    protected override void Awake()
    {
        thisTransform = transform;
        animController = GetComponent<Animator>();
        thisCollider = GetComponent<CircleCollider2D>();
        thisSpriteRenderer = GetComponent<SpriteRenderer>();
        coinLight = GetComponent<ParticleSystem>();
    }

    protected override void Start()
    {
        collected = false;
        if (animController is not null) animController.cullingMode = AnimatorCullingMode.CullCompletely;
        // Fixed from here on: a later change of type does not change the value.
        value = type == coinType.Super ? Constants.SuperCoinValue : Constants.normalCoinValue;
    }

    protected override void OnEnable()
    {
        if (thisSpriteRenderer is not null) thisSpriteRenderer.enabled = true;
        if (thisCollider is not null)
        {
            thisCollider.enabled = true;
            thisCollider.isTrigger = true;
        }
        if (collected)
        {
            coinLight?.Play();
            collected = false;
        }
    }

    protected override void OnDisable()
    {
        if (thisSpriteRenderer is not null) thisSpriteRenderer.enabled = false;
        if (thisCollider is not null) thisCollider.enabled = false;
    }

    public int getCoinValue() => value;

    /// <summary>Collects the coin; the object is hidden, not destroyed.</summary>
    public void destroyThisCoin()
    {
        if (collected) return;
        collected = true;
        var audio = AudioController.controller;
        if (type == coinType.Super) audio?.PlayExtraCoinFX();
        else if (audioType == coinFXType.Audio2) audio?.PlayNormalCoinFX2();
        else audio?.PlayNormalCoinFX1();
        // An effects template: the burst comes from the engine's pool and parks itself when its particles fade.
        if (useParicleSystem && coinFX is not null) Instantiate(coinFX, thisTransform.position, 0f);
        if (thisSpriteRenderer is not null) thisSpriteRenderer.enabled = false;
        if (thisCollider is not null) thisCollider.enabled = false;
        coinLight?.Stop();
    }

    /// <summary>Whether the coin has been taken since it was last enabled (for tests and tools).</summary>
    public bool isCollected => collected;
}
