using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// A row of painted spikes of a whole number of units, built when the chunk is created (and again when a designer
/// edits it): one picture per unit, side by side, and the box collider of the object sized to the blades. The object's
/// position is the middle of the strip's base; the blades point along its local up, so a rotation of 90, 180 or 270
/// makes them point left, down or right.
/// </summary>
public sealed class SpikeStrip : Behaviour
{
    public enum Look { darkerBlack = 0, black = 1, blue = 2, chrome = 3, red = 4, round = 5, roundChrome = 6 }

    /// <summary>Blades' height above the base that the collider covers (the painted tips reach 0.36).</summary>
    public const float BladeHeight = 0.3f;

    /// <summary>The longest strip a chunk may ask for, in world units.</summary>
    public const float MaxLength = 200f;

    /// <summary>Length in world units (whole pictures; a fraction rounds up).</summary>
    [Limits(0, MaxLength)] public float length = 1f;
    public Look look = Look.black;
    public string sortingLayerName = "Traps";
    public int sortingOrder;

    readonly List<GameObject> _tiles = new();

    protected override void Awake() => Build();

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        Build();
    }

    static string SpriteName(Look look) => look switch
    {
        Look.darkerBlack => "spikes-dark",
        Look.blue => "spikes-blue",
        Look.chrome => "spikes-chrome",
        Look.red => "spikes-red",
        Look.round => "spikes-round",
        Look.roundChrome => "spikes-round-chrome",
        _ => "spikes",
    };

    void Build()
    {
        foreach (var t in _tiles) if (!t.destroyed) engine.DestroyImmediate(t);
        _tiles.Clear();

        var count = Math.Max(1, (int)MathF.Ceiling(Math.Clamp(length, 0f, MaxLength) - 1e-4f));
        var sprite = engine.Assets.Get<Sprite>(SpriteName(look));
        for (var i = 0; sprite is not null && i < count; i++)
        {
            var go = new GameObject(engine, "blades");
            go.transform.SetParent(transform, worldPositionStays: false);
            go.transform.localPosition = new Vector3(i - (count - 1) * 0.5f, 0, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingLayerName = sortingLayerName;
            r.sortingOrder = sortingOrder;
            _tiles.Add(go);
        }

        // The collider stops a little short of the strip's ends, where the outer blades slope away.
        var box = GetComponent<BoxCollider2D>() ?? gameObject.AddComponent<BoxCollider2D>();
        box.size = new Vector2(count - 0.2f, BladeHeight);
        box.offset = new Vector2(0, BladeHeight * 0.5f);
    }
}
