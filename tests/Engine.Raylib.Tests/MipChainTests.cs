/*
 * Checks the number of levels in a mip chain and how each level is averaged from the one above.
 */
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.Raylib.Tests;

public sealed class MipChainTests
{
    /// <summary>
    /// The longer side decides: 100 halves through 50, 25, 12, 6 and 3 to 1, seven levels.
    /// </summary>
    [Theory]
    [InlineData(256, 256, 9)]
    [InlineData(64, 16, 7)]
    [InlineData(100, 3, 7)]
    [InlineData(1, 1, 1)]
    public void A_full_chain_ends_at_one_pixel(int width, int height, int levels) =>
        Assert.Equal(levels, MipChain.Levels(width, height));

    /// <summary>
    /// Halves round up: 30 and 41 average 35.5 and give 36. In the 3×3 case the odd last row and
    /// column are dropped.
    /// </summary>
    [Theory]
    [InlineData(4, 2, new byte[] { 0, 1, 1, 2, 1, 1, 2, 2 }, new byte[] { 1, 2 })]
    [InlineData(4, 2, new byte[] { 0, 0, 200, 255, 0, 1, 255, 255 }, new byte[] { 0, 241 })]
    [InlineData(1, 4, new byte[] { 10, 20, 30, 41 }, new byte[] { 15, 36 })]
    [InlineData(3, 3, new byte[] { 8, 8, 99, 8, 8, 99, 99, 99, 99 }, new byte[] { 8 })]
    public void Each_pixel_below_is_the_rounded_average_of_the_two_by_two_above(int width, int height, byte[] above, byte[] below)
    {
        var result = new Color32[below.Length];

        MipChain.Halve([.. above.Select(Grey)], width, height, result);

        Assert.Equal(below.Select(Grey), result);
    }

    private static Color32 Grey(byte value) => new(value, value, value, value);
}
