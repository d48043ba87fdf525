using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>A tuft of algae, green or red (other values show <see cref="green"/>), mirrored as <see cref="FlipX"/> and <see cref="FlipY"/> say.</summary>
public sealed class AlgaeManager : SceneryVariant
{
    public enum graphicType { green = 0, red = 1 }

    public graphicType spriteToUse = graphicType.green;
    public Sprite? green;
    public Sprite? red;
    public bool FlipX;
    public bool FlipY;

    protected override Type variants => typeof(graphicType);

    protected override int variant { get => (int)spriteToUse; set => spriteToUse = (graphicType)value; }

    protected override int fallback => (int)graphicType.green;

    protected override Sprite? PictureOf(int value) => (graphicType)value switch
    {
        graphicType.green => green,
        graphicType.red => red,
        _ => null,
    };

    protected override void Awake()
    {
        base.Awake();
        ApplyFlip();
    }

    protected override void AdoptHandPicked(SpriteRenderer r)
    {
        base.AdoptHandPicked(r);
        FlipX |= r.flipX;
        FlipY |= r.flipY;
    }

    protected override bool TrySelect(Sprite sprite)
    {
        if (base.TrySelect(sprite)) return true;
        // A tuft painted in neither colour (the teal one) was picked by hand: it becomes this tuft's green picture.
        spriteToUse = graphicType.green;
        green = sprite;
        return true;
    }

    public override void changeBackground()
    {
        base.changeBackground();
        ApplyFlip();
    }

    void ApplyFlip()
    {
        if (thisSpriteRenderer is null) return;
        thisSpriteRenderer.flipX = FlipX;
        thisSpriteRenderer.flipY = FlipY;
    }
}
