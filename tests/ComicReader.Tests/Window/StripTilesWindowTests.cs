/*
 * Opens a comic book of two very tall striped pages in the real application on a private 1920 x
 * 1080 screen, and checks from screenshots that the stripes stay sharp. The test packs the pages
 * into a cbz, starts the session and waits until the strip is open and uncovered. At each depth it
 * scrolls, waits until InViewReady reports the tiles present, saves a shot, finds the page's rows
 * with ScreenRows and measures them with RowContrast. Game holds static state, so it is reset
 * before the run, after it and again in Dispose.
 */
using System.IO.Compression;
using System.Numerics;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Launch;
using ComicReader.Reader;
using ComicReader.Scenes;
using Engine.Core;
using Engine.Hosting;
using Engine.Imaging;
using Engine.RaylibBackend;
using Engine.Timing;
using Engine.UI;
using SkiaSharp;

namespace ComicReader.Tests.Window;

/// <summary>
/// Very tall pages in the strip as a real window draws them at 1920 x 1080: the one-pixel stripes of the
/// pages survive on screen at every depth (a page shown from its reduced picture averages them to grey).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StripTilesWindowTests : IDisposable
{
    /// <summary>Mean brightness step from one screen row to the next over the page: the stripes give 50-80, a blur under 15.</summary>
    private const double SharpRowContrast = 30;

    private readonly string folder = TestRun.NewFolderPath("strip-tiles");

    /// <summary>
    /// The folder exists only once the test has got past starting its screen, so a run that stops
    /// there leaves nothing to delete.
    /// </summary>
    public void Dispose()
    {
        Game.ResetForTests();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void A_1000_by_12000_and_an_800_by_30000_page_show_their_one_pixel_stripes_at_every_depth()
    {
        using var screen = PrivateScreen.Start(1920, 1080);
        Assert.True(screen is not null, "no 1920x1080 X screen could be started");
        Directory.CreateDirectory(folder);
        var cbz = Path.Combine(folder, "Tall strip.cbz");
        // The archive is closed at the end of this block, because a zip gets its central directory
        // on closing and the reader could not open it before that.
        using (var zip = ZipFile.Open(cbz, ZipArchiveMode.Create))
        {
            Add(zip, "001.jpg", TestImages.StripedPage(1000, 12000, SKEncodedImageFormat.Jpeg));
            Add(zip, "002.png", TestImages.StripedPage(800, 30000, SKEncodedImageFormat.Png));
        }

        Game.ResetForTests();
        var options = new AppOptions { DataDir = Path.Combine(folder, "data"), LogoDelay = 0.2f, WindowWidth = 1920, WindowHeight = 1080, OpenPaths = [cbz] };
        var clock = new SystemClock();
        var platform = PlatformBootstrap.Create(options, clock, AppLauncher.AssetsRoot, null);
        var failures = new List<string>();
        var views = 0;
        // The host and runtime are declared inside the try, so they are disposed, runtime first,
        // before the finally block resets Game and disposes the platform they were started with.
        try
        {
            GeneratedArtAndSound.Ensure(platform.Paths);
            using var host = RaylibHost.TryCreate(new RaylibHostOptions { Width = 1920, Height = 1080, Clock = clock, DefaultFontPath = Path.Combine(AppLauncher.AssetsRoot, "Fonts", "DejaVuSans.ttf") });
            Assert.NotNull(host);
            using var runtime = new Runtime(host);
            var session = new AppSession(options, platform);
            session.Start(runtime);
            StripReader? strip = null;
            Assert.True(runtime.RunUntil(() => (strip = Game.MenuRoot?.PageController?.Object.GetComponent<StripReader>()) is { IsActive: true }, 60 * 120), "the book did not open as a strip");
            // The curtain is drawn over the page, so a shot taken while one is still active would
            // measure the curtain's rows and not the stripes.
            Assert.True(runtime.RunUntil(() => !runtime.FindObjectsOfType<StartupCurtain>().Any(o => o.Object.ActiveInHierarchy), 60 * 30), "the loading picture stayed over the page");
            var loader = PageImageLoader.Of(runtime);
            var layout = strip!.Layout!;

            // Five depths in each page, from its top to its foot.
            foreach (var page in new[] { 0, 1 })
            {
                for (var k = 0; k < 5; k++)
                {
                    // The depths lie a fifth of the page apart, starting 200 below its top. A page
                    // 10000 high in the layout is viewed at 200, 2200, 4200, 6200 and 8200.
                    var depth = layout.Top(page) + (layout.Height(page) * k / 5f) + 200f;
                    // ScrollBy takes a distance, so the current target is subtracted to land on an
                    // absolute depth.
                    strip.ScrollBy(depth - strip.TargetOffset);
                    // Both conditions matter: a shot taken while the strip still moves shows
                    // another depth, and one taken before the tiles arrive doesn't show the
                    // full-size pixels.
                    Assert.True(runtime.RunUntil(() => strip.Offset == strip.TargetOffset && InViewReady(strip, page), 60 * 60), $"page {page + 1} at {depth:F0}: its tiles in view never came");
                    runtime.RunFrames(3);
                    var shot = Path.Combine(folder, $"view-{page}-{k}.png");
                    Assert.True(host.SaveScreenshot(shot));
                    using var image = ImageDecoder.Decode(File.ReadAllBytes(shot), shot);
                    var rows = ScreenRows(strip.ShownSlots[page].RectTransform!, image.Height);
                    var contrast = RowContrast(image, image.Width / 2, rows);
                    views++;
                    // Failures are collected and asserted after the loop, so one run reports each
                    // depth that went wrong.
                    if (contrast < SharpRowContrast)
                    {
                        failures.Add($"page {page + 1} at depth {depth:F0}: row-to-row contrast {contrast:F1} over rows {rows.From}-{rows.To}");
                    }

                    // Page pictures and strip tiles are held in two places but count together
                    // against one limit. The shift by 20 in the message turns bytes into whole
                    // MiB.
                    var held = loader.ResidentBytes + strip.Tiles!.ResidentBytes;
                    if (held > PageWindow.DefaultMaxBytes)
                    {
                        failures.Add($"page {page + 1} at depth {depth:F0}: {held >> 20} MiB of pixels held");
                    }
                }
            }

            session.Stop();
        }
        finally
        {
            Game.ResetForTests();
            PlatformBootstrap.Dispose(platform);
        }

        // Two pages at five depths make ten views; the count shows that the loop measured them
        // all.
        Assert.Equal(10, views);
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        // An archive being created allows one open entry at a time, so the stream must be closed
        // before the next Add.
        using var stream = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
        stream.Write(bytes);
    }

    /// <summary>Whether every tile of the page that crosses the view is on the device.</summary>
    private static bool InViewReady(StripReader strip, int page)
    {
        if (strip.Tiles?.TilesOf(page) is not { } tiles || strip.Layout is not { } layout)
        {
            return false;
        }

        // Bands are in the tiles' own units, and the last tile's bottom stands for the full page
        // height. With a layout height of 6000 and a last bottom of 12000 the scale is 0.5, so a
        // band from 2048 to 4096 lies 1024 to 2048 below the page's top.
        var scale = layout.Height(page) / tiles[^1].Band.Bottom;
        return tiles.Where(t => layout.Top(page) + (t.Band.Bottom * scale) > strip.Offset && layout.Top(page) + (t.Band.Top * scale) < strip.Offset + strip.ViewHeight).All(t => t.IsReady);
    }

    /// <summary>The screen rows the page covers, inside the window, a little in from its edges.</summary>
    private static (int From, int To) ScreenRows(RectTransform page, int height)
    {
        var m = UiSystem.LocalToScreen(page) ?? throw new InvalidOperationException("the page is not on a canvas");
        var r = page.Rect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        // Taking the smaller and larger Y makes the result the same whichever way the transform
        // points. A page reaching from -500 to 3000 on a 1080-row image gives rows 4 to 1076.
        var from = (int)Math.Max(0, MathF.Min(a.Y, b.Y)) + 4;
        var to = (int)Math.Min(height, MathF.Max(a.Y, b.Y)) - 4;
        return (from, to);
    }

    /// <summary>
    /// Averages the brightness steps between neighbouring rows in one pixel column. Rows 4 to 1076
    /// hold 1071 such pairs, hence the divisor To - From - 1. A span of 100 rows or fewer returns
    /// 0, which the caller counts as a failure, so a page hardly on screen can't pass.
    /// </summary>
    private static double RowContrast(DecodedImage image, int x, (int From, int To) rows)
    {
        double Luma(int y)
        {
            var p = ((y * image.Width) + x) * 4;
            // The span is fetched inside the local function because C# does not let a local
            // function capture one.
            var px = image.PixelSpan;
            return (0.299 * px[p]) + (0.587 * px[p + 1]) + (0.114 * px[p + 2]);
        }

        var sum = 0.0;
        for (var y = rows.From; y < rows.To - 1; y++)
        {
            sum += Math.Abs(Luma(y + 1) - Luma(y));
        }

        return rows.To - rows.From > 100 ? sum / (rows.To - rows.From - 1) : 0;
    }
}
