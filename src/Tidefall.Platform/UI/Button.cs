using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;

namespace Tidefall.Platform.UI;

/// <summary>A handler named in data: <see cref="methodName"/> is called on every component of <see cref="target"/> that has it.</summary>
[Serializable]
public sealed class ButtonHandler
{
    public GameObject? target;
    public string methodName = "";
}

/// <summary>
/// A push button: a touch that starts and ends on it clicks it. A click calls each handler of <see cref="onClick"/>
/// (named in data), then the <see cref="clicked"/> event. It plays no sound itself: the handlers do, as the game
/// decides.
/// </summary>
public sealed class Button : Selectable, IContentCheck
{
    public ButtonHandler[] onClick = [];
    /// <summary>
    /// Optional: the picture the target image shows while the button is held (such as a pressed-in copy of its
    /// picture); it takes the place of the pressed tint. Empty keeps the tint.
    /// </summary>
    public Rendering.Sprite? pressedSprite;
    /// <summary>
    /// The screen's way back: Esc or the pad's B clicks the front-most back button that can be reached. The screen's
    /// other buttons are focused first when focus arrives.
    /// </summary>
    public bool isBackButton;
    /// <summary>Where the focus lands first when it arrives on the screen (else its first control in reading order).</summary>
    public bool isDefaultFocus;

    internal override void UpdateLook()
    {
        if (pressedSprite is null || targetGraphic is not Image image)
        {
            base.UpdateLook();
            return;
        }
        var pressed = showsPressed;
        image.overrideSprite = pressed ? pressedSprite : null;
        image.tint = interactable ? Color.white : disabledColor;
    }

    protected internal override void OnDisable()
    {
        // A button switched off mid-press must not come back looking held.
        if (pressedSprite is not null && targetGraphic is Image image) image.overrideSprite = null;
    }

    /// <summary>Raised after the data handlers of a click.</summary>
    public event Action? clicked;

    /// <summary>Adds a handler that calls <paramref name="methodName"/> on <paramref name="target"/>'s components.</summary>
    public void AddHandler(GameObject target, string methodName)
    {
        Array.Resize(ref onClick, onClick.Length + 1);
        onClick[^1] = new ButtonHandler { target = target, methodName = methodName };
    }

    /// <summary>A handler without a target, or naming a method no component of its target has, fails the file at load.</summary>
    void IContentCheck.CheckContent(ContentCheck check)
    {
        for (var i = 0; i < onClick.Length; i++)
        {
            var h = onClick[i];
            if (h.target is null) check.FieldError(nameof(onClick), $"handler {i} has no target");
            else if (string.IsNullOrEmpty(h.methodName)) check.FieldError(nameof(onClick), $"handler {i} names no method");
            else if (!ContentCheck.Receives(h.target, h.methodName))
                check.FieldError(nameof(onClick), $"handler {i}: no component of \"{h.target.name}\" has a public method {h.methodName}()");
        }
    }

    internal override void PointerUp(Vector2 canvasPoint, bool inside)
    {
        if (inside && interactable) Click();
    }

    internal override void Submit() => Click();

    /// <summary>Clicks the button as a touch would (keyboard shortcuts, tests). Does nothing when not interactable.</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        foreach (var h in onClick)
        {
            if (h.target is null || h.target.destroyed || string.IsNullOrEmpty(h.methodName))
            {
                Log.Error($"Button {name}: a click handler has no target or method; it is skipped.");
                continue;
            }
            h.target.SendMessage(h.methodName);
        }
        try { clicked?.Invoke(); }
        catch (Exception e) { Log.Error($"Button {name}: a click listener failed: {e.Message}"); }
    }
}
