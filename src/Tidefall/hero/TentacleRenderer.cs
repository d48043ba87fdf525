using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Hero;

/// <summary>
/// Draws the hero's tentacles as soft tapered curves through their segment bodies: a smooth curve from the body's
/// underside through every segment, an outline strip under a coloured strip, coloured after the body's picture.
/// Runs late in the frame, after the segments' drawn poses are final: it takes the segments' places then, and the
/// curve through them is worked out only when the strips are read (drawn), so a run with no window skips it.
/// </summary>
public sealed class TentacleRenderer : Behaviour
{
    /// <summary>Points drawn between two neighbouring segments.</summary>
    const int Subdivisions = 4;

    public GameObject[] tentacles = [];
    /// <summary>Where each tentacle leaves the body, in the body's local space, in the order of <see cref="tentacles"/>.</summary>
    public Vector2[] roots = [];
    public float rootWidth = 0.16f;
    public float tipWidth = 0.035f;
    public float outlineWidth = 0.035f;
    public string sortingLayerName = "Foreground";
    public int sortingOrder = -2;

    sealed class Strand : ILinePoints
    {
        public Transform[] segments = [];
        public Vector3[] controls = [];
        public Vector3[] points = [];
        public LineRenderer fill = null!;
        public LineRenderer outline = null!;
        public Vector2 root;
        /// <summary>Whether <see cref="points"/> is the curve through the current <see cref="controls"/>.</summary>
        public bool smoothed;

        // Both strips lay the same curve, worked out at the first of them to be read.
        public void Lay(LineRenderer line)
        {
            if (!smoothed) Smooth(controls, points);
            smoothed = true;
            line.SetPositions(points);
        }
    }

    Strand[] _strands = [];
    Transform _body = null!;
    SpriteRenderer? _bodyRenderer;

    protected override void Awake()
    {
        _body = transform;
        _bodyRenderer = GetComponent<SpriteRenderer>();
        var list = new List<Strand>();
        for (var i = 0; i < tentacles.Length; i++)
        {
            var parent = tentacles[i]?.transform;
            if (parent is null) continue;
            var segs = new Transform[parent.childCount];
            for (var k = 0; k < segs.Length; k++) segs[k] = parent.GetChild(k);
            var strand = new Strand
            {
                segments = segs,
                controls = new Vector3[segs.Length + 1],
                points = new Vector3[segs.Length * Subdivisions + 1],
                root = i < roots.Length ? roots[i] : Vector2.Zero,
            };
            strand.outline = Strip($"{parent.name} outline", sortingOrder - 1, rootWidth + outlineWidth * 2, tipWidth + outlineWidth, strand.points);
            strand.fill = Strip($"{parent.name} fill", sortingOrder, rootWidth, tipWidth, strand.points);
            list.Add(strand);
        }
        _strands = list.ToArray();
    }

    LineRenderer Strip(string stripName, int order, float start, float end, Vector3[] curve)
    {
        // Strips live outside the hero so the body's own scale and rotation never bend them twice.
        var go = new GameObject(engine, stripName);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.startWidth = start;
        line.endWidth = end;
        line.sortingLayerName = sortingLayerName;
        line.sortingOrder = order;
        // Room for the whole curve now, while the hero is being made, not in the first frame of play; the strip
        // keeps its two points at the origin until the first curve is laid.
        line.SetPositions(curve);
        line.positionCount = 2;
        return line;
    }

    protected override void Start() => ApplyColours();

    /// <summary>Colours the strips after the body's current picture.</summary>
    public void ApplyColours()
    {
        var body = _bodyRenderer?.sprite is { } s ? ArtSet.Of(engine)?.AverageColor(s.name) ?? Color.white : Color.white;
        var fill = Color.Lerp(body, Color.white, 0.12f);
        var edge = new Color(body.r * 0.45f, body.g * 0.45f, body.b * 0.55f, 1f);
        foreach (var strand in _strands)
        {
            strand.fill.startColor = fill;
            strand.fill.endColor = Color.Lerp(fill, Color.white, 0.35f).WithAlpha(0.95f);
            strand.outline.startColor = edge;
            strand.outline.endColor = edge.WithAlpha(0.8f);
        }
    }

    protected override void OnEnable() => SetStripsVisible(true);

    protected override void OnDisable() => SetStripsVisible(false);

    protected override void OnDestroy()
    {
        foreach (var strand in _strands)
        {
            if (!strand.fill.destroyed) Destroy(strand.fill.gameObject);
            if (!strand.outline.destroyed) Destroy(strand.outline.gameObject);
        }
    }

    void SetStripsVisible(bool visible)
    {
        foreach (var strand in _strands)
        {
            strand.fill.enabled = visible;
            strand.outline.enabled = visible;
        }
    }

    protected override void LateUpdate()
    {
        var hidden = _bodyRenderer is { enabled: false };
        foreach (var strand in _strands)
        {
            strand.fill.enabled = strand.outline.enabled = !hidden;
            if (hidden) continue;
            var c = strand.controls;
            c[0] = _body.TransformPoint(new Vector3(strand.root, 0));
            for (var k = 0; k < strand.segments.Length; k++) c[k + 1] = strand.segments[k].position;
            strand.smoothed = false;
            strand.fill.LayPointsWhenRead(strand, strand.points.Length);
            strand.outline.LayPointsWhenRead(strand, strand.points.Length);
        }
    }

    /// <summary>A Catmull-Rom curve through the control points, <see cref="Subdivisions"/> points per span.</summary>
    static void Smooth(Vector3[] c, Vector3[] output)
    {
        var n = c.Length;
        var w = 0;
        for (var i = 0; i < n - 1; i++)
        {
            var p0 = c[Math.Max(0, i - 1)];
            var p1 = c[i];
            var p2 = c[i + 1];
            var p3 = c[Math.Min(n - 1, i + 2)];
            for (var s = 0; s < Subdivisions; s++)
            {
                var t = s / (float)Subdivisions;
                var t2 = t * t;
                var t3 = t2 * t;
                output[w++] = 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
            }
        }
        output[w] = c[n - 1];
    }
}
