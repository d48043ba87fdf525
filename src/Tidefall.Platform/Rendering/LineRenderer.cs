using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Rendering;

/// <summary>Lays a line's points when they are read: see <see cref="LineRenderer.LayPointsWhenRead"/>.</summary>
public interface ILinePoints
{
    /// <summary>Sets <paramref name="line"/>'s points (with <see cref="LineRenderer.SetPositions"/>).</summary>
    void Lay(LineRenderer line);
}

/// <summary>
/// A polyline of tapered width and blended colour through <see cref="positionCount"/> points, in world space or in
/// the object's local space.
/// </summary>
public sealed class LineRenderer : Renderer
{
    // Points that cost work to lay and that only drawing reads can be laid at the first read instead of every frame.
    ILinePoints? _pending;
    [SerializeField, DataKey("positions")] Vector3[] _positions = new Vector3[2];
    [Limits(0, 10_000)] public int positionCount = 2;
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public SpriteMaterial material = SpriteMaterial.normal;

    /// <summary>Sets both ends' colour.</summary>
    public Color color
    {
        get => startColor;
        set { startColor = value; endColor = value; }
    }

    /// <summary>The points as stored (world or local, as <see cref="useWorldSpace"/> says).</summary>
    public Vector3[] positions
    {
        get
        {
            LayPending();
            return _positions;
        }
        set
        {
            _pending = null;
            _positions = value ?? [];
            positionCount = _positions.Length;
        }
    }

    /// <summary>
    /// Has <paramref name="source"/> lay the line's <paramref name="count"/> points at the next read of them (drawing,
    /// bounds, <see cref="GetPosition"/>) rather than now: a frame in which nothing reads them (a run with no window)
    /// lays nothing. The source must lay the points it would lay now; setting points directly cancels the request.
    /// </summary>
    public void LayPointsWhenRead(ILinePoints source, int count)
    {
        EnsureCapacity(count);
        positionCount = Math.Min(count, _positions.Length);
        _pending = source;
    }

    void LayPending()
    {
        if (_pending is not { } source) return;
        _pending = null;
        source.Lay(this);
    }

    public void SetPosition(int index, Vector3 position)
    {
        LayPending();
        if (index < 0) return;
        EnsureCapacity(index + 1);
        if (index >= positionCount) positionCount = index + 1;
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        LayPending();
        return index >= 0 && index < positionCount ? _positions[index] : Vector3.Zero;
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        _pending = null;
        EnsureCapacity(points.Length);
        points.CopyTo(_positions);
        positionCount = points.Length;
    }

    void EnsureCapacity(int n)
    {
        if (_positions.Length < n) Array.Resize(ref _positions, Math.Max(n, _positions.Length * 2));
        if (positionCount > _positions.Length) positionCount = _positions.Length;
    }

    internal int count => Math.Min(positionCount, _positions.Length);

    /// <summary>Point <paramref name="i"/> in world units.</summary>
    public Vector2 WorldPoint(int i)
    {
        LayPending();
        var p = _positions[i];
        if (useWorldSpace) return new Vector2(p.X, p.Y);
        var w = transform.TransformPoint(p);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>The width at fraction <paramref name="t"/> of the way along the points.</summary>
    public float WidthAt(float t) => startWidth + (endWidth - startWidth) * t;

    public override Bounds bounds
    {
        get
        {
            LayPending();
            var n = count;
            if (n == 0) return new Bounds(transform.position, Vector3.Zero);
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            for (var i = 0; i < n; i++)
            {
                var p = WorldPoint(i);
                lo = Vector2.Min(lo, p);
                hi = Vector2.Max(hi, p);
            }
            var pad = new Vector2(Math.Max(startWidth, endWidth) * 0.5f);
            return Bounds.FromMinMax(lo - pad, hi + pad, transform.position.Z);
        }
    }

    internal override bool hasContent => count >= 2 && (startColor.a > 0f || endColor.a > 0f);
}
