using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Presentation;

/// <summary>
/// A burst of bubbles wherever the player touches the screen, in the frame the touch lands, except over a control:
/// the control carrying this component (its pointer-enter and pointer-exit notices keep <see cref="isOverButton"/>)
/// or any other control the touch lands on. A key or pad button standing in for a touch has no place of its own and
/// makes no burst. The bursts are not tracked; each ends on its own (the effect's template is pooled).
/// </summary>
public sealed class TouchBubbles : Behaviour
{
    /// <summary>The bubble burst (a particle effect); nothing is made while it is empty.</summary>
    public GameObject? ps;
    Camera? thisCamera;
    /// <summary>The pointer is over the control that carries this component.</summary>
    public bool isOverButton;
    Selectable? _control;

    protected override void Awake()
    {
        thisCamera = engine.mainCamera;
        _control = GetComponent<Selectable>();
        if (_control is null) return;
        _control.pointerEntered += OnPointerEnter;
        _control.pointerExited += OnPointerExit;
    }

    protected override void OnDestroy()
    {
        if (_control is null) return;
        _control.pointerEntered -= OnPointerEnter;
        _control.pointerExited -= OnPointerExit;
    }

    public void OnPointerEnter() => isOverButton = true;
    public void OnPointerExit() => isOverButton = false;

    protected override void Update()
    {
        var input = Input;
        if (!input.GetMouseButtonDown(0) || ps is null || isOverButton) return;
        if (input.pointerFromKeys || input.IsPointerOverControl()) return;
        // The camera may be replaced with the scene's; take the current main one when ours has gone.
        if (thisCamera is null || thisCamera.destroyed) thisCamera = engine.mainCamera;
        if (thisCamera is null) return;
        var at = thisCamera.ScreenToWorldPoint(input.mousePosition);
        Instantiate(ps, new Vector3(at.X, at.Y, 0f), 0f);
    }
}
