using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Rendering;

public enum SpriteMaterial { normal, light }

/// <summary>Draws a sprite at its object's transform, in a sorting layer and order.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    /// <summary><c>light</c> adds a glow around the picture.</summary>
    public SpriteMaterial material = SpriteMaterial.normal;

    /// <summary>The sprite's rectangle in the object's local units: pivot at the origin.</summary>
    public (Vector2 min, Vector2 max) localRect
    {
        get
        {
            if (sprite is null) return (Vector2.Zero, Vector2.Zero);
            var size = sprite.worldSize;
            var pivot = sprite.pivot;
            if (flipX) pivot.X = 1f - pivot.X;
            if (flipY) pivot.Y = 1f - pivot.Y;
            var min = -pivot * size;
            return (min, min + size);
        }
    }

    public override Bounds bounds
    {
        get
        {
            if (sprite is null) return new Bounds(transform.position, Vector3.Zero);
            var (min, max) = localRect;
            return BoundsOfQuad(transform.localToWorldMatrix, min, max, transform.position.Z);
        }
    }

    internal override bool hasContent => sprite is not null && color.a > 0f;
}
