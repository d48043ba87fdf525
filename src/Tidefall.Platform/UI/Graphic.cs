using Tidefall.Platform.Core;

namespace Tidefall.Platform.UI;

/// <summary>Something drawn on a canvas inside its object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether the element catches the pointer (and so counts for the pointer-over-control test).</summary>
    public bool raycastTarget = true;

    static long _nextSequence;

    RectTransform? _rect;

    /// <summary>Tells graphics apart from one frame to the next (the window redraws only what changed).</summary>
    internal readonly long sequence = Interlocked.Increment(ref _nextSequence);

    /// <summary>The pixels the graphic was last found to draw in (by the window's survey of the frame).</summary>
    internal Rendering.PixelRect screenRect;

    public RectTransform rectTransform => _rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The colour multiplied in by a control on the same object (pressed or disabled look).</summary>
    internal Color tint = Color.white;

    protected internal override void Awake() => _rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}
