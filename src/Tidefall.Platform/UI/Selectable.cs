using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.UI;

/// <summary>
/// A control that takes the pointer: it is pressed when a touch starts on it and released when the touch ends.
/// While pressed it tints its graphic with <see cref="pressedColor"/>; while not interactable with
/// <see cref="disabledColor"/>, and it ignores the pointer.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    public Color pressedColor = new(0.78f, 0.78f, 0.85f, 1f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    /// <summary>The graphic tinted for the pressed and disabled looks; the object's own graphic when empty.</summary>
    public Graphic? targetGraphic;

    RectTransform? _rect;
    public RectTransform rectTransform => _rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>True between the press and the release of a touch that started on this control.</summary>
    public bool isPressed { get; internal set; }
    /// <summary>Whether the pointer is over the control now.</summary>
    public bool isPointerInside { get; internal set; }
    /// <summary>Whether the keyboard or gamepad focus is on this control (drawn with a ring).</summary>
    public bool isFocused { get; internal set; }
    /// <summary>Whether the mouse rests over this control (drawn with a faint ring).</summary>
    public bool isHovered { get; internal set; }

    /// <summary>
    /// The pointer-enter and pointer-exit notifications: raised when the pointer comes over the control (or a part
    /// of it that catches the pointer) and when it leaves it.
    /// </summary>
    public event Action? pointerEntered;
    public event Action? pointerExited;

    internal void NotifyPointerEnter()
    {
        try { pointerEntered?.Invoke(); }
        catch (Exception e) { Log.Error($"{name}: a pointer-enter listener failed: {e.Message}"); }
    }

    internal void NotifyPointerExit()
    {
        try { pointerExited?.Invoke(); }
        catch (Exception e) { Log.Error($"{name}: a pointer-exit listener failed: {e.Message}"); }
    }

    /// <summary>What Enter, Space or the pad's A do on the focused control; a button clicks.</summary>
    internal virtual void Submit() { }

    /// <summary>Left or right on the focused control; true if the control used it (a slider steps).</summary>
    internal virtual bool Step(int direction) => false;

    protected internal override void Awake()
    {
        _rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        targetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>Refreshes the pressed / disabled tint; the UI system calls it after pointer handling.</summary>
    internal virtual void UpdateLook()
    {
        if (targetGraphic is null) return;
        targetGraphic.tint = !interactable ? disabledColor : showsPressed ? pressedColor : Color.white;
    }

    /// <summary>Whether the control looks pressed now: held by a touch that is still over it.</summary>
    protected bool showsPressed => interactable && isPressed && isPointerInside;

    internal virtual void PointerDown(Vector2 canvasPoint) { }
    internal virtual void PointerDrag(Vector2 canvasPoint) { }
    internal virtual void PointerUp(Vector2 canvasPoint, bool inside) { }
}
