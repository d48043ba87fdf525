using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// A piece of static scenery that shows one of a few pictures on its own sprite renderer, lit or plain. Each kind
/// names its variants and their pictures; this base picks the material and keeps the renderer in step with the data:
/// when created it finds the renderer, at start it shows the variant and material, and when edited it does both again.
/// <para>
/// A template of a scenery piece leaves its renderer's sprite empty and is not applied when its own file loads, so
/// that a copy of it shows what it was set to. Older chunks chose the picture on the renderer instead
/// (<c>SpriteRenderer: {sprite: rock-3}</c>); when such a copy is edited and its renderer shows one of the variants'
/// pictures other than the selected one, that variant is selected, so those chunks look as they did.
/// </para>
/// </summary>
public abstract class SceneryVariant : Behaviour
{
    /// <summary>Draw with <see cref="lightMaterial"/> (a soft glow in the picture's own colour) instead of <see cref="normalMaterial"/>.</summary>
    public bool affectedbyLight;
    public SpriteMaterial lightMaterial = SpriteMaterial.light;
    public SpriteMaterial normalMaterial = SpriteMaterial.normal;

    protected SpriteRenderer? thisSpriteRenderer;

    /// <summary>The enumeration of the variant field; its values are the variants.</summary>
    protected abstract Type variants { get; }

    /// <summary>The variant field's value, as a number.</summary>
    protected abstract int variant { get; set; }

    /// <summary>The variant shown for a value outside the enumeration.</summary>
    protected abstract int fallback { get; }

    /// <summary>The picture field of a variant (null for a value outside the enumeration).</summary>
    protected abstract Sprite? PictureOf(int value);

    int chosen => Enum.IsDefined(variants, variant) ? variant : fallback;

    /// <summary>The picture of the selected variant, or of the fallback when the value is outside the enumeration.</summary>
    protected Sprite? selectedSprite => PictureOf(chosen);

    /// <summary>Takes over what an older chunk set on the renderer by hand (see the class summary).</summary>
    protected virtual void AdoptHandPicked(SpriteRenderer r)
    {
        if (r.sprite is { } shown && !ReferenceEquals(shown, selectedSprite)) TrySelect(shown);
    }

    /// <summary>Selects the variant whose picture is <paramref name="sprite"/>; false when none is.</summary>
    protected virtual bool TrySelect(Sprite sprite)
    {
        foreach (int value in Enum.GetValues(variants))
        {
            if (!ReferenceEquals(PictureOf(value), sprite)) continue;
            variant = value;
            return true;
        }
        return false;
    }

    /// <summary>Whether start applies the material as well as the picture (a rock keeps the material it was edited with).</summary>
    protected virtual bool materialAtStart => true;

    protected override void Awake() => FindRenderer();

    protected override void Start()
    {
        changeBackground();
        if (materialAtStart) changeMaterial();
    }

    protected override void OnValidate()
    {
        FindRenderer();
        // The template's own file: nothing chosen yet, and its copies must not inherit a picture that looks hand-picked.
        if (gameObject.isTemplate && transform.parent is null) return;
        if (thisSpriteRenderer is not null) AdoptHandPicked(thisSpriteRenderer);
        changeBackground();
        changeMaterial();
    }

    protected virtual void FindRenderer() => thisSpriteRenderer = GetComponent<SpriteRenderer>();

    /// <summary>Shows the selected variant's picture.</summary>
    public virtual void changeBackground()
    {
        if (thisSpriteRenderer is null) return;
        var sprite = selectedSprite;
        // A variant without a picture keeps the one showing: a deadly piece that vanished from view would be unfair.
        if (sprite is null)
        {
            Log.Warning($"{name} ({GetType().Name}): no picture set for \"{Enum.GetName(variants, chosen)}\"; the current one stays.");
            return;
        }
        thisSpriteRenderer.sprite = sprite;
    }

    public void changeMaterial()
    {
        if (thisSpriteRenderer is null) return;
        thisSpriteRenderer.material = affectedbyLight ? lightMaterial : normalMaterial;
    }
}
