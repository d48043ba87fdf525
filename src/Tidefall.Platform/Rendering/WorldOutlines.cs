using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// Closed outlines in world units that the window draws over the world of every camera (under the user interface) as
/// striped tape: a dark band with light dashes along it, so that what it marks stands out by its pattern whatever its
/// colours are. The game fills it each frame (<see cref="Clear"/>, then <see cref="Add"/> per outline) and leaves it
/// empty to draw nothing. Holds its points in place: refilling allocates nothing once it has grown.
/// </summary>
public sealed class WorldOutlines
{
    readonly List<Vector2> _points = new(256);
    readonly List<int> _ends = new(32);

    WorldOutlines() { }

    public static WorldOutlines Of(Engine engine)
    {
        var o = engine.Services.Get<WorldOutlines>();
        if (o is not null) return o;
        o = new WorldOutlines();
        engine.Services.Set(o);
        return o;
    }

    public Color band = new(0.03f, 0.03f, 0.05f, 0.95f);
    public Color dash = new(1f, 0.86f, 0.1f, 1f);
    /// <summary>Width of the band in screen pixels at a 540-pixel-wide play area (it scales with the play area).</summary>
    public float width = 6f;
    /// <summary>Length of a dash, and of the gap after it, in the same pixels.</summary>
    public float dashLength = 10f;

    public int count => _ends.Count;
    public IReadOnlyList<Vector2> points => _points;

    /// <summary>Where outline <paramref name="i"/>'s points are in <see cref="points"/>.</summary>
    public (int start, int end) Range(int i) => (i == 0 ? 0 : _ends[i - 1], _ends[i]);

    /// <summary>A fingerprint of what is to be drawn, so an unchanged frame can still be told apart from a changed one.</summary>
    public int look { get; private set; }

    public void Clear()
    {
        _points.Clear();
        _ends.Clear();
        look = 0;
    }

    /// <summary>Adds the outline whose points were appended to <paramref name="outline"/>; fewer than two points are ignored.</summary>
    public void Add(List<Vector2> outline)
    {
        if (outline.Count < 2) return;
        var h = new HashCode();
        h.Add(look);
        foreach (var p in outline)
        {
            _points.Add(p);
            h.Add(p);
        }
        _ends.Add(_points.Count);
        look = h.ToHashCode();
    }
}
