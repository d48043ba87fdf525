using System.Numerics;
using Tidefall.Platform.Rendering.Art;
using Brush = Tidefall.Platform.Rendering.Art.Paint;

namespace Tidefall.Platform.Tests.Art;

/// <summary>A large picture is painted on several cores in bands of rows; it must come out as one core paints it.</summary>
public sealed class PaintCanvasTests
{
    // Overlapping operations of every blend, crossing many bands, large enough together to be split across cores.
    static void Paint(PaintCanvas cv, Action afterEach)
    {
        var red = new Vector4(0.9f, 0.1f, 0.1f, 1f);
        var blue = new Vector4(0.1f, 0.2f, 0.9f, 0.8f);
        cv.Fill(Shape.RoundRect(new Vector2(0, 0), new Vector2(2.5f, 4.5f), 0.3f), Brush.Linear(new Vector2(-3, 0), new Vector2(3, 0), red, blue));
        afterEach();
        cv.Glow(Shape.Circle(new Vector2(0.5f, 1f), 0.8f), 1.2f, (Brush)new Vector4(1f, 0.9f, 0.4f, 0.7f));
        afterEach();
        cv.InnerShade(Shape.RoundRect(new Vector2(0, 0), new Vector2(2.5f, 4.5f), 0.3f), 0.4f, (Brush)new Vector4(0, 0, 0, 1), 0.5f);
        afterEach();
        cv.Fill(Shape.Circle(new Vector2(-1f, -2f), 1.1f), (Brush)Vector4.One, blend: Blend.Erase);
        afterEach();
        cv.FillWrapped(Shape.Stroke(new Vector2(-2, -4.8f), new Vector2(0, 0), new Vector2(2, 4.8f), 0.3f, 0.1f),
            ((Brush)new Vector4(0.2f, 0.9f, 0.5f, 0.9f)).Grain(3, 0.3f, 7), blend: Blend.Atop);
        afterEach();
    }

    [Fact]
    public void A_large_picture_painted_in_bands_on_many_cores_has_the_bytes_of_one_painted_operation_by_operation()
    {
        var together = PaintCanvas.OfSize(6, 10, new Vector2(0.5f, 0.5f));
        Paint(together, () => { });
        var banded = together.ToImage("p");

        // Taking the picture after every operation paints each one over the whole canvas before the next begins.
        var oneByOne = PaintCanvas.OfSize(6, 10, new Vector2(0.5f, 0.5f));
        Paint(oneByOne, () => oneByOne.ToImage("step"));
        var reference = oneByOne.ToImage("p");

        Assert.True(banded.rgba.AsSpan().SequenceEqual(reference.rgba));
        Assert.Contains(banded.rgba, b => b != 0);
    }
}
