using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// Shows a boundary picture stretched to a height of n units as n unstretched tiles running downward from its
/// position, made once when the object is created. n is the stretched height rounded to the nearest whole number,
/// halves to the even neighbour (2.5 makes two tiles, 3.5 four); there is always at least one tile.
/// </summary>
public sealed class RepeatSpriteBoundary : Behaviour
{
    SpriteRenderer? _renderer;
    Sprite? sprite;

    /// <summary>How many tiles a picture of this world height is shown as.</summary>
    public static int TileCount(float worldHeight) => Math.Max(1, (int)MathF.Round(worldHeight, MidpointRounding.ToEven));

    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        sprite = _renderer?.sprite;
        if (_renderer is null || sprite is null) return;

        var scale = transform.localScale;
        var worldSize = _renderer.bounds.size;
        var unscaledHeight = scale.Y == 0 ? 0f : MathF.Abs(worldSize.Y / scale.Y);
        var at = transform.position;

        var first = new GameObject(engine, name + " tile");
        first.transform.position = at;
        var tile = first.AddComponent<SpriteRenderer>();
        tile.sprite = sprite;
        tile.sortingLayerName = _renderer.sortingLayerName;
        tile.sortingOrder = _renderer.sortingOrder;
        tile.color = _renderer.color;
        tile.material = _renderer.material;
        tile.flipX = _renderer.flipX;
        tile.flipY = _renderer.flipY;

        var n = (int)MathF.Round(worldSize.Y, MidpointRounding.ToEven);
        for (var i = 1; i < n; i++)
        {
            var copy = engine.Instantiate(first, at - new Vector3(0, i * unscaledHeight, 0), 0f);
            copy.transform.SetParent(transform, worldPositionStays: true);
        }
        first.transform.SetParent(transform, worldPositionStays: true);
        _renderer.enabled = false;
    }
}
