using System.Numerics;
using Tidefall.Platform.Hosting;

namespace Tidefall.Platform.Tests.Rendering;

public sealed class PlayAreaTests
{
    // The window draws the play area at its own pixels: the largest 9:16 box of whole pixels, centred, never empty.
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(600, 960, 30, 0, 540, 960)]        // wider: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]      // taller: bars above and below
    [InlineData(1280, 1024, 352, 0, 576, 1024)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]    // 607.5 wide rounds to whole pixels
    [InlineData(0, 0, 0, 0, 1, 1)]                 // minimised
    public void The_play_area_is_the_largest_centred_9_by_16_box_of_whole_pixels(int windowW, int windowH, int x, int y, int w, int h)
    {
        Assert.Equal((x, y, w, h), RaylibHost.LetterboxFor(windowW, windowH, RaylibHost.ReferenceWidth, RaylibHost.ReferenceHeight));
    }

    // A resized window keeps the play area 9:16 (never stretched), and the pointer lands on the same place of the
    // play area whatever the bars: the box's corners and centre, and a point on a bar held at the nearest edge.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(2520, 1080)]   // 21:9: wide bars left and right
    [InlineData(800, 1900)]    // tall: bars above and below
    public void The_letterbox_keeps_the_aspect_and_maps_the_pointer_through_it(int windowW, int windowH)
    {
        var (x, y, w, h) = RaylibHost.LetterboxFor(windowW, windowH, RaylibHost.ReferenceWidth, RaylibHost.ReferenceHeight);
        Assert.InRange(w / (double)h, 9.0 / 16 - 1.0 / h, 9.0 / 16 + 1.0 / h);
        var box = ((float)x, (float)y, (float)w, (float)h);

        Vector2 Map(float wx, float wy) => RaylibInput.WindowToPlayArea(new Vector2(wx, wy), box, w, h);
        Assert.Equal(new Vector2(0, h - 1), Map(x, y));                         // top left of the box
        Assert.Equal(new Vector2(w - 1, 0), Map(x + w, y + h));                 // bottom right
        var centre = Map(x + w / 2f, y + h / 2f);
        Assert.Equal(w / 2f, centre.X, 0.5f);
        Assert.Equal(h / 2f - 1, centre.Y, 0.5f);
        Assert.Equal(0, Map(0, y + h / 2f).X);                                  // the left bar (or edge)
        Assert.Equal(w - 1, Map(windowW - 1, y + h / 2f).X, 1f);
    }
}
