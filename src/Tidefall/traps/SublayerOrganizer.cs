using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// A level-editing aid: a picture still at order 0 gets an order that grows with its distance from its parent's
/// origin (the whole part of the length of its local x, y), so that overlapping pieces laid out from a centre stack
/// outward. An order already set by hand is left alone.
/// </summary>
public sealed class SublayerOrganizer : Behaviour
{
    protected override void OnValidate()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r is null || r.sortingOrder != 0) return;
        var p = transform.localPosition;
        r.sortingOrder = (int)MathF.Floor(MathF.Sqrt(p.X * p.X + p.Y * p.Y));
    }
}
