using ComicReader.Content;
using ContentKit.Packaging;
using Engine.Hosting;
using Engine.Packages;
using Engine.Tests;
using SkiaSharp;

namespace ComicReader.Tests.Content;

/// <summary>Page sprites decode off the main thread, upload one a frame, and a window keeps at most nine.</summary>
public sealed class PageWindowTests : IDisposable
{
    private const int PageCount = 12;
    private const int Width = 48;
    private const int Height = 80;

    private readonly EngineFixture engine = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "comic-reader-tests", Guid.NewGuid().ToString("N"));
    private readonly ContentPackage package;
    private readonly PageSprite[] pages;
    private readonly PageImageLoader loader;

    public PageWindowTests()
    {
        var images = Enumerable.Range(0, PageCount).Select(i => new PageImage($"page_{i + 1:00}.jpg", Jpeg(i))).ToList();
        var path = Path.Combine(folder, "pages.pkg");
        new PackageWriter().AddChapter("Chapter", images).WriteTo(path);
        package = ContentPackage.Open(path);
        pages = ChapterSettings.FromAsset(package.GetAsset("Chapter")!).Pages;
        loader = PageImageLoader.Of(engine.Runtime);
    }

    private HeadlessGraphicsDevice Graphics => (HeadlessGraphicsDevice)engine.Host.Graphics;

    public void Dispose()
    {
        package.Unload();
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

        window.Focus(4);
        window.Focus(0);

        // With every decode done before the first frame, uploads go strictly by urgency, one a frame.
        Assert.True(SpinWait.SpinUntil(() => loader.FinishedCount == 9, TimeSpan.FromSeconds(30)));
        Assert.True(StepUntil(() => window.Held.All(i => pages[i].IsReady)));

        Assert.Equal(pages.Take(9), readyOrder);
        Assert.Equal(Enumerable.Range(0, 9), window.Held.Order());
        Assert.All(pages.Take(9), p => Assert.True(p.Texture!.IsUploaded));
        Assert.All(pages.Skip(9), p => Assert.Equal(PageImageState.Unloaded, p.State));
        Assert.Equal(9, loader.ResidentCount);
        Assert.Equal(9L * Width * Height * 4, loader.ResidentBytes);
        var leaving = pages.Take(3).Select(p => p.Texture!).ToList();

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
        window.Focus(11);
        Assert.True(StepUntil(() => window.Held.All(i => pages[i].IsReady) && loader.QueuedCount == 0));
        engine.Frames(30);

        Assert.Equal(9, loader.Uploads);
        Assert.All(pages.Take(3), p =>
        {
            Assert.Equal(PageImageState.Unloaded, p.State);
            Assert.Null(p.Texture);
        });
    }

    [Fact]
    public void Decode_finished_after_its_page_was_released_is_thrown_away()
    {
        pages[0].Request();

        // Decoding runs on a worker; no frame runs meanwhile, so its result is not taken up yet.
        Assert.True(SpinWait.SpinUntil(() => loader.FinishedCount == 1, TimeSpan.FromSeconds(30)));
        pages[0].Release();
        engine.Frames(3);

        Assert.Equal(0, loader.Uploads);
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

        Assert.Equal(0, loader.ResidentCount);
        Assert.All(pages, p => Assert.Null(p.Texture));
        pages[4].Request();
        Assert.Equal(PageImageState.Failed, pages[4].State);
    }

    /// <summary>Steps frames (decoding runs on worker threads in real time), checking that no frame uploads two pages.</summary>
    private bool StepUntil(Func<bool> done)
    {
        for (var frame = 0; frame < 400_000; frame++)
        {
            if (done())
            {
                return true;
            }

            var before = Graphics.Uploads;
            engine.Frames(1);
            Assert.InRange(Graphics.Uploads - before, 0, PageImageLoader.MaxUploadsPerFrame);
            Assert.InRange(loader.ResidentCount, 0, PageWindow.MaxPages);
        }

        return done();
    }

    private static byte[] Jpeg(int index)
    {
        using var bitmap = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bitmap.Erase(new SKColor((byte)(index * 20), 90, 160));
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }
}
