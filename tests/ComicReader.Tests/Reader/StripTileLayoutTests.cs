using ComicReader.Reader;
using Engine.Imaging;

namespace ComicReader.Tests.Reader;

/// <summary>How a long strip page is cut into tiles for a column and a device.</summary>
public sealed class StripTileLayoutTests
{
    // Page, format, column and the device's longest texture side -> the size decoded and its bands (0: one texture, no tiles).
    [Theory]
    [InlineData(1000, 12000, ImageFormat.Jpeg, 972, 8192, 1000, 12000, 6, 1760)] // column nearly the page's width: full size
    [InlineData(800, 30000, ImageFormat.Jpeg, 972, 8192, 800, 30000, 15, 1328)] // column wider than the page: its own pixels
    [InlineData(800, 30000, ImageFormat.Png, 400, 8192, 400, 30000 / 2, 8, 664)] // half the width: reduced by two
    [InlineData(1000, 12000, ImageFormat.Jpeg, 1944, 8192, 1000, 12000, 6, 1760)] // a 4K column
    [InlineData(800, 30000, ImageFormat.Jpeg, 972, 4096, 800, 30000, 15, 1328)] // a smaller device, same tiles
    [InlineData(800, 30000, ImageFormat.Jpeg, 972, 1000, 800, 30000, 30, 1000)] // a device shorter than a tile's rows
    [InlineData(12000, 48000, ImageFormat.Jpeg, 10000, 8192, 7500, 30000, 15, 1328)] // a column wider than the device: 5/8, the widest that fits
    [InlineData(1000, 12000, ImageFormat.Jpeg, 540, 8192, 0, 0, 0, 0)] // a narrow column: 625 x 7500 fits one texture
    [InlineData(1000, 3000, ImageFormat.Jpeg, 972, 8192, 0, 0, 0, 0)] // an ordinary tall page
    [InlineData(0, 0, ImageFormat.Jpeg, 972, 8192, 0, 0, 0, 0)] // size unknown
    [InlineData(0, 30000, ImageFormat.Jpeg, 972, 8192, 0, 0, 0, 0)] // width unknown
    [InlineData(800, 0, ImageFormat.Jpeg, 972, 8192, 0, 0, 0, 0)] // height unknown
    [InlineData(800, 30000, ImageFormat.Jpeg, 0, 8192, 0, 0, 0, 0)] // no column yet
    [InlineData(800, 30000, ImageFormat.Jpeg, 972, 0, 0, 0, 0, 0)] // device size unknown
    [InlineData(1000, 8192, ImageFormat.Jpeg, 972, 8192, 0, 0, 0, 0)] // exactly the device's longest side: one texture
    [InlineData(1000, 8193, ImageFormat.Jpeg, 972, 8192, 1000, 8193, 5, 1)] // a row longer: tiles, the last of one row
    [InlineData(8192, 40000, ImageFormat.Jpeg, 9000, 8192, 8192, 40000, 20, 1088)] // exactly as wide as the device takes: kept at full size
    [InlineData(3000, 12000, ImageFormat.Png, 972, 2048, 1000, 4000, 2, 1952)] // reduced by three: the rows follow the width
    public void A_page_too_long_for_one_texture_is_cut_into_bands_at_the_columns_scale(int width, int height, ImageFormat format, int column, int maxSide, int decodedWidth, int decodedHeight, int bands, int lastRows)
    {
        var layout = StripTileLayout.For(width, height, format, column, maxSide);

        if (bands == 0)
        {
            Assert.Null(layout);
            return;
        }

        Assert.NotNull(layout);
        Assert.Equal(new PixelSize(decodedWidth, decodedHeight), layout.Decoded);
        Assert.Equal(bands, layout.Bands.Count);
        Assert.Equal(lastRows, layout.Bands[^1].Rows);

        // Shown at most the column's width, in the page's proportions; the size it is decoded at is the one the band decoder reaches for it.
        Assert.InRange(layout.Shown.Width, 1, column);
        Assert.InRange(layout.Shown.Height, (long)height * layout.Shown.Width / width - 1, ((long)height * layout.Shown.Width / width) + 1);
        Assert.Equal(layout.Decoded, DecodeScale.For(new ImageInfo(width, height, format), layout.Shown));

        // The bands follow one another without gap or overlap, each a texture the device takes.
        var next = 0;
        for (var i = 0; i < layout.Bands.Count; i++)
        {
            var band = layout.Bands[i];
            Assert.Equal(next, band.Top);
            Assert.InRange(band.Rows, 1, maxSide);
            Assert.Equal((long)decodedWidth * band.Rows * 4, layout.BytesOf(i));
            next = band.Bottom;
        }

        Assert.Equal(decodedHeight, next);
        Assert.True(decodedWidth <= maxSide);
    }
}
