/*
 * Runs the page reader on a 30-page chapter and checks which page textures exist at each moment.
 * The loader's counters say how many pages are requested, queued and resident, the reader's window
 * says which page indexes it holds, and the last frame's draw commands say what was really on
 * screen. Decoding takes several frames, so a test waits with Until or WaitForPage before it reads
 * the counters. Each test gets its own fixture, disposed with the class.
 */
using ComicReader.Content;
using ComicReader.Reader;
using Engine.Rendering;

namespace ComicReader.Tests.Reader;

/// <summary>The reader builds an object for every page but keeps pixels only for a few around the current one.</summary>
public sealed class PageMemoryTests : IDisposable
{
    private const int Pages = 30;

    private readonly ReaderFixture f = new(Pages);

    public void Dispose() => f.Dispose();

    private PageImageLoader Loader => PageImageLoader.Of(f.Runtime);

    private PageSprite Sprite(int index) => (PageSprite)f.PageImage(index).Sprite!;

    /// <summary>
    /// A page counts as drawn only if it has a texture and the last frame holds a quad with that
    /// same texture, so a decoded neighbour waiting off screen gives false.
    /// </summary>
    private bool Drawn(int index) =>
        Sprite(index).Texture is { } texture && f.App.Host.LastFrame.Any(c => c.Kind == DrawCommandKind.Quad && c.Texture == texture);

    [Fact]
    public void Every_page_has_an_object_but_only_the_window_around_the_current_one_holds_pixels()
    {
        f.Open(1);
        Assert.Equal(Pages, f.Reader.Pages.Count);
        // Waiting for an empty queue as well as the full resident count makes the counts below
        // final rather than a passing state.
        Assert.True(f.Until(() => Loader.QueuedCount == 0 && Loader.ResidentCount == PagesController.DefaultWindowSize, 600));
        Assert.Equal(PagesController.DefaultWindowSize, Loader.RequestedCount);
        // At the first page there is nothing before it, so the window extends forward to 0-4
        // instead of shrinking; at page 20 it is centred, 18-22.
        Assert.Equal([0, 1, 2, 3, 4], f.Reader.Window!.Held.Order());

        f.Reader.CurrentPageId = 20;
        f.WaitForPage(20);
        Assert.True(f.Until(() => Loader.ResidentCount == PagesController.DefaultWindowSize && Loader.QueuedCount == 0, 600));

        Assert.Equal([18, 19, 20, 21, 22], f.Reader.Window!.Held.Order());
        Assert.All(Enumerable.Range(0, Pages).Where(i => i is < 18 or > 22), i => Assert.Equal(PageImageState.Unloaded, Sprite(i).State));
        Assert.True(Loader.ResidentCount <= PageWindow.MaxPages);
    }

    [Fact]
    public void The_next_and_previous_pages_are_ready_before_the_turn_and_show_in_the_turns_frame()
    {
        f.Open(1);
        f.Reader.CurrentPageId = 10;
        // Both neighbours must be decoded before the tap, otherwise the checks after it would
        // measure decoding time and not the turn.
        Assert.True(f.Until(() => Sprite(9).IsReady && Sprite(11).IsReady, 600));
        f.Frames();
        Assert.True(Drawn(10));
        Assert.False(Drawn(11));

        f.TapNextZone();

        Assert.True(Drawn(11));
        Assert.False(Drawn(10));

        // Two turns back from page index 11 pass 10 and end at 9, which was decoded before the
        // first turn.
        f.TapPrevZone();
        f.TapPrevZone();
        Assert.True(Drawn(9));
    }

    [Fact]
    public void Leaving_the_reader_frees_every_page_and_opening_again_decodes_the_first_page_first()
    {
        f.Open(1);
        f.WaitForPage(0);
        f.Close();
        Assert.Equal(0, Loader.RequestedCount);
        Assert.All(f.Chapters[0].ChapterSettings!.Pages, p => Assert.Null(p.Texture));

        var ready = new List<PageSprite>();
        // Subscribed before the chapter opens again, so the first page to become ready cannot be
        // missed.
        Loader.PageReady += ready.Add;
        f.Open(1);
        Assert.True(f.Until(() => ready.Count >= 1, 600));
        Assert.Same(f.Chapters[0].ChapterSettings!.Pages[0], ready[0]);
    }

    [Fact]
    public void The_reader_asks_for_pages_at_its_size_on_screen_and_for_the_zoomed_page_at_its_largest_zoom()
    {
        f.Open(1);
        f.Frames();

        // The reader fills the 540 x 960 headless screen.
        Assert.Equal(new Engine.Imaging.PixelSize(540, 960), f.Reader.Window!.Viewport);
        Assert.Equal(1f, f.Reader.Window.Zoom);

        f.Reader.CurrentZoomHandler!.Zoom(0.3f);
        f.Frames();
        // The window takes the largest zoom, not the amount just zoomed by, so a small zoom step
        // already asks for the page at its final size.
        Assert.Equal(f.Reader.CurrentZoomHandler.ZoomOutMax, f.Reader.Window.Zoom);

        f.Reader.CurrentZoomHandler.ResetZoom();
        f.Frames();
        Assert.Equal(1f, f.Reader.Window.Zoom);
    }
}
