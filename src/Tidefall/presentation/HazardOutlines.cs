using System.Numerics;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Presentation;

/// <summary>
/// With the player's "hazard outlines" setting on, every deadly thing in view (a collider tagged "Enemy" or "Wall",
/// the two tags that end a run) is drawn with a striped black-and-yellow tape around its real shape, so danger reads
/// by its pattern, not only by its colour. The outline follows the collider, so what is marked is exactly what kills.
/// Lives with the app; does nothing, and draws nothing, while the setting is off.
/// </summary>
public sealed class HazardOutlines : Behaviour
{
    /// <summary>How far beyond the view hazards are looked for, in world units (so nothing pops in at the edge).</summary>
    public float margin = 2f;

    readonly List<Collider2D> _found = new(64);
    readonly List<Vector2> _outline = new(32);
    WorldOutlines _outlines = null!;
    GameSettings _settings = null!;
    bool _drawing;

    protected override void Awake()
    {
        _outlines = WorldOutlines.Of(engine);
        _settings = GameSettings.Of(engine);
    }

    /// <summary>Hazards outlined in the last frame.</summary>
    public int outlined => _outlines.count;

    protected override void LateUpdate()
    {
        if (!_settings.hazardOutlines || engine.mainCamera is not { } cam)
        {
            if (_drawing) _outlines.Clear();
            _drawing = false;
            return;
        }
        _drawing = true;
        _outlines.Clear();
        var (min, max) = cam.ViewRect();
        _found.Clear();
        engine.Physics.CollidersInArea(min - new Vector2(margin), max + new Vector2(margin), _found);
        for (var i = 0; i < _found.Count; i++)
        {
            var c = _found[i];
            var go = c.gameObject;
            if (!go.CompareTag("Enemy") && !go.CompareTag("Wall")) continue;
            _outline.Clear();
            c.AppendOutline(_outline);
            _outlines.Add(_outline);
        }
    }

    protected override void OnDisable()
    {
        _outlines.Clear();
        _drawing = false;
    }
}
