using ComicReader.Local;

namespace ComicReader.Tests.Local;

/// <summary>A local book's cover carries its own mark: a paper frame and a folder badge, the page left as it was elsewhere.</summary>
public sealed class LocalCoverLookTests
{
    [Fact]
    public void A_cover_of_the_users_own_gets_a_frame_and_a_badge_in_its_top_right_corner_and_is_otherwise_untouched()
    {
        const int width = 300;
        const int height = 450;
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)200, (byte)30, (byte)30, (byte)255);
        }

        LocalCoverSprite.MarkAsOwn(pixels, width, height);

        // The badge's disc lies below its folder glyph, 3 % of the width in from the corner: deep teal.
        Assert.Equal((0x1D, 0x69, 0x61), Rgb(pixels, width, 261, 59));
        Assert.Equal((0xFB, 0xF1, 0xDC), Rgb(pixels, width, 2, height / 2)); // the frame
        Assert.Equal((200, 30, 30), Rgb(pixels, width, width / 2, height / 2)); // the page
        Assert.Equal((200, 30, 30), Rgb(pixels, width, 30, 40)); // the top left corner has no badge
    }

    [Fact]
    public void A_plain_cover_for_an_unreadable_book_is_marked_too()
    {
        var plain = LocalCoverSprite.Plain("Broken");
        var at = (((LocalCoverSprite.PlainHeight / 2) * plain.Width) + 2) * 4;
        Assert.Equal((0xFB, 0xF1, 0xDC), (plain.Pixels[at], plain.Pixels[at + 1], plain.Pixels[at + 2]));
    }

    private static (int, int, int) Rgb(byte[] pixels, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }
}
