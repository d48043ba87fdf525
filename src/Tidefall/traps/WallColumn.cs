using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// A column of rock wall of a given height, built from painted tiles when the chunk is created (and again when a
/// designer edits it): tiles one unit tall, an edge facing the corridor, a cap on top, and one solid box collider
/// over the whole column. The object's position is the column's bottom centre.
/// </summary>
public sealed class WallColumn : Behaviour
{
    public enum Facing { Right, Left }

    /// <summary>The tallest column a chunk may ask for: several screens, far above any level's need.</summary>
    public const float MaxHeight = 500f;

    /// <summary>Height in world units (whole tiles; a fraction rounds up). Each unit is a row of tiles made at start.</summary>
    [Limits(0, MaxHeight)] public float height = 10f;
    /// <summary>Width in world units.</summary>
    [Limits(0, 50)] public float width = 1.2f;
    /// <summary>The side the column's edge faces: a left wall faces right, into the corridor.</summary>
    public Facing facing = Facing.Right;
    /// <summary>Which painted set: 1, 2 or 3.</summary>
    [Limits(1, 3)] public int variant = 1;
    public bool cap = true;
    public string sortingLayerName = "Walls1";

    readonly List<GameObject> _tiles = new();

    protected override void Awake() => Build();

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        Build();
    }

    void Build()
    {
        foreach (var t in _tiles) if (!t.destroyed) engine.DestroyImmediate(t);
        _tiles.Clear();

        var suffix = variant is 2 or 3 ? $"-{variant}" : "";
        var edge = engine.Assets.Get<Sprite>((facing == Facing.Right ? "wall-tile-edge-right" : "wall-tile-edge-left") + suffix);
        var fill = engine.Assets.Get<Sprite>("wall-tile" + suffix);
        var top = engine.Assets.Get<Sprite>("wall-cap" + suffix);
        // Content is held to MaxHeight when it loads; code that sets the height directly is held here.
        var rows = Math.Max(1, (int)MathF.Ceiling(Math.Clamp(height, 0f, MaxHeight) - 1e-4f));
        var sign = facing == Facing.Right ? 1f : -1f;
        for (var row = 0; row < rows; row++)
        {
            // The body fills the column from its outer side to under the edge tile, which sits on the corridor side.
            var fillWidth = Math.Max(width - 0.6f, 0.4f);
            Tile(fill, new Vector3(-sign * (width - fillWidth) * 0.5f, row + 0.5f, 0), new Vector3(fillWidth, 1f, 1f), 0);
            Tile(edge, new Vector3(sign * (width * 0.5f - 0.5f), row + 0.5f, 0), Vector3.One, 1);
        }
        if (cap) Tile(top, new Vector3(0, rows, 0), new Vector3(width, 1f, 1f), 2);

        var box = GetComponent<BoxCollider2D>() ?? gameObject.AddComponent<BoxCollider2D>();
        box.size = new Vector2(width, rows);
        box.offset = new Vector2(0, rows * 0.5f);
    }

    void Tile(Sprite? sprite, Vector3 at, Vector3 scale, int order)
    {
        if (sprite is null) return;
        var go = new GameObject(engine, "tile");
        go.transform.SetParent(transform, worldPositionStays: false);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = sortingLayerName;
        r.sortingOrder = order;
        _tiles.Add(go);
    }
}
