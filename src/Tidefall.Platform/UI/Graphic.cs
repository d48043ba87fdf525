using Tidefall.Platform.Core;

namespace Tidefall.Platform.UI;

/// <summary>Something drawn on a canvas inside its object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether the element catches the pointer (and so counts for the pointer-over-control test).</summary>
    public bool raycastTarget = true;

    RectTransform? _rect;

    public RectTransform rectTransform => _rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The colour multiplied in by a control on the same object (pressed or disabled look).</summary>
    internal Color tint = Color.white;

    protected internal override void Awake() => _rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}
