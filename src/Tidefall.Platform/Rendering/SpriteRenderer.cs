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
    /// <summary><c>light</c> draws the picture lit: a soft halo and a rim of light along its upper edges, in its own colour.</summary>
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

    // The bounds of the last pose asked about: most renderers stand still, and the visibility pass asks every frame.
    Bounds _bounds;
    int _boundsVersion = -1;
    Sprite? _boundsSprite;
    bool _boundsFlipX, _boundsFlipY;

    public override Bounds bounds
    {
        get
        {
            var t = transform;
            if (t.version == _boundsVersion && ReferenceEquals(sprite, _boundsSprite) && flipX == _boundsFlipX && flipY == _boundsFlipY)
                return _bounds;
            if (sprite is null) _bounds = new Bounds(t.position, Vector3.Zero);
            else
            {
                var (min, max) = localRect;
                _bounds = BoundsOfQuad(t.localToWorldMatrix, min, max, t.position.Z);
            }
            _boundsVersion = t.version;
            _boundsSprite = sprite;
            _boundsFlipX = flipX;
            _boundsFlipY = flipY;
            return _bounds;
        }
    }

    internal override bool hasContent => sprite is not null && color.a > 0f;
}
