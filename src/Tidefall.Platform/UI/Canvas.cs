using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.UI;

/// <summary>
/// The root of a user interface. Its children are laid out in reference units (1080×1920 by default, origin at the
/// bottom left, y up) and scaled to the screen by <see cref="scaleFactor"/>. Canvases draw over the world in
/// increasing <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1080, 1920);
    public int sortingOrder;

    internal int slot = -1;

    /// <summary>
    /// The smallest size, in this canvas's units, its layout needs to fit on screen (zero: no limit). A user-interface
    /// scale above 1 enlarges the canvas only as far as this still fits, so a wide card is never cut off.
    /// </summary>
    public Vector2 minimumSize;

    /// <summary>
    /// Screen pixels per reference unit: the reference is fitted inside the screen, then enlarged or shrunk by the
    /// user-interface scale of <see cref="UISystem.uiScale"/> (within <see cref="minimumSize"/>).
    /// </summary>
    public float scaleFactor
    {
        get
        {
            var fit = ScaleFor(referenceResolution, engine.screenWidth, engine.screenHeight);
            var ui = UISystem.Of(engine).uiScale;
            var scale = fit * ui;
            if (ui > 1f && minimumSize.X > 0 && minimumSize.Y > 0)
                scale = MathF.Max(fit, MathF.Min(scale, MathF.Min(engine.screenWidth / minimumSize.X, engine.screenHeight / minimumSize.Y)));
            return scale;
        }
    }

    /// <summary>The canvas's size in its own units (the reference size, widened or heightened to the screen's shape).</summary>
    public Vector2 size => new Vector2(engine.screenWidth, engine.screenHeight) / scaleFactor;

    public static float ScaleFor(Vector2 reference, int screenWidth, int screenHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        return MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scaleFactor;

    protected internal override void OnEnable() => UISystem.Of(engine).AddCanvas(this);
    protected internal override void OnDisable() => UISystem.Of(engine).RemoveCanvas(this);
}
