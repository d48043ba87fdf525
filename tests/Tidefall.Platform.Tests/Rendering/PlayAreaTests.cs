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
}
