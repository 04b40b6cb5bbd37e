using Townfolk.Desktop.Rendering;

namespace Townfolk.Desktop.Tests;

/// <summary>
/// The overlay font's mipmaps are made on the CPU by the rule the software GL follows when it makes them itself
/// (checked against the GL's own levels read back from a texture: equal to the byte over all eleven levels of the
/// overlay's 1024 × 512 atlas): each pair of texels' rounded mean, then the rounded mean of the two pairs.
/// </summary>
public class HalvedMipmapsTests
{
    [Theory]
    // top-left, top-right, bottom-left, bottom-right → the texel below them
    [InlineData(0, 1, 0, 0, 1)]        // a plain rounded mean of the four would give 0
    [InlineData(0, 0, 0, 1, 1)]
    [InlineData(10, 20, 30, 41, 26)]   // rows 15 and 36 (rounded up); the four's mean is 25.25
    [InlineData(1, 2, 2, 1, 2)]
    [InlineData(254, 255, 255, 255, 255)]
    [InlineData(255, 255, 255, 255, 255)]
    [InlineData(0, 0, 0, 0, 0)]
    public void Each_texel_is_the_rounded_mean_of_its_two_rounded_pairs(int topLeft, int topRight, int bottomLeft, int bottomRight, int expected)
    {
        var chain = new byte[HalvedMipmaps.ChainBytes(2, 2, 1)];
        new byte[] { (byte)topLeft, (byte)topRight, (byte)bottomLeft, (byte)bottomRight }.CopyTo(chain, 0);
        HalvedMipmaps.Fill(chain, 2, 2, 1);
        Assert.Equal(5, chain.Length);
        Assert.Equal(expected, chain[4]);
    }

    [Theory]
    [InlineData(1024, 512, 11)]
    [InlineData(8, 4, 4)]
    [InlineData(4, 8, 4)]
    [InlineData(5, 3, 3)]   // 5 × 3, 2 × 1, 1 × 1
    [InlineData(1, 1, 1)]
    public void A_picture_has_levels_down_to_one_texel(int width, int height, int levels) =>
        Assert.Equal(levels, HalvedMipmaps.Levels(width, height));

    [Fact]
    public void The_levels_follow_one_another_each_channel_apart()
    {
        // 4 × 2 texels of grey and alpha: the grey stays full, the alpha is halved twice.
        byte[] picture =
        {
            255, 0,   255, 100, 255, 7,   255, 9,
            255, 50,  255, 61,  255, 200, 255, 255,
        };
        var chain = new byte[HalvedMipmaps.ChainBytes(4, 2, 2)];
        Assert.Equal((8 + 2 + 1) * 2, chain.Length);
        picture.CopyTo(chain, 0);
        HalvedMipmaps.Fill(chain, 4, 2, 2);
        // 2 × 1: alpha (0,100 | 50,61) → rows 50 and 56 → 53; (7,9 | 200,255) → rows 8 and 228 → 118.
        // 1 × 1: alpha 53 and 118 (one row) → 86.
        Assert.Equal(new byte[] { 255, 53, 255, 118, 255, 86 }, chain[16..]);
        Assert.Equal(picture, chain[..16]);
    }

    [Fact]
    public void A_level_one_texel_wide_or_high_repeats_its_only_column_or_row()
    {
        // 1 × 4 (one column) → 1 × 2 → 1 × 1: each texel the mean of the two below one another.
        var chain = new byte[HalvedMipmaps.ChainBytes(1, 4, 1)];
        new byte[] { 10, 21, 100, 0 }.CopyTo(chain, 0);
        HalvedMipmaps.Fill(chain, 1, 4, 1);
        Assert.Equal(new byte[] { 10, 21, 100, 0, 16, 50, 33 }, chain);
    }
}
