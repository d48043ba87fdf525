namespace Tidefall.Platform.Core;

/// <summary>
/// One key or button between two frames: every press and release the window system delivered since the last frame,
/// however short, and the state it was left in. <see cref="Latch"/> turns them into the frame's view:
/// <list type="bullet">
/// <item><see cref="held"/>: down at the end of the interval, or pressed at any moment of it (a tap shorter than a
/// frame holds for exactly that frame, so whatever it steers gets one frame of it);</item>
/// <item><see cref="wentDown"/>: a press began in the interval;</item>
/// <item><see cref="wentUp"/>: a release happened in the interval.</item>
/// </list>
/// So a tap inside one frame reads as held, went down and went up in that frame, and as nothing in the next; a release
/// and a new press inside one frame read as held, down and up.
/// </summary>
public struct PressEdges
{
    bool _down, _pressed, _released;

    /// <summary>The state last reported, before any latch.</summary>
    public readonly bool isDown => _down;

    public bool held { readonly get; private set; }
    public bool wentDown { readonly get; private set; }
    public bool wentUp { readonly get; private set; }

    /// <summary>A sample of the state alone: a change since the last sample is one edge.</summary>
    public void Set(bool down) => Report(pressed: false, released: false, down);

    /// <summary>
    /// One poll of the window system: whether it saw a press and a release since the previous poll, and the state
    /// after it. Edges a poll cannot show are inferred from the states, so the record always leads from the old
    /// state to the new one: a press that ends up was also released, a press while already down came up first, a
    /// release that ends down was pressed again, and a release seen while up had a press that no poll showed.
    /// </summary>
    public void Report(bool pressed, bool released, bool down)
    {
        if (!pressed && !released)
        {
            if (down && !_down) pressed = true;
            else if (!down && _down) released = true;
        }
        if (pressed && (_down || !down)) released = true;
        if (released && (down || !_down)) pressed = true;
        _pressed |= pressed;
        _released |= released;
        _down = down;
    }

    /// <summary>Makes the edges since the last frame this frame's view and starts a new interval.</summary>
    public void Latch()
    {
        held = _down || _pressed;
        wentDown = _pressed;
        wentUp = _released;
        _pressed = _released = false;
    }
}
