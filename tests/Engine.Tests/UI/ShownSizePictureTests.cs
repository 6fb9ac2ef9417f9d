/*
 * Checks a sprite that holds its image decoded at roughly the pixel size it is drawn at, and swaps
 * the held texture as that size changes. The tests make a JPEG, show it through an image on a
 * shared canvas and run frames until a condition holds, because the texture is not ready at once.
 * They then look at the held texture's size, upload state and release, and at whether the last
 * frame drew it. The decoded sizes are eighths of the full image.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A picture decoded at the size it is drawn, grown without a blank frame, and let go off screen.</summary>
public sealed class ShownSizePictureTests : IDisposable
{
    // The headless canvas draws 1080 x 1920 units on a 540 x 960 screen: a unit is half a pixel.
    private readonly EngineFixture f = new();
    /// <summary>
    /// Field initialisers run in textual order, so the engine fixture exists before the canvas is
    /// made. xUnit creates a new instance for each test case, so neither is shared between tests.
    /// </summary>
    private readonly Canvas canvas = UiTestKit.MakeCanvas();

    public void Dispose() => f.Dispose();

    private HeadlessGraphicsDevice Device => (HeadlessGraphicsDevice)f.Host.Graphics;

    /// <summary>
    /// The same bytes serve for reading the size and for the callback that supplies them later. The
    /// result is null only for bytes without an image size, which a generated JPEG has.
    /// </summary>
    private static ShownSizePicture Picture(int width, int height)
    {
        var jpeg = TestImages.Jpeg(width, height);
        return ShownSizePicture.From(jpeg, "cover", () => jpeg)!;
    }

    private Image Show(ShownSizePicture picture, float widthUnits, float heightUnits)
    {
        var image = UiTestKit.MakeImage("Cover", canvas.Object, 0, 0, widthUnits, heightUnits);
        image.Sprite = picture;
        return image;
    }

    /// <summary>
    /// True only if the last frame has a quad with the texture the picture holds now. With nothing
    /// held it is false, as the pattern demands a texture.
    /// </summary>
    private bool Drawn(ShownSizePicture picture) =>
        f.Host.LastFrame.Any(c => c.Kind == DrawCommandKind.Quad && c.Texture is { } t && (t == picture.Held));

    [Theory]
    [InlineData(200, 300, 100, 150)] // 100 x 150 pixels: an eighth of the image
    [InlineData(800, 1200, 400, 600)] // half
    [InlineData(700, 1050, 400, 600)] // 350 x 525: the next eighth that covers it
    [InlineData(3000, 4500, 800, 1200)] // larger than the image: the image itself
    public void It_is_decoded_at_the_size_it_is_drawn(float widthUnits, float heightUnits, int width, int height)
    {
        var picture = Picture(800, 1200);
        // The sprite reports the full image size whatever size is decoded, so layout does not
        // depend on the held texture.
        Assert.Equal(new System.Numerics.Vector2(800, 1200), picture.Size);
        Show(picture, widthUnits, heightUnits);

        Assert.True(f.Until(() => Drawn(picture)));

        Assert.Equal((width, height), (picture.Held!.Width, picture.Held.Height));
        Assert.False(picture.Held.Mipmaps);
    }

    [Fact]
    public void Drawn_also_at_under_half_its_size_it_brings_a_mipmap_made_off_the_main_thread()
    {
        var picture = Picture(800, 1200);
        Show(picture, 800, 1200);
        // 100 x 150 units is 50 x 75 pixels, an eighth of the 400 x 600 that the large image
        // needs. One texture serves both, sized for the larger and with mipmaps for the smaller.
        var row = UiTestKit.MakeImage("RowPicture", canvas.Object, 900, 0, 100, 150);
        row.Sprite = picture;

        Assert.True(f.Until(() => Drawn(picture) && picture.Held!.Mipmaps));

        Assert.Equal((400, 600), (picture.Held!.Width, picture.Held.Height));
        Assert.Equal(MipLevels.Count(400, 600) - 1, Device.MipLevelsCopiedOf(picture.Held));
        // The levels were copied to the device ready-made; it built none itself.
        Assert.Equal(0, Device.MipmapsBuilt);
    }

    [Fact]
    public void Drawn_larger_it_is_decoded_again_and_the_smaller_one_stays_on_screen_until_the_larger_is_on_the_device()
    {
        // Lets an upload take several frames, which opens the gap in which a blank frame could
        // appear.
        Device.SpreadsUploads = true;
        var picture = Picture(1600, 2400);
        var image = Show(picture, 400, 600);
        Assert.True(f.Until(() => Drawn(picture)));
        var small = picture.Held!;
        Assert.Equal((200, 300), (small.Width, small.Height));

        image.RectTransform.SizeDelta = new System.Numerics.Vector2(2000, 3000);
        var frames = 0;
        // Runs until the larger texture takes over and requires a drawn picture after each frame,
        // including the one that swaps. The limit of 100 stops the test if the swap never comes.
        while (picture.Held == small)
        {
            f.Frames();
            Assert.True(Drawn(picture), $"no picture drawn {frames} frame(s) after it grew");
            Assert.True(++frames < 100);
        }

        // 1000 x 1500 pixels asked for: 5/8 of the image, more than one frame's upload.
        Assert.Equal((1000, 1500), (picture.Held!.Width, picture.Held.Height));
        Assert.True(frames > 1, "the larger picture went up in one frame");
        Assert.True(small.IsReleased);
    }

    [Fact]
    public void Off_screen_it_shrinks_to_a_stand_in_which_shows_at_once_when_it_is_drawn_again()
    {
        var picture = Picture(1600, 2400);
        var image = Show(picture, 1600, 2400);
        Assert.True(f.Until(() => Drawn(picture)));
        var shown = picture.Held!;
        Assert.Equal((800, 1200), (shown.Width, shown.Height));

        image.Enabled = false;
        // Still within the holding time, so a picture hidden briefly keeps its full pixels.
        f.Frames(50);
        Assert.Same(shown, picture.Held);
        Assert.False(shown.IsReleased);

        Assert.True(f.Until(() => picture.Held != shown, 60), "the picture kept its pixels off screen");
        Assert.True(shown.IsReleased);
        Assert.Equal((200, 300), (picture.Held!.Width, picture.Held.Height));
        Assert.True(picture.Held.IsUploaded);

        image.Enabled = true;
        // One frame only: the small version is already on the device and must be drawn while the
        // 800-wide one is made again.
        f.Frames();
        Assert.True(Drawn(picture), "the stand-in was not drawn in the first frame back");
        Assert.True(f.Until(() => picture.Held is { Width: 800, IsUploaded: true }));
    }

    [Theory]
    [InlineData(1600, 2400, 200, 300)] // an eighth
    [InlineData(640, 480, 160, 120)] // two eighths keep the longer side at 160 pixels
    [InlineData(128, 80, 128, 80)] // a small picture is its own stand-in
    public void A_prepared_picture_shows_its_stand_in_in_the_first_frame_that_draws_it(int width, int height, int standInWidth, int standInHeight)
    {
        var picture = Picture(width, height);
        picture.Prepare();
        f.Frames();
        Assert.Equal((standInWidth, standInHeight), (picture.Held!.Width, picture.Held.Height));
        Assert.True(picture.Held.IsUploaded);

        // Twice the image size in units is its full size in pixels, so the sharp version must be
        // the whole image.
        Show(picture, 2 * width, 2 * height);
        f.Frames();

        Assert.True(Drawn(picture), "the first frame drew no picture");
        Assert.True(f.Until(() => picture.IsSharp));
        Assert.Equal((width, height), (picture.Held!.Width, picture.Held.Height));
    }

    [Fact]
    public void On_screen_it_asks_for_no_frame_and_off_screen_for_one_when_it_is_due_to_let_go()
    {
        var picture = Picture(1600, 2400);
        var image = Show(picture, 1600, 2400);
        Assert.True(f.Until(() => picture.IsSharp));
        f.Frames(2);
        // Infinity means that nothing asks for another frame, so a still picture on screen causes
        // no redraws.
        Assert.Equal(double.PositiveInfinity, f.Runtime.FrameDemand());

        image.Enabled = false;
        f.Frames();
        // The wait counts from when the picture was last drawn; the 0.05 s of slack allows for the
        // frame just run.
        Assert.InRange(f.Runtime.FrameDemand(), ShownSizePicture.LetGoAfterSeconds - 0.05, ShownSizePicture.LetGoAfterSeconds);

        Assert.True(f.Until(() => picture.Held!.Width == 200));
        f.Frames();
        Assert.Equal(double.PositiveInfinity, f.Runtime.FrameDemand());
    }

    [Fact]
    public void Bytes_without_an_image_size_make_no_picture()
    {
        Assert.Null(ShownSizePicture.From([1, 2, 3, 4], "broken", () => null));
    }
}
