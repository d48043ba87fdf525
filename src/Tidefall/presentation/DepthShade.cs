using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Presentation;

/// <summary>
/// Darkens the sea as the camera sinks: the clear colour runs from the surface colour at height 0 to the deep colour
/// at <see cref="fullDepth"/> below it, and the backdrop pictures lose light in step, down to
/// <see cref="deepBrightness"/> of their own colour. Above 0 the surface look holds. For the diving scene, where the
/// hero never climbs back to the heights at which the sky and the deep are told apart.
/// </summary>
public sealed class DepthShade : Behaviour
{
    public Color surfaceColor = new(0.11f, 0.37f, 0.55f, 1f);
    public Color deepColor = new(0.01f, 0.03f, 0.09f, 1f);
    /// <summary>Depth (world units below 0) at which the deep colour is reached.</summary>
    [Limits(1, 100_000)] public float fullDepth = 240f;
    /// <summary>Share of their own brightness the backdrops keep at full depth.</summary>
    [Limits(0, 1)] public float deepBrightness = 0.35f;
    public SpriteRenderer[] backdrops = [];

    Color[] _own = [];
    Camera? _camera;

    /// <summary>How far toward the deep the view is: 0 at the surface, 1 at full depth and below.</summary>
    public float shade { get; private set; }

    protected override void Start()
    {
        _camera = GetComponent<Camera>() ?? engine.mainCamera;
        _own = new Color[backdrops.Length];
        for (var i = 0; i < backdrops.Length; i++) _own[i] = backdrops[i]?.color ?? Color.white;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (_camera is null) return;
        shade = Math.Clamp(-_camera.transform.position.Y / fullDepth, 0f, 1f);
        _camera.backgroundColor = Color.Lerp(surfaceColor, deepColor, shade);
        var light = 1f - (1f - deepBrightness) * shade;
        for (var i = 0; i < backdrops.Length; i++)
        {
            if (backdrops[i] is not { } r) continue;
            var c = _own[i];
            r.color = new Color(c.r * light, c.g * light, c.b * light, c.a);
        }
    }
}
