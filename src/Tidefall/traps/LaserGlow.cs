using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// The look of a beam around its line: a stretched glow picture that follows the line from root to tip every frame,
/// on the line's layer just behind it, and a slight flicker of the glow's brightness and height on game time. The line
/// itself is left as its trap shapes it.
/// </summary>
public sealed class LaserGlow : Behaviour
{
    /// <summary>The glow picture (a child of the beam), one unit long and centred, stretched along the beam.</summary>
    public SpriteRenderer? halo;
    /// <summary>The glow's height in world units.</summary>
    [Limits(0, 10)] public float haloWidth = 0.7f;
    /// <summary>How much the glow's brightness wavers, 0 to 1.</summary>
    [Limits(0, 1)] public float flicker = 0.18f;

    LineRenderer? _line;
    float _haloAlpha = 1f;
    float _pictureHeight = 0.3f;
    float _seed;

    protected override void Awake()
    {
        _line = GetComponent<LineRenderer>();
        if (halo is not null)
        {
            _haloAlpha = halo.color.a;
            if (halo.sprite is { } sp && sp.worldSize.Y > 0f) _pictureHeight = sp.worldSize.Y;
        }
        // Beams side by side do not flicker in step.
        _seed = (gameObject.id % 97) * 0.37f;
    }

    protected override void LateUpdate()
    {
        if (_line is null || halo is null) return;
        var root = _line.GetPosition(0);
        var tip = _line.GetPosition(1);
        var t = Time.time + _seed;
        // Two incommensurate waves make an uneven shimmer rather than a pulse.
        var wave = 0.6f * MathF.Sin(t * 23f) + 0.4f * MathF.Sin(t * 37f + 1.3f);
        var k = 1f - flicker * (0.5f + 0.5f * wave);
        var c = halo.color;
        c.a = _haloAlpha * k;
        halo.color = c;

        var ht = halo.transform;
        ht.localPosition = new Vector3((root.X + tip.X) * 0.5f, (root.Y + tip.Y) * 0.5f, 0);
        ht.localScale = new Vector3(MathF.Max(MathF.Abs(tip.X - root.X), 1e-3f), haloWidth * (0.94f + 0.06f * k) / _pictureHeight, 1f);
        halo.sortingLayerName = _line.sortingLayerName;
        halo.sortingOrder = _line.sortingOrder - 1;
    }
}
