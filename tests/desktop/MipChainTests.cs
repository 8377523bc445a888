using Brixel.Desktop;

namespace Brixel.Tests.Desktop;

/// <summary>The font's smaller copies are made on the CPU in place of the driver's pass; they must match it to the bit.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(4, 2, 3, 4 * 2 + 2 * 1 + 1)]
    [InlineData(2048, 1024, 12, -1)]
    [InlineData(5, 3, 3, 5 * 3 + 2 * 1 + 1)]
    public void Levels_run_down_to_one_texel(int w, int h, int levels, int texels)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        if (texels > 0) Assert.Equal(2L * texels, MipChain.Bytes(w, h, 2));
    }

    [Fact]
    public void Each_texel_rounds_along_the_row_then_across_and_a_side_of_one_repeats()
    {
        // One channel, 4×2: the 2×1 level, then the 1×1.
        byte[] level0 = [0, 1, 255, 254, 0, 0, 10, 13];
        var chain = new byte[MipChain.Bytes(4, 2, 1)];
        level0.CopyTo(chain, 0);
        MipChain.Fill(chain, 4, 2, 1);
        // (0+1+1)>>1 = 1 and (0+0+1)>>1 = 0 give (1+0+1)>>1 = 1 (a plain mean would give 0);
        // (255+254+1)>>1 = 255 and (10+13+1)>>1 = 12 give (255+12+1)>>1 = 134.
        Assert.Equal(new byte[] { 1, 134 }, chain[8..10]);
        // The last level's only row is used twice: (1+134+1)>>1 = 68, then (68+68+1)>>1 = 68.
        Assert.Equal(68, chain[10]);
    }

    [Fact]
    public void Channels_stay_apart()
    {
        // Two channels, 2×2: grey all 200, alpha 0 and 255 in a checker.
        byte[] level0 = [200, 0, 200, 255, 200, 255, 200, 0];
        var chain = new byte[MipChain.Bytes(2, 2, 2)];
        level0.CopyTo(chain, 0);
        MipChain.Fill(chain, 2, 2, 2);
        Assert.Equal(new byte[] { 200, 128 }, chain[8..10]);
    }
}
