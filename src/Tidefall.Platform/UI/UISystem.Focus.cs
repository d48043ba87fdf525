using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.UI;

/// <summary>
/// Keyboard and gamepad focus over the same controls the pointer uses. A control can take focus when it is active,
/// interactable, and the front-most control at its own centre (so a panel over the screen hides what is under it,
/// and a page scrolled out of its list cannot be focused). Arrow keys and the d-pad or stick move focus to the
/// nearest control in that direction; Tab moves in reading order (Shift+Tab back), wrapping. Enter, Space or A press
/// the focused control as a click; Esc or B click the screen's back button. While a hero reads the play controls and
/// no panel takes the screen, the arrows, Space and A belong to play and only Tab and Enter work the focus. Left and
/// right turn a page list on the screen (shoulder buttons too) unless a slider has the focus. A direction held down
/// repeats after <see cref="repeatDelay"/>, every <see cref="repeatInterval"/>. Focus shows only once a
/// key or pad button asked for it; a real press of the pointer clears it. When the focused control goes away (its
/// panel closed), focus moves to the new screen's first control.
/// </summary>
public sealed partial class UISystem
{
    Selectable? _focused;
    Selectable? _hovered;
    bool _focusFromKeys;
    // A direction held down repeats, so a held arrow runs along a row of buttons or a list of pages.
    Vector2 _repeatDirection;
    float _repeatAt;
    /// <summary>Seconds a direction is held before it repeats, and between repeats (real time).</summary>
    public float repeatDelay = 0.4f, repeatInterval = 0.12f;
    readonly List<Selectable> _candidates = new(32);

    /// <summary>The control with the keyboard or gamepad focus, or null.</summary>
    public Selectable? focused => _focused;

    /// <summary>The control the mouse rests over, or null.</summary>
    public Selectable? hovered => _hovered;

    /// <summary>Puts the focus on <paramref name="control"/> (null clears it), as the arrow keys would.</summary>
    public void Focus(Selectable? control) => SetFocus(control, fromKeys: control is not null);

    void SetFocus(Selectable? control, bool fromKeys)
    {
        if (_focused is not null) _focused.isFocused = false;
        _focused = control;
        _focusFromKeys = fromKeys && control is not null;
        if (control is not null) control.isFocused = true;
    }

    // Hover follows a real mouse only: a key's stand-in point hovers nothing.
    void HandleHover()
    {
        var input = _engine.Input;
        Selectable? now = null;
        if (!input.pointerFromKeys)
        {
            var screen = new Vector2(input.mousePosition.X, input.mousePosition.Y);
            // A page list is a surface to swipe, not a control to pick: it shows no hover.
            var hit = HitTest(screen)?.GetComponentInParent<Selectable>();
            if (hit is { interactable: true, isActiveAndEnabled: true } and not PageList) now = hit;
        }
        if (ReferenceEquals(now, _hovered)) return;
        var old = _hovered;
        _hovered = now;
        if (old is not null)
        {
            old.isHovered = false;
            old.NotifyPointerExit();
        }
        if (now is not null)
        {
            now.isHovered = true;
            now.NotifyPointerEnter();
        }
    }

    void HandleFocus()
    {
        var input = _engine.Input;
        if (_focused is not null && !CanFocus(_focused))
        {
            var wasFromKeys = _focusFromKeys;
            SetFocus(null, fromKeys: false);
            if (wasFromKeys) SetFocus(FirstControl(), fromKeys: true);
        }

        var playHasKeys = input.playIsListening && !IsScreenTaken();
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

        if (input.GetKeyDown(Key.Tab))
        {
            input.ConsumeKey(Key.Tab);
            MoveInReadingOrder(shift ? -1 : 1);
            return;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            if (_focused is not null)
            {
                input.ConsumeKey(Key.Enter);
                _focused.Submit();
            }
            return;
        }
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.B))
        {
            var back = BackButton();
            if (back is not null)
            {
                input.ConsumeKey(Key.Escape);
                input.ConsumeGamepadButton(GamepadButton.B);
                back.Click();
                return;
            }
        }
        if (!playHasKeys && (input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.A)))
        {
            input.ConsumeKey(Key.Space);
            input.ConsumeGamepadButton(GamepadButton.A);
            if (_focused is not null) _focused.Submit();
            else SetFocus(FirstControl(), fromKeys: true);
            return;
        }

        var list = ReachablePageList();
        if (list is not null)
        {
            if (input.GetGamepadButtonDown(GamepadButton.LeftShoulder)) { list.Previous(); return; }
            if (input.GetGamepadButtonDown(GamepadButton.RightShoulder)) { list.Next(); return; }
        }
        if (playHasKeys) return;

        var dir = Direction(input);
        var now = _engine.Time.unscaledTime;
        if (dir != Vector2.Zero)
        {
            _repeatDirection = dir;
            _repeatAt = now + repeatDelay;
        }
        else if (_repeatDirection != Vector2.Zero && HeldDirection(input) == _repeatDirection)
        {
            if (now < _repeatAt) return;
            dir = _repeatDirection;
            _repeatAt = Math.Max(_repeatAt + repeatInterval, now);
        }
        else
        {
            _repeatDirection = Vector2.Zero;
            return;
        }
        if (dir.Y == 0 && _focused is not null && _focused.Step((int)dir.X)) return;
        if (dir.Y == 0 && list is not null)
        {
            ConsumeDirection(input);
            if (dir.X < 0) list.Previous();
            else list.Next();
            return;
        }
        // A focus move leaves the key to screens that read the arrows themselves (a tab strip turns with them).
        if (_focused is null) SetFocus(FirstControl(), fromKeys: true);
        else if (Nearest(_focused, dir) is { } next) SetFocus(next, fromKeys: true);
    }

    static Vector2 Direction(Input input)
    {
        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp) || input.GetGamepadButtonDown(GamepadButton.StickUp)) return new Vector2(0, 1);
        if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown) || input.GetGamepadButtonDown(GamepadButton.StickDown)) return new Vector2(0, -1);
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft) || input.GetGamepadButtonDown(GamepadButton.StickLeft)) return new Vector2(-1, 0);
        if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight) || input.GetGamepadButtonDown(GamepadButton.StickRight)) return new Vector2(1, 0);
        return Vector2.Zero;
    }

    static Vector2 HeldDirection(Input input)
    {
        if (input.GetKey(Key.Up) || input.GetGamepadButton(GamepadButton.DpadUp) || input.GetGamepadButton(GamepadButton.StickUp)) return new Vector2(0, 1);
        if (input.GetKey(Key.Down) || input.GetGamepadButton(GamepadButton.DpadDown) || input.GetGamepadButton(GamepadButton.StickDown)) return new Vector2(0, -1);
        if (input.GetKey(Key.Left) || input.GetGamepadButton(GamepadButton.DpadLeft) || input.GetGamepadButton(GamepadButton.StickLeft)) return new Vector2(-1, 0);
        if (input.GetKey(Key.Right) || input.GetGamepadButton(GamepadButton.DpadRight) || input.GetGamepadButton(GamepadButton.StickRight)) return new Vector2(1, 0);
        return Vector2.Zero;
    }

    static void ConsumeDirection(Input input)
    {
        input.ConsumeKey(Key.Up); input.ConsumeKey(Key.Down); input.ConsumeKey(Key.Left); input.ConsumeKey(Key.Right);
        input.ConsumeGamepadButton(GamepadButton.DpadUp); input.ConsumeGamepadButton(GamepadButton.DpadDown);
        input.ConsumeGamepadButton(GamepadButton.DpadLeft); input.ConsumeGamepadButton(GamepadButton.DpadRight);
    }

    /// <summary>The centre of a control in screen pixels.</summary>
    static Vector2 ScreenCentre(Selectable s)
    {
        var r = s.rectTransform;
        var canvas = s.GetComponentInParent<Canvas>();
        var c = r.rectMin + r.rectSize * 0.5f;
        return canvas is null ? c : canvas.CanvasToScreen(c);
    }

    /// <summary>Whether a control can hold the focus now: shown, interactable and front-most at its centre.</summary>
    public bool CanFocus(Selectable s)
    {
        if (s is PageList || s.destroyed || !s.isActiveAndEnabled || !s.interactable) return false;
        var hit = HitTest(ScreenCentre(s));
        return hit is not null && ReferenceEquals(hit.GetComponentInParent<Selectable>(), s);
    }

    /// <summary>Every control that can take the focus, in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<Selectable> FocusableControls()
    {
        _candidates.Clear();
        for (var i = 0; i < _selectables.Count; i++)
            if (CanFocus(_selectables[i])) _candidates.Add(_selectables[i]);
        _candidates.Sort(static (a, b) =>
        {
            var pa = ScreenCentre(a);
            var pb = ScreenCentre(b);
            // Controls whose centres are within a few pixels of each other's height share a row.
            if (MathF.Abs(pa.Y - pb.Y) > 4f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        return _candidates;
    }

    /// <summary>
    /// Where focus lands on a new screen: the front-most control marked as the default, else the first control in
    /// reading order that is not a way back.
    /// </summary>
    Selectable? FirstControl()
    {
        var list = FocusableControls();
        for (var i = _selectables.Count - 1; i >= 0; i--)
            if (_selectables[i] is Button { isDefaultFocus: true } d && IndexOf(list, d) >= 0) return d;
        for (var i = 0; i < list.Count; i++) if (list[i] is not Button { isBackButton: true }) return list[i];
        return list.Count > 0 ? list[0] : null;
    }

    void MoveInReadingOrder(int step)
    {
        var list = FocusableControls();
        if (list.Count == 0) return;
        var at = _focused is null ? -1 : IndexOf(list, _focused);
        var next = at < 0 ? (step > 0 ? 0 : list.Count - 1) : ((at + step) % list.Count + list.Count) % list.Count;
        SetFocus(list[next], fromKeys: true);
    }

    static int IndexOf(IReadOnlyList<Selectable> list, Selectable s)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], s)) return i;
        return -1;
    }

    /// <summary>
    /// The control nearest <paramref name="from"/> in direction <paramref name="dir"/>: only controls whose centre
    /// lies ahead count, and sideways distance weighs double, so a control straight ahead wins over a closer one off
    /// to the side. Null when none lies that way (focus stays where it is).
    /// </summary>
    Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var origin = ScreenCentre(from);
        var list = FocusableControls();
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (ReferenceEquals(c, from)) continue;
            var d = ScreenCentre(c) - origin;
            var ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            var side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = ahead + 2f * side;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>The front-most back button that can be reached, or null.</summary>
    Button? BackButton()
    {
        for (var i = _selectables.Count - 1; i >= 0; i--)
            if (_selectables[i] is Button { isBackButton: true } b && CanFocus(b)) return b;
        return null;
    }

    /// <summary>The front-most page list that shows on the screen and is not covered at its centre.</summary>
    PageList? ReachablePageList()
    {
        for (var i = _pageLists.Count - 1; i >= 0; i--)
        {
            var list = _pageLists[i];
            if (!list.isActiveAndEnabled || !list.interactable) continue;
            var hit = HitTest(ScreenCentre(list));
            if (hit is not null && ReferenceEquals(hit.GetComponentInParent<PageList>(), list)) return list;
        }
        return null;
    }
}
