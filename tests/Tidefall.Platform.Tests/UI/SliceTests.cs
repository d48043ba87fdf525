/*
 * Checks how a bordered picture is cut into parts that stretch over a rectangle, and how a button
 * swaps in a pressed picture. The slicing tests need no engine: Slice calls the cutting function
 * with a full-size buffer and returns the filled part, whose places on the canvas and in the
 * picture are compared. The button test runs a real canvas and moves a held pointer in and out of
 * the button.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.UI;

namespace Tidefall.Platform.Tests.UI;

public sealed class SliceTests
{
    static SlicePart[] Slice(Vector2 min, Vector2 size, int w, int h, Vector4 border, float unitsPerPixel = 1f)
    {
        // The caller supplies the buffer, sized for the largest result; the returned count says
        // how many entries are valid, and the rest are cut off.
        var parts = new SlicePart[ImageSlice.MaxParts];
        var n = ImageSlice.Nine(min, size, w, h, border, unitsPerPixel, parts);
        return parts[..n];
    }

    // rectangle w × h, border, units per pixel → expected corner width and height on the canvas (bottom left corner)
    [Theory]
    [InlineData(900, 600, 48, 1f, 48, 48)]      // large: corners keep their size
    [InlineData(160, 160, 48, 1f, 48, 48)]      // the picture's own size
    [InlineData(900, 600, 48, 0.5f, 24, 24)]    // a multiplier of 2 halves them
    [InlineData(60, 600, 48, 1f, 30, 48)]       // too narrow: both side borders shrink to meet in the middle
    [InlineData(900, 40, 48, 1f, 48, 20)]       // too low
    [InlineData(30, 30, 48, 1f, 15, 15)]
    public void Corners_keep_their_size_and_shrink_in_proportion_when_the_rectangle_is_too_small(
        float w, float h, float border, float unitsPerPixel, float cornerW, float cornerH)
    {
        var min = new Vector2(100, 200);
        var parts = Slice(min, new Vector2(w, h), 160, 160, new Vector4(border), unitsPerPixel);

        // Parts run from the bottom left to the top right, row by row. The borders of each axis
        // shrink on their own: at 60 wide, two borders of 48 need 96, so each becomes 48 × 60 / 96
        // = 30, while the height keeps 48.
        var corner = parts[0];
        Assert.Equal(min, corner.destMin);
        Assert.Equal(cornerW, corner.destSize.X, 3);
        Assert.Equal(cornerH, corner.destSize.Y, 3);
        Assert.Equal(new Vector2(0, 0), corner.sourceMin);
        Assert.Equal(new Vector2(border), corner.sourceSize); // the whole corner of the picture, scaled down if need be
        // The parts tile the rectangle exactly: no gap, no overlap.
        Assert.Equal(w * h, parts.Sum(p => p.destSize.X * p.destSize.Y), 1);
        Assert.All(parts, p => Assert.True(p.destMin.X >= min.X - 1e-3f && p.destMin.X + p.destSize.X <= min.X + w + 1e-3f));
        // The last part is taken from the end, so the check holds whatever the number of parts.
        // Its far corner must meet the far corner of both the rectangle and the picture.
        var top = parts[^1];
        Assert.Equal(min + new Vector2(w, h), top.destMin + top.destSize);
        Assert.Equal(new Vector2(160, 160), top.sourceMin + top.sourceSize);
    }

    [Fact]
    public void The_middle_stretches_and_the_edges_stretch_along_their_own_side_only()
    {
        // The border is 48 at each side, 30 at the bottom and 20 at the top. Unequal heights show
        // up a mix-up of top and bottom.
        var parts = Slice(Vector2.Zero, new Vector2(1000, 400), 240, 120, new Vector4(48, 30, 48, 20));

        Assert.Equal(9, parts.Length);
        var middle = parts[4];
        Assert.Equal(new Vector2(48, 30), middle.destMin);
        Assert.Equal(new Vector2(1000 - 96, 400 - 50), middle.destSize);
        Assert.Equal(new Vector2(48, 30), middle.sourceMin);
        Assert.Equal(new Vector2(240 - 96, 120 - 50), middle.sourceSize);
        var bottomEdge = parts[1];
        Assert.Equal(new Vector2(1000 - 96, 30), bottomEdge.destSize);
        var leftEdge = parts[3];
        Assert.Equal(new Vector2(48, 400 - 50), leftEdge.destSize);
        var topRight = parts[8];
        Assert.Equal(new Vector2(48, 20), topRight.destSize);
        // 240 − 48 = 192 and 120 − 20 = 100: the top right corner is measured back from the
        // picture's far edges.
        Assert.Equal(new Vector2(192, 100), topRight.sourceMin);
    }

    [Fact]
    public void A_zero_border_is_one_stretched_part_and_an_empty_rectangle_draws_nothing()
    {
        // Without borders there are no corners to keep, so the whole picture becomes one part.
        var whole = Assert.Single(Slice(Vector2.Zero, new Vector2(300, 100), 160, 160, Vector4.Zero));
        Assert.Equal(new Vector2(300, 100), whole.destSize);
        Assert.Equal(new Vector2(160, 160), whole.sourceSize);
        Assert.Empty(Slice(Vector2.Zero, new Vector2(0, 100), 160, 160, new Vector4(48)));
    }
}

public sealed class PressedSpriteTests : EngineTestBase
{
    [Fact]
    public void A_button_with_a_pressed_sprite_shows_it_while_held_inside_and_keeps_the_tint_off()
    {
        var canvas = new GameObject(engine, "Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject(engine, "button");
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(540, 960), new Vector2(400, 200));
        var image = go.AddComponent<Image>();
        image.sprite = engine.Assets.Get<Sprite>("ui-button");
        image.type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.pressedSprite = engine.Assets.Get<Sprite>("ui-button-pressed");
        host.Frame();

        // Pixel (270, 480) is (540, 960) on the canvas, the button's centre.
        host.Press(270, 480);
        host.Frame();
        Assert.Same(button.pressedSprite, image.activeSprite);
        // The pressed picture replaces the colour change, so the tint stays white while the button
        // is held.
        Assert.Equal(Color.white, image.tint);
        host.Move(50, 50);          // slid off: the normal picture again
        host.Frame();
        Assert.Same(image.sprite, image.activeSprite);
        // The pointer was never released, so coming back inside shows the pressed picture again.
        host.Move(270, 480);
        host.Frame();
        Assert.Same(button.pressedSprite, image.activeSprite);
        host.Release();
        host.Frame();
        Assert.Same(image.sprite, image.activeSprite);
        // The image's own sprite is left as it was set; only the active one changes during the
        // press.
        Assert.Equal("ui-button", image.activeSprite!.name);
    }
}
