using System.Numerics;
using ComicReader.Content;
using ComicReader.Reader;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace ComicReader.Tests.Reader;

/// <summary>Very tall pages in the strip at 1920 x 1080: drawn by tiles at the column's scale near the view, within the page window's memory.</summary>
public sealed class StripTilesTests
{
    // A 1000 x 12000 and an 800 x 30000 page between two ordinary ones, scrolled through a screen at a time.
    [Theory]
    [InlineData(1000, 12000)]
    [InlineData(800, 30000)]
    public void Scrolling_through_a_very_tall_page_shows_it_sharp_all_the_way_never_blank_and_within_the_page_windows_memory(int width, int height)
    {
        using var f = Wide((_, page) => page == 1 ? (width, height) : (1000, 3000), 3);
        var strip = Strip(f);
        var loader = PageImageLoader.Of(f.Runtime);
        var tall = f.Chapters[0].ChapterSettings!.Pages[1];
        Settle(f, strip);
        var tiles = strip.Tiles!;
        var layout = tiles.LayoutOf(1)!;
        Assert.NotNull(layout);

        // Sharp: the tiles are cut at the page's own width (the 972-pixel column is about its width or wider).
        Assert.Equal(width, layout.Decoded.Width);
        var sharp = new HashSet<int>();
        var checkedViews = 0;
        for (var step = 0; step < 200 && strip.Offset < strip.Layout!.Total - strip.ViewHeight - 0.5f; step++)
        {
            f.PressKey(Key.PageDown);

            // While the view glides and tiles decode, the tall page always shows something: its whole picture at least.
            for (var frame = 0; frame < 40 && strip.Offset != strip.TargetOffset; frame++)
            {
                f.Frames();
                if (strip.ShownSlots.ContainsKey(1))
                {
                    Assert.True(tall.IsReady, $"step {step}: the tall page shows nothing while its tiles come");
                }
            }

            Settle(f, strip);
            var bytes = loader.ResidentBytes + tiles.ResidentBytes;
            Assert.True(bytes <= PageWindow.DefaultMaxBytes, $"step {step}: {bytes >> 20} MiB of pixels held");
            if (!strip.ShownSlots.TryGetValue(1, out var slot))
            {
                continue;
            }

            checkedViews++;
            var (from, to) = (strip.Offset, strip.Offset + strip.ViewHeight);
            var pageTop = strip.Layout.Top(1);
            var scale = strip.Layout.Height(1) / layout.Decoded.Height;
            foreach (var tile in tiles.TilesOf(1)!)
            {
                var top = pageTop + (tile.Band.Top * scale);
                var bottom = pageTop + (tile.Band.Bottom * scale);
                var inView = bottom > from && top < to;
                var far = bottom < from - (StripTiles.KeepAbove * strip.ViewHeight) || top > to + (StripTiles.KeepBelow * strip.ViewHeight);
                Assert.False(far && tile.IsResident, $"step {step}: tile {tile.Index + 1} far from the view is still held");
                if (!inView)
                {
                    continue;
                }

                Assert.True(tile.IsReady, $"step {step}: tile {tile.Index + 1} in view is not on the device");
                Assert.Equal((layout.Decoded.Width, tile.Band.Rows), (tile.Sprite.Texture!.Width, tile.Sprite.Texture.Height));
                sharp.Add(tile.Index);

                // Drawn where its rows lie on the page, over the page's whole picture.
                var image = slot.GetComponentsInChildren<Image>().Single(i => i.Sprite == tile.Sprite);
                var pageRect = slot.RectTransform!.WorldRect;
                var tileRect = image.RectTransform.WorldRect;
                Assert.Equal(pageRect.YMax - (tile.Band.Top * scale), tileRect.YMax, 1);
                Assert.Equal(pageRect.YMax - (tile.Band.Bottom * scale), tileRect.Y, 1);
                Assert.Equal(pageRect.Width, tileRect.Width, 1);
            }
        }

        Assert.True(checkedViews >= 5, $"the tall page was in view only {checkedViews} times");
        Assert.Equal(layout.Bands.Count, sharp.Count);
    }

    // A PNG cannot be read by rows, so a pass decodes the page whole: a 1000 x 12000 page (its tiles fit the
    // budget) is decoded whole once for a read down through it, and once for the way back up; an 800 x 30000 one (they do not)
    // shows every tile in view sharp all the same, within the memory of the page window.
    [Theory]
    [InlineData(1000, 12000, true)]
    [InlineData(800, 30000, false)]
    public void A_page_that_cannot_be_read_by_rows_is_cut_into_all_the_tiles_the_budget_holds_in_one_whole_decode(int width, int height, bool fitsTheBudget)
    {
        using var f = ReaderFixture.WithPngPageSizes((_, page) => page == 1 ? (width, height) : (1000, 3000), 3);
        f.App.Host.Resize(new Vector2(1920, 1080), f.Runtime.RawInput);
        f.Frames();
        f.Open(1);
        f.Frames();
        var strip = Strip(f);
        Assert.True(strip.IsActive);
        var loader = PageImageLoader.Of(f.Runtime);
        Settle(f, strip);
        var tiles = strip.Tiles!;
        var checkedViews = 0;
        var down = true;
        for (var step = 0; step < 100 && (down || strip.Offset > 0f); step++)
        {
            if (down && strip.Offset >= strip.Layout!.Total - strip.ViewHeight - 0.5f)
            {
                // Read down to the end: the page was decoded whole once on the way, and let go at the end (far above the view).
                down = false;
                if (fitsTheBudget)
                {
                    Assert.Equal(1, tiles.WholeDecodes);
                }

                Assert.DoesNotContain(tiles.TilesOf(1)!, t => t.IsResident);
            }

            f.PressKey(down ? Key.PageDown : Key.PageUp);
            f.Frames(40);
            Settle(f, strip);
            Assert.True(loader.ResidentBytes + tiles.ResidentBytes <= PageWindow.DefaultMaxBytes, $"{(loader.ResidentBytes + tiles.ResidentBytes) >> 20} MiB of pixels held");
            if (!strip.ShownSlots.ContainsKey(1))
            {
                continue;
            }

            checkedViews++;
            var scale = strip.Layout!.Height(1) / tiles.LayoutOf(1)!.Decoded.Height;
            foreach (var tile in tiles.TilesOf(1)!)
            {
                var top = strip.Layout.Top(1) + (tile.Band.Top * scale);
                var bottom = strip.Layout.Top(1) + (tile.Band.Bottom * scale);
                if (bottom > strip.Offset && top < strip.Offset + strip.ViewHeight)
                {
                    Assert.True(tile.IsReady, $"tile {tile.Index + 1} in view is not on the device");
                }
            }
        }

        Assert.Equal(0f, strip.Offset);
        Assert.True(checkedViews > 10, $"the tall page was in view {checkedViews} times");
        if (fitsTheBudget)
        {
            // And once more on the way back up.
            Assert.Equal(2, tiles.WholeDecodes);
        }
    }

    [Fact]
    public void A_narrower_column_cuts_the_tiles_again_at_its_scale_and_leaving_the_strip_lets_go_of_them()
    {
        using var f = Wide((_, page) => page == 0 ? (1000, 12000) : (1000, 3000), 2);
        var strip = Strip(f);
        Settle(f, strip);
        var tiles = strip.Tiles!;
        Assert.Equal(1000, tiles.LayoutOf(0)!.Decoded.Width);
        var before = tiles.TilesOf(0)!.Where(t => t.IsReady).Select(t => t.Sprite.Texture!).ToList();
        Assert.NotEmpty(before);

        // 864 pixels: JPEG's 7/8 (875 wide) is the smallest decode that covers it.
        f.PressKey(Key.Minus);
        Settle(f, strip);
        Assert.Equal(864, tiles.ColumnPixels);
        var first = tiles.TilesOf(0)![0];
        Assert.True(first.IsReady);
        Assert.Equal(875, first.Sprite.Texture!.Width);
        Assert.All(before, t => Assert.True(t.IsReleased, "a tile of the old width was kept"));

        var held = tiles.TilesOf(0)!.Where(t => t.IsResident).Select(t => t.Sprite.Texture!).ToList();
        f.PressKey(Key.V);
        Assert.Null(strip.Tiles);
        Assert.All(held, t => Assert.True(t.IsReleased, "a tile stayed on the device after the strip closed"));
    }

    [Fact]
    public void Tiles_wait_in_the_page_loaders_queue_at_their_pages_place_in_the_window_and_a_jump_away_drops_them()
    {
        // An ordinary page, a 1000 x 12000 one, three ordinary ones; one decoder, kept busy so the queue can be read.
        using var f = Wide((_, page) => page == 1 ? (1000, 12000) : (1000, 3000), 5);
        var strip = Strip(f);
        var loader = PageImageLoader.Of(f.Runtime);
        var names = f.Chapters[0].ChapterSettings!.Pages.Select(p => p.Name).ToArray();
        var tallTiles = names[1] + "#tiles";
        f.PressKey(Key.PageDown);
        Settle(f, strip);
        Assert.True(strip.Window!.Held.Contains(1) && strip.Tiles!.TilesOf(1)!.Any(t => t.IsReady), "the tall page's first tiles are not shown");
        using var hold = new ManualResetEventSlim(false);
        using var busy = new ManualResetEventSlim(false);
        loader.MaxWorkers = 1;
        loader.RunBeside("busy", -1, _ =>
        {
            busy.Set();
            hold.Wait(TimeSpan.FromSeconds(60));
        });
        try
        {
            Assert.True(busy.Wait(TimeSpan.FromSeconds(60)), "the decoder never took the work");

            // Deep in the tall page, with the next page coming near: the tiles of the page in view go first.
            for (var press = 0; press < 40 && !strip.Window.Held.Contains(2); press++)
            {
                f.PressKey(Key.PageDown);
                f.Frames(30);
            }

            Assert.Equal(1, strip.CurrentPage);
            Assert.Equal([tallTiles, names[2]], loader.QueuedInOrder);

            // Once the next page is at the middle of the view with nothing to show, it waits for none of them:
            // it takes a decoder of its own and reaches the screen while the other is still busy.
            for (var press = 0; press < 10 && strip.CurrentPage != 2; press++)
            {
                f.PressKey(Key.PageDown);
                f.Frames(30);
            }

            Assert.Equal(2, strip.CurrentPage);
            var next = f.Chapters[0].ChapterSettings!.Pages[2];
            ShownWhileTheDecoderIsBusy(f, next);

            // A jump to the end: the tiles far behind are no longer asked for, and the last page, which has
            // nothing to show, takes a decoder of its own at once and reaches the screen while the other is still busy.
            f.PressKey(Key.End);
            f.Frames(60);
            Assert.Equal(4, strip.CurrentPage);
            Assert.DoesNotContain(tallTiles, loader.QueuedInOrder);
            var last = f.Chapters[0].ChapterSettings!.Pages[4];
            ShownWhileTheDecoderIsBusy(f, last);
        }
        finally
        {
            hold.Set();
        }

        Settle(f, strip);
        Assert.True(f.Chapters[0].ChapterSettings!.Pages[4].IsReady);
    }

    /// <summary>Takes up finished decodes until the page is on screen; fails if it waits for the busy decoder.</summary>
    private static void ShownWhileTheDecoderIsBusy(ReaderFixture f, PageSprite page)
    {
        var loader = PageImageLoader.Of(f.Runtime);
        for (var round = 0; round < 10 && !page.IsReady; round++)
        {
            Assert.True(f.Runtime.Work.WaitUntil(() => loader.FinishedCount > 0 || page.State is PageImageState.Decoded), $"{page.Name} waits for a decoder");
            f.Frames(2);
        }

        Assert.True(page.IsReady, $"{page.Name} is not on screen");
    }

    private static ReaderFixture Wide(Func<int, int, (int Width, int Height)> sizes, int pages)
    {
        var f = ReaderFixture.WithPageSizes(sizes, pages);
        f.App.Host.Resize(new Vector2(1920, 1080), f.Runtime.RawInput);
        f.Frames();
        f.Open(1);
        f.Frames();
        Assert.True(Strip(f).IsActive);
        return f;
    }

    /// <summary>Lets every decode the view asked for finish and reach the device.</summary>
    internal static void Settle(ReaderFixture f, StripReader strip)
    {
        var loader = PageImageLoader.Of(f.Runtime);
        for (var round = 0; round < 40; round++)
        {
            Assert.True(loader.WaitUntilIdle(), "page decoding did not finish");
            Assert.True(strip.Tiles?.WaitUntilIdle() ?? true, "tile decoding did not finish");
            f.Frames(2);
            if (loader.QueuedCount == 0 && strip.Tiles is not { IsDecoding: true } && TextureUploadQueue.Of(f.Runtime).PendingCount == 0
                && (strip.Tiles is null || Enumerable.Range(0, strip.Layout!.Count).All(p => strip.Tiles.TilesOf(p)?.All(t => !t.IsWanted) ?? true)))
            {
                return;
            }
        }
    }

    private static StripReader Strip(ReaderFixture f) => f.Reader.Object.GetComponent<StripReader>()!;
}
