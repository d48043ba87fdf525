using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// Something drawn in the world: it sits in a sorting layer with an order inside it, has world-space
/// <see cref="bounds"/>, and is culled by each camera's layer mask and view. While enabled on an active object it
/// belongs to the engine's <see cref="RenderWorld"/>.
/// </summary>
public abstract class Renderer : Behaviour
{
    static long _nextSequence;

    public string sortingLayerName = "Default";
    public int sortingOrder;

    internal readonly long sequence = Interlocked.Increment(ref _nextSequence);
    internal int worldSlot = -1;
    internal int layerIndex;
    /// <summary>Whether the renderer is in the render world's sorted view (a renderer that left stays there until the next sort).</summary>
    internal bool inSorted;
    /// <summary>The key the render world last sorted this renderer by.</summary>
    internal DrawKey sortedKey;
    /// <summary>The key the render world last put this renderer among the watched ones by.</summary>
    internal DrawKey watchedKey;
    string? _cachedLayerName;
    bool _visibilityKnown;
    bool _visible = true;
    // Sticky: once anyone has read (or set) isVisible, the render world judges this renderer every frame.
    bool _visibilityRead;
    Bounds _passBounds;
    /// <summary>The render world's pass count when the renderer last joined it.</summary>
    internal long joinedAtPass;

    Bounds _drawBounds;
    long _drawBoundsPass = -1;
    /// <summary>The render world the renderer last joined.</summary>
    internal RenderWorld? world;

    /// <summary>The pixels the renderer draws in this frame (worked out by <see cref="FrameLook.Survey"/>), and in which survey.</summary>
    internal PixelRect screenRect;
    internal long screenRectFrame;
    /// <summary>The renderer's look at the last survey, and for how many surveys in a row it has had it.</summary>
    internal int surveyedLook;
    internal int sameLookSurveys;

    /// <summary>
    /// The bounds to cull with when drawing: those the visibility pass worked out this frame for a renderer it
    /// judges, else the renderer's bounds worked out at the first ask after that pass (nothing moves between the
    /// pass and the drawing; the frame's fingerprint and the drawing both ask).
    /// </summary>
    internal Bounds lastBounds
    {
        get
        {
            if (watched) return _passBounds;
            var pass = world?.passes ?? -1;
            if (_drawBoundsPass != pass || pass < 0)
            {
                _drawBounds = bounds;
                _drawBoundsPass = pass;
            }
            return _drawBounds;
        }
        set => _passBounds = value;
    }

    /// <summary>Whether the render world judges this renderer's visibility every frame (see <see cref="RenderWorld"/>).</summary>
    internal bool watched => _visibilityRead || gameObject.hasVisibilityCallbacks;

    /// <summary>
    /// Whether any camera saw the renderer in the last frame; kept by the render world. The first read of a
    /// renderer no one watched works it out then, against the cameras' views of the last pass.
    /// </summary>
    public bool isVisible
    {
        get
        {
            if (!_visibilityRead)
            {
                _visibilityRead = true;
                world?.WatchersChanged();
                if (worldSlot >= 0 && !destroyed) RenderWorld.Of(engine).JudgeNow(this);
            }
            return _visible;
        }
        internal set
        {
            if (!_visibilityRead) world?.WatchersChanged();
            _visibilityRead = true;
            _visible = value;
        }
    }

    /// <summary>The box the renderer covers in world units.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Whether there is anything to draw at all (a sprite, two points, a live particle).</summary>
    internal abstract bool hasContent { get; }

    internal DrawKey drawKey
    {
        get
        {
            // The layer name is looked up only when it changes, not each frame.
            if (!ReferenceEquals(_cachedLayerName, sortingLayerName))
            {
                _cachedLayerName = sortingLayerName;
                layerIndex = SortingLayers.IndexOf(sortingLayerName);
            }
            return new DrawKey(layerIndex, sortingOrder, sequence);
        }
    }

    protected internal override void OnEnable() => RenderWorld.Of(engine).Add(this);

    protected internal override void OnDisable()
    {
        RenderWorld.Of(engine).Remove(this);
        _visibilityKnown = false;
    }

    /// <summary>
    /// Records what the cameras saw this frame and tells the object's behaviours when that changed. A renderer never
    /// seen is not reported invisible: it was never visible in the first place.
    /// </summary>
    internal void SetSeen(bool seen)
    {
        var was = _visibilityKnown ? _visible : false;
        _visibilityKnown = true;
        _visible = seen;
        if (seen == was) return;
        var comps = gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { enabledCalled: true } b) continue;
            if (seen && b.hooks.becameVisible) engine.Call(b, static x => x.OnBecameVisible());
            else if (!seen && b.hooks.becameInvisible) engine.Call(b, static x => x.OnBecameInvisible());
        }
    }

    internal static Bounds BoundsOfQuad(in Matrix3x2 m, Vector2 min, Vector2 max, float z)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var c = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Bounds.FromMinMax(lo, hi, z);
    }
}
