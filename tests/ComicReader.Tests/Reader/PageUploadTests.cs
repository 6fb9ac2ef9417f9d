/*
 * Zooms a large page on a headless device that spreads its uploads, and watches the bands go up
 * frame by frame. The page sprite keeps its first texture until the larger one is complete, so a
 * change of Page.Texture marks the end of the upload. SpreadsUploads has to be set before the
 * chapter opens.
 */
using ComicReader.Content;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Tests.Reader;

/// <summary>A page texture larger than a frame's upload budget goes up over several frames, and no frame shows it half-made.</summary>
public sealed class PageUploadTests : IDisposable
{
    /// <summary>
    /// At four bytes a pixel a full page is 1600 x 2560 x 4 = 16,384,000 bytes.
    /// </summary>
    private readonly ReaderFixture f = ReaderFixture.WithPageSizes((_, _) => (1600, 2560), 3);

    public void Dispose() => f.Dispose();

    private HeadlessGraphicsDevice Device => (HeadlessGraphicsDevice)f.App.Host.Graphics;

    private PageSprite Page => (PageSprite)f.PageImage(0).Sprite!;

    private bool Drawn(Texture2D texture) => f.App.Host.LastFrame.Any(c => c.Kind == DrawCommandKind.Quad && c.Texture == texture);

    [Fact]
    public void A_zoomed_page_goes_up_in_bands_while_the_page_at_its_first_size_stays_on_screen()
    {
        Device.SpreadsUploads = true;
        f.Open(1);
        f.WaitForPage(0);
        f.Frames();
        var first = Page.Texture!;
        Assert.True(Drawn(first));

        f.Reader.CurrentZoomHandler!.Zoom(0.3f);
        // Waits until the device holds part of a texture, so the loop below starts in the middle
        // of the upload.
        Assert.True(f.Until(() => Device.PartlyUploaded > 0, 600), "the zoomed page never started up");
        var bands = 0;
        // Each pass is one frame in which the old texture must still be drawn. The limit of 100
        // turns an upload that never finishes into a failure instead of an endless loop.
        while (Page.Texture == first)
        {
            Assert.True(Drawn(first), $"the page left the screen after {bands} band(s)");
            Assert.True(++bands < 100);
            f.Frames();
        }

        var zoomed = Page.Texture!;
        // Proves that the zoomed texture really exceeds one frame's budget; a smaller one could go
        // up whole and test nothing.
        Assert.True(4L * zoomed.Width * zoomed.Height > PageImageLoader.UploadBytesPerFrame);
        Assert.True(bands > 1, "the zoomed page went up in one frame");
        Assert.True(Device.LargestBand <= PageImageLoader.UploadBytesPerFrame);
        Assert.True(Drawn(zoomed));
        Assert.False(Drawn(first));
        Assert.Equal(0, Device.PartlyUploaded);
    }

    [Fact]
    public void A_page_left_while_it_goes_up_frees_what_the_device_had_of_it()
    {
        Device.SpreadsUploads = true;
        f.Open(1);
        f.WaitForPage(0);
        f.Reader.CurrentZoomHandler!.Zoom(0.3f);
        Assert.True(f.Until(() => Device.PartlyUploaded > 0, 600), "the zoomed page never started up");

        // Closes the reader in mid-upload. Both the device's partial texture and the loader's
        // pixel buffers must be gone a few frames later.
        f.Close();
        f.Frames(3);

        Assert.Equal(0, Device.PartlyUploaded);
        Assert.Equal(0, PageImageLoader.Of(f.Runtime).HeldPixelBuffers);
    }
}
