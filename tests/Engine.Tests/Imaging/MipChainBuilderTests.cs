/*
 * Pins down the layout and the arithmetic of mip chains. MipLevels gives the number of levels and
 * the size and offset of each; MipChainBuilder.Build writes the levels below the full size into
 * one array, four bytes a pixel. Level 0 is not in that array, so level 1 starts at offset 0.
 */
using Engine.Imaging;
using Engine.Rendering;

namespace Engine.Tests.Imaging;

public class MipChainBuilderTests
{
    [Theory]
    [InlineData(1600, 2560, 12, 800, 1280)]
    [InlineData(5, 3, 3, 2, 1)]
    [InlineData(1, 7, 3, 1, 3)]
    [InlineData(4, 1, 3, 2, 1)]
    [InlineData(1, 1, 1, 1, 1)]
    public void Levels_halve_down_to_one_pixel_and_fill_the_chain_exactly(int width, int height, int levels, int secondWidth, int secondHeight)
    {
        // Each side halves, rounded down, and stops at 1, so the longer side sets the count: 5x3
        // goes to 2x1 and then 1x1, three levels.
        Assert.Equal(levels, MipLevels.Count(width, height));
        Assert.Equal((width, height), MipLevels.Size(width, height, 0));
        if (levels > 1)
        {
            Assert.Equal((secondWidth, secondHeight), MipLevels.Size(width, height, 1));
            Assert.Equal((1, 1), MipLevels.Size(width, height, levels - 1));
        }

        var expected = 0L;
        for (var l = 1; l < levels; l++)
        {
            var (w, h) = MipLevels.Size(width, height, l);
            Assert.Equal(expected, MipLevels.Offset(width, height, l));
            expected += 4L * w * h;
        }

        var chain = MipChainBuilder.Build(new byte[4 * width * height], width, height);
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_two_by_two_pixels_of_the_one_above()
    {
        // 4x2: two blocks; the left one holds four different pixels, the right one black and white.
        byte[] pixels =
        [
            10, 20, 30, 255,   20, 30, 40, 255,   0, 0, 0, 255,         255, 255, 255, 255,
            30, 40, 50, 255,   41, 50, 60, 0,     255, 255, 255, 255,   0, 0, 0, 255,
        ];

        var chain = MipChainBuilder.Build(pixels, 4, 2);

        // Level 1 is 2x1, level 2 is 1x1: the mean of level 1's two pixels.
        Assert.Equal(12, chain.Length);
        // Red is (10 + 20 + 30 + 41) / 4 = 25.25, so 25; alpha is 3 x 255 / 4 = 191.25, so 191.
        Assert.Equal(new byte[] { 25, 35, 45, 191 }, chain[..4]);
        // 510 / 4 = 127.5 goes up to 128.
        Assert.Equal(new byte[] { 128, 128, 128, 255 }, chain[4..8]);
        // Taken from the rounded bytes of level 1: (25 + 128) / 2 = 76.5 gives 77.
        Assert.Equal(new byte[] { 77, 82, 87, 223 }, chain[8..12]);
    }

    [Fact]
    public void An_odd_last_column_is_left_out_and_a_single_row_is_read_twice()
    {
        // 3x1: the 1x1 level is the mean of the first two pixels; the third cannot pair.
        byte[] pixels = [100, 0, 0, 255, 200, 0, 0, 255, 0, 0, 250, 255];

        var chain = MipChainBuilder.Build(pixels, 3, 1);

        // With the row read twice, red is (100 + 200 + 100 + 200) / 4 = 150. The 250 of blue in
        // the third pixel leaves no trace.
        Assert.Equal(new byte[] { 150, 0, 0, 255 }, chain);
    }

    [Fact]
    public void Too_few_pixels_for_the_size_are_refused()
    {
        // A 2x2 image needs 16 bytes; 15 is one short.
        Assert.Throws<ArgumentException>(() => MipChainBuilder.Build(new byte[15], 2, 2));
    }
}
