using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>A background picture that shows the painting of its game mode: diving, kids, or endless (also for any other value).</summary>
public sealed class BackgroundManager : Behaviour
{
    public enum BKG { diving = 0, endless = 1, kids = 2 }

    public BKG backgroundToUse = BKG.endless;
    public Sprite? divingBKG;
    public Sprite? endlessBKG;
    public Sprite? kidsBKG;

    SpriteRenderer? thisSpriteRenderer;

    protected override void Awake() => thisSpriteRenderer = GetComponent<SpriteRenderer>();

    protected override void Start() => changeBackground();

    protected override void OnValidate()
    {
        thisSpriteRenderer = GetComponent<SpriteRenderer>();
        changeBackground();
    }

    public void changeBackground()
    {
        if (thisSpriteRenderer is null) return;
        var sprite = backgroundToUse switch
        {
            BKG.diving => divingBKG,
            BKG.kids => kidsBKG,
            _ => endlessBKG,
        };
        // A mode without its own painting keeps the picture showing rather than leaving the backdrop empty.
        if (sprite is null)
        {
            Log.Warning($"{name} (BackgroundManager): no background set for \"{backgroundToUse}\"; the current one stays.");
            return;
        }
        thisSpriteRenderer.sprite = sprite;
    }
}
