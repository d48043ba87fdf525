using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Tests.Rendering;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2048, 2048, 12)]
    [InlineData(4, 1, 3)]      // 4×1, 2×1, 1×1
    [InlineData(3, 5, 3)]      // 3×5, 1×2, 1×1
    public void A_chain_runs_down_to_one_texel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        var chain = MipChain.Build(new byte[width * height * 2], width, height, 2);
        Assert.Equal(MipChain.Size(width, height, 2), chain.Length);
    }

    [Fact]
    public void Each_texel_averages_its_pair_across_then_the_two_pairs_rounding_half_up()
    {
        // One channel, 2×2: pairs (0,1) and (2,2) give 1 and 2, which give 2; a plain mean of the four (1.25) gives 1.
        Assert.Equal(2, MipChain.Build([0, 1, 2, 2], 2, 2, 1)[4]);
        // Two channels are averaged apart; a level below keeps averaging the level above, not the picture.
        var chain = MipChain.Build([
            10, 200, 20, 100, 30, 0, 40, 0,
            10, 200, 20, 100, 30, 0, 40, 0,
        ], 4, 2, 2);
        Assert.Equal(new byte[] { 15, 150, 35, 0, 25, 75 }, chain[16..]);
    }

    [Fact]
    public void A_side_of_one_averages_only_along_the_other()
    {
        var chain = MipChain.Build([0, 255, 100, 101], 1, 4, 1);
        Assert.Equal(new byte[] { 128, 101, 115 }, chain[4..]);
    }

    [Fact]
    public void Pixels_that_do_not_fit_the_size_are_refused() =>
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, 4));
}
