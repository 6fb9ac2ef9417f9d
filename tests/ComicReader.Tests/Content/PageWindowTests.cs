/*
 * Drives PageWindow and PageImageLoader on a headless graphics device, with page sprites read from
 * packages written to a temporary folder. The constructor builds a twelve-page package and fetches
 * the runtime's loader; tests then ask for pages through a window's Focus or a sprite's Request
 * and check states, textures and counters. Decodes run on workers and their results wait until a
 * frame takes them up, so tests control timing by choosing when to run frames. StepUntil is the
 * usual way forward: it lets decodes go idle, runs one frame and checks the upload and residency
 * limits. Tests about ordering block a worker inside the BeforeDecode hook.
 */
using ComicReader.Content;
using ContentKit.Packaging;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Packages;
using SkiaSharp;

namespace ComicReader.Tests.Content;

/// <summary>Page sprites decode off the main thread, upload one a frame, and a window keeps at most nine.</summary>
public sealed class PageWindowTests : IDisposable
{
    /// <summary>
    /// Three more than the nine-page window, so moving from page 0 to page 11 drops pages 0 to 2,
    /// keeps 3 to 8 and adds 9 to 11.
    /// </summary>
    private const int PageCount = 12;
    /// <summary>
    /// A decoded page takes 48 x 80 x 4 = 15360 bytes, the unit behind the byte counts asserted
    /// below.
    /// </summary>
    private const int Width = 48;
    private const int Height = 80;

    private readonly EngineFixture engine = new();
    private readonly string folder = TestRun.NewFolderPath();
    private readonly ContentPackage package;
    private readonly PageSprite[] pages;
    private readonly PageImageLoader loader;
    /// <summary>
    /// Packages opened by OpenPackage, kept so that Dispose can unload them while the engine still
    /// exists.
    /// </summary>
    private readonly List<ContentPackage> extraPackages = [];

    public PageWindowTests()
    {
        var images = Enumerable.Range(0, PageCount).Select(i => new PageImage($"page_{i + 1:00}.jpg", Jpeg(i))).ToList();
        var path = Path.Combine(folder, "pages.pkg");
        new PackageWriter().AddChapter("Chapter", images).WriteTo(path);
        package = ContentPackage.Open(path);
        pages = ChapterSettings.FromAsset(package.GetAsset("Chapter")!).Pages;
        // A window is given sprites and no loader, so its work is observed through the loader tied
        // to this runtime.
        loader = PageImageLoader.Of(engine.Runtime);
    }

    private HeadlessGraphicsDevice Graphics => (HeadlessGraphicsDevice)engine.Host.Graphics;

    /// <summary>
    /// Packages are unloaded before the engine goes, and the folder holding their files is deleted
    /// last. One test has already unloaded the main package by then, so Unload must accept a second
    /// call.
    /// </summary>
    public void Dispose()
    {
        package.Unload();
        extraPackages.ForEach(p => p.Unload());
        engine.Dispose();
        AppFixture.DeleteFolder(folder);
    }

    [Fact]
    public void Handles_know_their_size_before_decoding_and_hold_no_texture()
    {
        Assert.All(pages, p =>
        {
            Assert.Equal(new System.Numerics.Vector2(Width, Height), p.Size);
            Assert.Null(p.Texture);
            Assert.Equal(PageImageState.Unloaded, p.State);
        });
    }

    [Fact]
    public void Window_decodes_the_current_page_first_uploads_one_a_frame_and_frees_pages_that_leave_it()
    {
        var window = new PageWindow(pages);
        var readyOrder = new List<PageSprite>();
        loader.PageReady += readyOrder.Add;

        // Page 4 is asked for first, then focus moves to page 0 before any frame runs. The ready
        // order asserted below starts at page 0, so the second focus has to re-rank requests
        // already made.
        window.Focus(4);
        window.Focus(0);

        // With every decode done before the first frame, uploads go strictly by urgency, one a frame.
        Assert.True(engine.Runtime.Work.WaitUntil(() => loader.FinishedCount == 9));
        Assert.True(StepUntil(() => window.Held.All(i => pages[i].IsReady)));

        Assert.Equal(pages.Take(9), readyOrder);
        Assert.Equal(Enumerable.Range(0, 9), window.Held.Order());
        Assert.All(pages.Take(9), p => Assert.True(p.Texture!.IsUploaded));
        Assert.All(pages.Skip(9), p => Assert.Equal(PageImageState.Unloaded, p.State));
        Assert.Equal(9, loader.ResidentCount);
        Assert.Equal(9L * Width * Height * 4, loader.ResidentBytes);
        // The textures are saved before the move because the sprites drop their references on
        // leaving; without this the test could not see that they were released.
        var leaving = pages.Take(3).Select(p => p.Texture!).ToList();

        // At the last page the window slides back to stay full, holding 3 to 11 rather than
        // stopping at half its size. Pages 0 to 2 lose their textures inside this call, since no
        // frame runs before the asserts.
        window.Focus(11);
        Assert.All(pages.Take(3), p => Assert.Null(p.Texture));
        Assert.All(leaving, t => Assert.True(t.IsReleased));
        Assert.True(StepUntil(() => window.Held.All(i => pages[i].IsReady)));
        Assert.Equal(Enumerable.Range(3, 9), window.Held.Order());
        Assert.Equal(9, loader.ResidentCount);

        window.Clear();
        Assert.Equal(0, loader.ResidentCount);
        Assert.Equal(0, loader.RequestedCount);
        Assert.All(pages, p => Assert.Null(p.Texture));
    }

    [Fact]
    public void Work_for_pages_released_before_it_was_done_is_dropped_and_never_uploaded()
    {
        var window = new PageWindow(pages);
        window.Focus(0);
        // No frame runs between the two calls, so pages 0 to 2 are requested and given up before
        // any of their pixels can be uploaded.
        window.Focus(11);
        Assert.True(StepUntil(() => window.Held.All(i => pages[i].IsReady) && loader.QueuedCount == 0));
        // Thirty spare frames give a late upload of a dropped page the chance to show itself.
        // Twelve pages were asked for in all, yet the upload count must stay at nine.
        engine.Frames(30);

        Assert.Equal(9, loader.Uploads);
        Assert.All(pages.Take(3), p =>
        {
            Assert.Equal(PageImageState.Unloaded, p.State);
            Assert.Null(p.Texture);
        });
    }

    [Fact]
    public void A_finished_decode_comes_back_with_the_frames_results_and_is_on_screen_in_that_frame()
    {
        pages[0].Request();

        Assert.True(engine.Runtime.Work.WaitUntil(() => loader.FinishedCount == 1));
        Assert.Equal(1, engine.Runtime.Work.QueuedResults);
        // The worker is done, but the page still reads as decoding because its state changes when
        // a frame takes up the queued result.
        Assert.Equal(PageImageState.Decoding, pages[0].State);

        // This one frame must both take the result and upload it; a loader that put the upload off
        // to the next frame would fail the asserts below.
        engine.Frames(1);

        Assert.Equal(0, engine.Runtime.Work.QueuedResults);
        Assert.Equal(PageImageState.Ready, pages[0].State);
        Assert.Equal(1, loader.Uploads);
    }

    [Fact]
    public void Decode_finished_after_its_page_was_released_is_thrown_away()
    {
        pages[0].Request();

        // Decoding runs on a worker; the test waits on that work, and no frame runs meanwhile, so its result is not taken up yet.
        Assert.True(engine.Runtime.Work.WaitUntil(() => loader.FinishedCount == 1));
        pages[0].Release();
        engine.Frames(3);

        Assert.Equal(0, loader.Uploads);
        // The count was 1 before the release, so zero shows that the unwanted result was cleared
        // out and not left waiting.
        Assert.Equal(0, loader.FinishedCount);
        Assert.Equal(PageImageState.Unloaded, pages[0].State);
        Assert.Null(pages[0].Texture);
    }

    [Fact]
    public void Unloading_the_package_releases_every_page()
    {
        var window = new PageWindow(pages, size: 5);
        window.Focus(4);
        Assert.True(StepUntil(() => window.Held.All(i => pages[i].IsReady)));
        Assert.Equal(5, loader.ResidentCount);

        package.Unload();

        // No frame has run since the unload, so the textures must be gone by the time Unload
        // returns.
        Assert.Equal(0, loader.ResidentCount);
        Assert.All(pages, p => Assert.Null(p.Texture));
        // A request against an unloaded package fails at once, without a worker or a frame.
        pages[4].Request();
        Assert.Equal(PageImageState.Failed, pages[4].State);
    }

    [Fact]
    public void The_window_stops_at_its_byte_bound_but_always_holds_the_current_page()
    {
        var pageBytes = (long)Width * Height * 4;
        // The bound is 3 x 15360 + 1 = 46081 bytes: three pages take 46080 and fit, while a fourth
        // would bring the total to 61440. The size of nine therefore does not decide the result.
        var window = new PageWindow(pages, size: 9, maxBytes: (3 * pageBytes) + 1);

        window.Focus(5);
        Assert.True(StepUntil(() => window.Held.All(i => pages[i].IsReady)));

        Assert.Equal([4, 5, 6], window.Held.Order());
        Assert.Equal(3 * pageBytes, loader.ResidentBytes);

        // One byte is less than any page needs, so page 2 is held purely because it is the current
        // page.
        var tiny = new PageWindow(pages, size: 9, maxBytes: 1);
        // Both windows work on the same sprites, so the first gives its pages up before the second
        // takes one.
        window.Clear();
        tiny.Focus(2);
        Assert.Equal([2], tiny.Held);
        tiny.Clear();
    }

    [Fact]
    public void Pages_are_decoded_at_the_size_shown_and_the_current_page_again_when_zoomed()
    {
        // 400 x 640 pages shown in a 100 x 200 box fit at 100 x 160: a quarter-size decode.
        var big = OpenPackage("big.pkg", Enumerable.Range(0, 4).Select(i => new PageImage($"p{i}.jpg", Jpeg(i, 400, 640))));
        var window = new PageWindow(big, size: 3);
        // The viewport is set before the first focus so that the first decode is already at the
        // reduced size.
        window.SetViewport(new PixelSize(100, 200));
        window.Focus(1);
        Assert.True(StepUntil(() => window.Held.All(i => big[i].IsReady)));
        Assert.All(window.Held, i => Assert.Equal((100, 160), (big[i].Texture!.Width, big[i].Texture!.Height)));
        Assert.Equal(3L * 100 * 160 * 4, loader.ResidentBytes);
        var atRest = big[1].Texture!;

        // Twice the fitted 100 x 160 is 200 x 320, half the stored size. The asserts below expect
        // this for the focused page, while page 0 keeps its 100 x 160 texture.
        window.SetZoom(2f);

        // The zoomed decode runs while the page stays on screen at its old size.
        Assert.Same(atRest, big[1].Texture);
        Assert.Equal(PageImageState.Ready, big[1].State);
        Assert.True(StepUntil(() => big[1].Texture is { Width: 200 }));
        Assert.Equal((200, 320), (big[1].Texture!.Width, big[1].Texture!.Height));
        Assert.True(atRest.IsReleased);
        Assert.Equal((100, 160), (big[0].Texture!.Width, big[0].Texture!.Height));

        // Zooming out decodes the current page small again, which brings the total back to 3 x
        // 64000 = 192000 bytes.
        window.SetZoom(1f);
        Assert.True(StepUntil(() => big[1].Texture is { Width: 100 }));
        Assert.Equal(3L * 100 * 160 * 4, loader.ResidentBytes);

        // A larger window decodes every held page again, at its new size.
        window.SetViewport(new PixelSize(200, 400));
        // A 400 x 640 page in a 200 x 400 box is limited by its width, giving 200 x 320. The width
        // pattern also fails on a null texture, so a page without one keeps the loop going.
        Assert.True(StepUntil(() => window.Held.All(i => big[i].Texture is { Width: 200 })));
        window.Clear();
        engine.Frames(1);
        Assert.Equal(0, loader.HeldPixelBuffers);
    }

    [Fact]
    public void Nine_huge_strip_pages_in_a_window_hold_only_what_the_window_shows()
    {
        // 16384 x 3000 PNG strips are 196 MB each at full size; in a 1920 x 1080 window they are shown 1920 x 352.
        var strip = EncodePng(16384, 3000);
        var strips = OpenPackage("strips.pkg", Enumerable.Range(0, 9).Select(i => new PageImage($"s{i}.png", strip)));
        var window = new PageWindow(strips);
        window.SetViewport(new PixelSize(1920, 1080));

        window.Focus(0);
        Assert.True(StepUntil(() => window.Held.All(i => strips[i].IsReady)));

        Assert.Equal(9, window.Held.Count);
        // 2048 x 375 is an eighth of the stored size and still covers the 1920 x 352 shown; a
        // sixteenth would be 1024 wide, too small.
        Assert.All(strips, p => Assert.Equal((2048, 375), (p.Texture!.Width, p.Texture!.Height)));
        // Nine pages at 3072000 bytes come to about 27.6 MB, against roughly 1.77 GB at full size.
        Assert.Equal(9L * 2048 * 375 * 4, loader.ResidentBytes);
        window.Clear();
    }

    [Fact]
    public void Full_size_pages_beyond_the_byte_bound_are_not_decoded_ahead()
    {
        // Without a viewport pages decode at full size: 16384 x 3000 strips are 196 MB each, over the bound alone.
        var strip = EncodePng(16384, 3000);
        var strips = OpenPackage("full.pkg", Enumerable.Range(0, 3).Select(i => new PageImage($"s{i}.png", strip)));
        var window = new PageWindow(strips);

        // The choice of pages is made within Focus: the asserts follow directly, without waiting
        // for a decode or running a frame.
        window.Focus(1);

        Assert.Equal([1], window.Held);
        Assert.All(new[] { 0, 2 }, i => Assert.Equal(PageImageState.Unloaded, strips[i].State));
        window.Clear();
    }

    [Fact]
    public void A_less_urgent_page_that_decodes_first_waits_until_the_current_page_is_on_screen()
    {
        using var holdFirst = new ManualResetEventSlim(false);
        // Holds page 0 inside its decode on the worker thread. The 60-second limit keeps a failed
        // test from blocking that worker for good.
        loader.BeforeDecode = page =>
        {
            if (page == pages[0])
            {
                holdFirst.Wait(TimeSpan.FromSeconds(60));
            }
        };
        var ready = new List<PageSprite>();
        loader.PageReady += ready.Add;

        // The neighbour is decoded before the page on screen is asked for (a jump back to the first page).
        pages[1].Request(1);
        Assert.True(engine.Runtime.Work.WaitUntil(() => loader.FinishedCount == 1));
        pages[0].Request(0);
        Assert.True(engine.Runtime.Work.WaitUntil(() => pages[0].State == PageImageState.Decoding));
        // These frames take up the neighbour's result, moving it to Decoded, but must not upload
        // it while the more urgent page 0 is still decoding.
        engine.Frames(5);

        Assert.Empty(ready);
        Assert.Equal(PageImageState.Decoded, pages[1].State);

        // The hold has to be lifted before StepUntil, which waits for the decoders to go idle
        // before it runs a frame.
        holdFirst.Set();
        Assert.True(StepUntil(() => pages[0].IsReady && pages[1].IsReady));
        Assert.Equal([pages[0], pages[1]], ready);
    }

    [Fact]
    public void Work_beside_the_decodes_waits_in_their_queue_by_priority_and_follows_a_new_priority()
    {
        using var holdFirst = new ManualResetEventSlim(false);
        var ran = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // With a single worker, queued work runs one piece after another, so the order recorded in
        // ran can be compared with the queue order.
        loader.MaxWorkers = 1;
        loader.BeforeDecode = page =>
        {
            ran.Enqueue(page.Name);

            // Counted now: a waiting test looks again.
            engine.Runtime.Work.Progressed();
            if (page == pages[0])
            {
                holdFirst.Wait(TimeSpan.FromSeconds(60));
            }
        };

        // The page on screen decodes (held); its neighbours and three pieces of work beside them wait.
        pages[0].Request(0);
        Assert.True(engine.Runtime.Work.WaitUntil(() => ran.Contains(pages[0].Name)));
        pages[1].Request(1);
        pages[2].Request(2);
        var sameAsNeighbour = loader.RunBeside("beside at 1", 1, _ => ran.Enqueue("beside at 1"));
        loader.RunBeside("beside at 0", 0, _ => ran.Enqueue("beside at 0"));
        var far = loader.RunBeside("far", 5, _ => ran.Enqueue("far"));
        // Lower numbers go first, and equal numbers keep the order they were asked in: page 1 was
        // requested before the work beside it at priority 1.
        Assert.Equal(["beside at 0", pages[1].Name, "beside at 1", pages[2].Name, "far"], loader.QueuedInOrder);

        // Its page came into view: the far work goes ahead of the neighbours, asked for after the work at 0.
        loader.SetPriority(far, 0);
        // Moving to priority 0 places the far work behind what was already waiting at 0, not in
        // front of it.
        Assert.Equal(["beside at 0", "far", pages[1].Name, "beside at 1", pages[2].Name], loader.QueuedInOrder);

        // Cancelled while queued: it never runs.
        Assert.True(loader.Cancel(sameAsNeighbour));
        holdFirst.Set();
        Assert.True(loader.WaitUntilIdle());
        // Both decodes and side work record themselves in ran, so this is the full run order; the
        // cancelled piece is missing from it.
        Assert.Equal([pages[0].Name, "beside at 0", "far", pages[1].Name, pages[2].Name], ran);
    }

    [Fact]
    public void The_page_on_screen_decodes_alone_and_its_neighbours_fan_out_after_it()
    {
        using var holdFirst = new ManualResetEventSlim(false);
        var started = new System.Collections.Concurrent.ConcurrentQueue<PageSprite>();
        loader.BeforeDecode = page =>
        {
            started.Enqueue(page);

            // The page reads as decoding a moment before this runs: a waiting test looks again once it is counted.
            engine.Runtime.Work.Progressed();
            if (page == pages[0])
            {
                holdFirst.Wait(TimeSpan.FromSeconds(60));
            }
        };
        var window = new PageWindow(pages, size: 5);

        window.Focus(0);
        Assert.True(engine.Runtime.Work.WaitUntil(() => pages[0].State == PageImageState.Decoding && started.Contains(pages[0])));

        // While the first page decodes, no other decode starts, however many workers the loader may use:
        // once its decode has begun and every other worker has ended, only the first page's decode was begun.
        // (A page reads as decoding as soon as a worker takes it, a moment before the decode begins.)
        Assert.True(engine.Runtime.Work.WaitUntil(() => started.Contains(pages[0]) && engine.Runtime.Work.Pending == 1));
        // Five pages are wanted at this point, so a single start shows that the other four are
        // waiting for the page on screen.
        Assert.Single(started);
        holdFirst.Set();
        Assert.True(StepUntil(() => window.Held.All(i => pages[i].IsReady)));
        Assert.Same(pages[0], started.First());
        // One start for each of the five held pages: waiting behind page 0 must not make a
        // neighbour decode twice.
        Assert.Equal(5, started.Count);
        window.Clear();
    }

    [Fact]
    public void Decoded_pixels_go_back_to_the_pool_once_the_device_has_taken_them()
    {
        var window = new PageWindow(pages, size: 5);
        window.Focus(0);
        Assert.True(StepUntil(() => window.Held.All(i => pages[i].IsReady)));
        // One more frame after the last page is ready, so a buffer handed back a frame after its
        // upload is also counted as returned.
        engine.Frames(1);

        Assert.Equal(0, loader.HeldPixelBuffers);
        Assert.All(window.Held, i => Assert.Null(pages[i].Texture!.Pixels));
        window.Clear();
    }

    /// <summary>
    /// Expects mipmaps for a shown size of 0 x 0, and none when the 48 x 80 page is shown at its
    /// own size or at 24 x 40.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(Width, Height, false)]
    [InlineData(Width / 2, Height / 2, false)]
    public void A_page_held_larger_than_shown_gets_its_mipmap_made_on_the_decoder_thread(int shownWidth, int shownHeight, bool mipmapped)
    {
        Graphics.SpreadsUploads = true;
        var page = pages[0];
        page.Request(0, new PixelSize(shownWidth, shownHeight));
        Assert.True(StepUntil(() => page.IsReady));

        var texture = page.Texture!;
        Assert.Equal(mipmapped, texture.Mipmaps);
        // Count includes the full-size level, so the levels copied below it are one fewer.
        Assert.Equal(mipmapped ? Engine.Rendering.MipLevels.Count(texture.Width, texture.Height) - 1 : 0, Graphics.MipLevelsCopiedOf(texture));
        // Zero in both kinds of case: the device built no mipmaps itself, so the levels it copied
        // came with the decoded page.
        Assert.Equal(0, Graphics.MipmapsBuilt);
        Assert.Null(texture.MipChain);
        page.Release();
    }

    /// <summary>
    /// Writes images as a package in the test's folder, reopens it and returns its page sprites.
    /// The name must differ from pages.pkg, which the constructor has open, and the chapter name
    /// must match the one passed to GetAsset.
    /// </summary>
    private PageSprite[] OpenPackage(string name, IEnumerable<PageImage> images)
    {
        var path = Path.Combine(folder, name);
        new PackageWriter().AddChapter("Chapter", images).WriteTo(path);
        var opened = ContentPackage.Open(path);
        extraPackages.Add(opened);
        return ChapterSettings.FromAsset(opened.GetAsset("Chapter")!).Pages;
    }

    private static byte[] EncodePng(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bitmap.Erase(new SKColor(200, 90, 40));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Steps frames, each after the decoders are idle, checking that no frame uploads two pages.</summary>
    private bool StepUntil(Func<bool> done)
    {
        // The limit turns a condition that never comes true into a failed assert instead of a
        // hang.
        for (var frame = 0; frame < 6000; frame++)
        {
            if (done())
            {
                return true;
            }

            var before = Graphics.Uploads;
            // Waiting here makes the outcome of a frame independent of worker speed. A decode
            // still blocked by BeforeDecode would stall this call, so tests release it first.
            Assert.True(loader.WaitUntilIdle());
            engine.Frames(1);
            // The counter is a running total, so the difference is what this one frame uploaded.
            Assert.InRange(Graphics.Uploads - before, 0, PageImageLoader.MaxUploadsPerFrame);
            Assert.InRange(loader.ResidentCount, 0, PageWindow.MaxPages);
        }

        // The loop checks before each step, so the state left by its last frame still needs a
        // look.
        return done();
    }

    /// <summary>
    /// The red channel is index x 20, which reaches 220 for page 11 and so stays distinct within a
    /// byte for the twelve pages.
    /// </summary>
    private static byte[] Jpeg(int index, int width = Width, int height = Height)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bitmap.Erase(new SKColor((byte)(index * 20), 90, 160));
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }
}
