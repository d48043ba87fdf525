using Tidefall.Platform.Core;

namespace Tidefall.Platform.Rendering;

public enum SpriteMaterial { normal, light }

/// <summary>Draws a sprite at its object's transform, in a sorting layer and order.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    /// <summary><c>light</c> adds a glow around the picture.</summary>
    public SpriteMaterial material = SpriteMaterial.normal;
    public string sortingLayerName = "Default";
    public int sortingOrder;

    /// <summary>Whether any camera saw the renderer in the last drawn frame; kept by the renderer.</summary>
    public bool isVisible { get; internal set; } = true;
}
