using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>The named sorting layers a chunk piece can be put on, by number as content files store them.</summary>
public enum LayerOrder
{
    Background2 = 0,
    Background1 = 1,
    Props = 2,
    Traps = 3,
    Walls2 = 4,
    Walls1 = 5,
    Enemies = 6,
    Obstacles3 = 7,
    Obstacles2 = 8,
    Obstacles1 = 9,
    Coin = 10,
    Foreground = 11,
}

/// <summary>
/// Drawing order shared by the traps built of two mirrored halves (lasers, cannons, door traps, smashers): both halves
/// on one layer with one order, and any beam between them just behind the emitters.
/// </summary>
public static class GraphicOrder
{
    /// <summary>How far behind the halves a beam between them is drawn, within their layer.</summary>
    public const int BeamBehind = 5;

    /// <summary>The sorting layer's name; a value outside the enumeration draws on "Default".</summary>
    public static string LayerName(LayerOrder order) => order switch
    {
        LayerOrder.Background2 => "Background2",
        LayerOrder.Background1 => "Background1",
        LayerOrder.Props => "Props",
        LayerOrder.Traps => "Traps",
        LayerOrder.Walls2 => "Walls2",
        LayerOrder.Walls1 => "Walls1",
        LayerOrder.Enemies => "Enemies",
        LayerOrder.Obstacles3 => "Obstacles3",
        LayerOrder.Obstacles2 => "Obstacles2",
        LayerOrder.Obstacles1 => "Obstacles1",
        LayerOrder.Coin => "Coin",
        LayerOrder.Foreground => "Foreground",
        _ => "Default",
    };

    /// <summary>
    /// Puts both halves on <paramref name="layer"/> with <paramref name="order"/>. An empty renderer field is filled
    /// from its half object's sprite renderer first; a filled one is kept even if the half objects have changed.
    /// </summary>
    public static void ApplyToHalves(
        GameObject? leftObject, GameObject? rightObject,
        ref SpriteRenderer? leftRenderer, ref SpriteRenderer? rightRenderer,
        LayerOrder layer, int order)
    {
        leftRenderer ??= leftObject?.GetComponent<SpriteRenderer>();
        rightRenderer ??= rightObject?.GetComponent<SpriteRenderer>();
        var name = LayerName(layer);
        Set(leftRenderer, name, order);
        Set(rightRenderer, name, order);
    }

    /// <summary>Puts a beam on the layer the left half now holds, <see cref="BeamBehind"/> orders behind it.</summary>
    public static void ApplyToBeam(Renderer? beam, SpriteRenderer? leftRenderer, int order)
    {
        if (beam is null) return;
        beam.sortingLayerName = leftRenderer?.sortingLayerName ?? "Default";
        beam.sortingOrder = order - BeamBehind;
    }

    static void Set(Renderer? r, string layer, int order)
    {
        if (r is null) return;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
    }
}
