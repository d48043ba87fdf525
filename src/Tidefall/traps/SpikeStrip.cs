using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// A row of painted spikes of a whole number of units, built when the chunk is created (and again when a designer
/// edits it): the picture of the object's own sprite renderer, which a <see cref="SpikesManager"/> or
/// <see cref="RoundedSpikesManager"/> on the object chooses, repeated once per unit side by side, and the box collider
/// of the object sized to the blades. The own renderer is switched off: the tiles show it. The object's position is
/// the middle of the strip's base; the blades point along its local up, so a rotation of 90, 180 or 270 makes them
/// point left, down or right.
/// </summary>
public sealed class SpikeStrip : Behaviour
{
    /// <summary>
    /// Obsolete: the spikes' picture is chosen by the variant component on the object. Chunks written before it still
    /// load; a value other than <c>none</c> picks the picture by itself, as it always did.
    /// </summary>
    public enum Look { none = -1, darkerBlack = 0, black = 1, blue = 2, chrome = 3, red = 4, round = 5, roundChrome = 6 }

    /// <summary>Blades' height above the base that the collider covers (the painted tips reach 0.36).</summary>
    public const float BladeHeight = 0.3f;

    /// <summary>The longest strip a chunk may ask for, in world units.</summary>
    public const float MaxLength = 200f;

    /// <summary>Length in world units (whole pictures; a fraction rounds up).</summary>
    [Limits(0, MaxLength)] public float length = 1f;
    /// <summary>Obsolete, see <see cref="Look"/>.</summary>
    public Look look = Look.none;
    /// <summary>Obsolete: the layer and order are the own renderer's. When set, they win over it.</summary>
    public string? sortingLayerName;
    public int? sortingOrder;

    readonly List<GameObject> _tiles = new();
    SpriteRenderer? _renderer;
    Sprite? _builtSprite;
    SpriteMaterial _builtMaterial;

    /// <summary>The pictures the strip is drawn with, one per unit.</summary>
    public IReadOnlyList<GameObject> tiles => _tiles;

    protected override void Awake() => Build();

    // A variant component applies its picture at start too; the tiles follow it if it changed.
    protected override void Start()
    {
        if (!ReferenceEquals(TileSprite(), _builtSprite) || (_renderer?.material ?? SpriteMaterial.normal) != _builtMaterial) Build();
    }

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        Build();
    }

    static string LegacySpriteName(Look look) => look switch
    {
        Look.darkerBlack => "spikes-dark",
        Look.blue => "spikes-blue",
        Look.chrome => "spikes-chrome",
        Look.red => "spikes-red",
        Look.round => "spikes-round",
        Look.roundChrome => "spikes-round-chrome",
        _ => "spikes",
    };

    Sprite? TileSprite() => look == Look.none
        ? _renderer?.sprite ?? engine.Assets.Get<Sprite>("spikes")
        : engine.Assets.Get<Sprite>(LegacySpriteName(look));

    void Build()
    {
        foreach (var t in _tiles) if (!t.destroyed) engine.DestroyImmediate(t);
        _tiles.Clear();

        _renderer = GetComponent<SpriteRenderer>();
        var sprite = TileSprite();
        var material = _renderer?.material ?? SpriteMaterial.normal;
        var layer = sortingLayerName ?? _renderer?.sortingLayerName ?? "Traps";
        var order = sortingOrder ?? _renderer?.sortingOrder ?? 0;
        _builtSprite = sprite;
        _builtMaterial = material;
        if (_renderer is not null) _renderer.enabled = false;

        var count = Math.Max(1, (int)MathF.Ceiling(Math.Clamp(length, 0f, MaxLength) - 1e-4f));
        for (var i = 0; sprite is not null && i < count; i++)
        {
            var go = new GameObject(engine, "blades");
            go.transform.SetParent(transform, worldPositionStays: false);
            go.transform.localPosition = new Vector3(i - (count - 1) * 0.5f, 0, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.material = material;
            if (_renderer is not null) r.color = _renderer.color;
            r.sortingLayerName = layer;
            r.sortingOrder = order;
            _tiles.Add(go);
        }

        // The collider stops a little short of the strip's ends, where the outer blades slope away.
        var box = GetComponent<BoxCollider2D>() ?? gameObject.AddComponent<BoxCollider2D>();
        box.size = new Vector2(count - 0.2f, BladeHeight);
        box.offset = new Vector2(0, BladeHeight * 0.5f);
    }
}
