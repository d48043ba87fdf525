/*
 * Writes one layer name and one order over whatever each listed renderer held; a DisplayOrder
 * outside the enumeration puts them on "Default".
 */
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>Puts a hand-picked list of pictures on one sorting layer with one order, at start and when edited.</summary>
public sealed class LayerOrderManager : Behaviour
{
    public const string EmptyListWarning = "No Sprite Renderer has been added to the list.";

    public LayerOrder DisplayOrder = LayerOrder.Background2;
    public int sortLayer;
    public SpriteRenderer?[] thisRenderers = [];

    protected override void Start() => SetGraphicOrder();

    protected override void OnValidate() => SetGraphicOrder();

    public void SetGraphicOrder()
    {
        // The pattern fails for a null array as well as an empty one, so both end in the warning.
        if (thisRenderers is not { Length: > 0 })
        {
            Log.Warning(EmptyListWarning);
            return;
        }
        var layer = GraphicOrder.LayerName(DisplayOrder);
        foreach (var r in thisRenderers)
        {
            // An unfilled slot is passed over without a warning, and later entries are still set.
            if (r is null) continue;
            r.sortingLayerName = layer;
            r.sortingOrder = sortLayer;
        }
    }
}
