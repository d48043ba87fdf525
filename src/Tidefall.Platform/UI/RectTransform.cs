using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.UI;

/// <summary>
/// Anchored layout of a user-interface element inside its parent's rectangle, in canvas units. The anchors are
/// fractions of the parent's rectangle; equal anchors pin a point and <see cref="sizeDelta"/> is the size, apart
/// anchors stretch and <see cref="sizeDelta"/> is added to the stretched size. <see cref="anchoredPosition"/> moves
/// the pivot from the anchors' reference point. The object's local scale scales the rectangle about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;

    /// <summary>Bottom-left corner and size on the canvas, as of the last layout.</summary>
    public Vector2 rectMin { get; internal set; }
    public Vector2 rectSize { get; internal set; }
    public Vector2 rectMax => rectMin + rectSize;
    public Vector2 rectCenter => rectMin + rectSize * 0.5f;

    /// <summary>Stretches the element over its whole parent, with an inset of <paramref name="margin"/> on every side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-2 * margin);
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Pins the element's pivot at a fraction of the parent, at an offset, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        pivot = pivotAt ?? new Vector2(0.5f);
        return this;
    }

    public bool Contains(Vector2 canvasPoint) =>
        canvasPoint.X >= rectMin.X && canvasPoint.X <= rectMax.X && canvasPoint.Y >= rectMin.Y && canvasPoint.Y <= rectMax.Y;

    /// <summary>The rectangle of an element in a parent rectangle; pure, so layout can be checked without a window.</summary>
    public static (Vector2 min, Vector2 size) Layout(Vector2 parentMin, Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition, Vector2 scale)
    {
        var a0 = parentMin + parentSize * anchorMin;
        var a1 = parentMin + parentSize * anchorMax;
        var size = a1 - a0 + sizeDelta;
        var pivotAt = a0 + (a1 - a0) * pivot + anchoredPosition;
        size *= scale;
        var min = pivotAt - size * pivot;
        return (min, size);
    }
}
