using System.Numerics;
using ComicReader.Content;
using ComicReader.Reader;
using Engine.Input;

namespace ComicReader.Tests.Reader;

/// <summary>The strip mode through the built reader screen: when it is chosen, how it scrolls, what it decodes and what it saves.</summary>
public sealed class StripReaderTests
{
    [Fact]
    public void A_chapter_of_tall_pages_opens_as_a_strip_and_V_switches_to_the_page_reader_and_back()
    {
        using var f = ReaderFixture.WithPageSizes((_, _) => (60, 240), 6);
        f.Open(1);
        f.Frames();
        var strip = Strip(f);

        Assert.True(strip.IsActive);
        Assert.False(f.Reader.Enabled);
        Assert.Empty(f.Reader.Pages);
        Assert.Equal("1 / 6", f.Counter);

        // Page Down three times moves the middle of the view into a later page; V then opens the page reader there.
        f.PressKey(Key.PageDown);
        f.PressKey(Key.PageDown);
        f.PressKey(Key.PageDown);
        f.Frames(20);
        var middle = strip.CurrentPage;
        Assert.True(middle > 0, $"still on page {middle + 1}");
        f.PressKey(Key.V);

        Assert.False(strip.IsActive);
        Assert.True(f.Reader.IsActiveAndEnabled);
        Assert.Equal(middle, f.Reader.CurrentPageId);
        Assert.False(strip.View!.ActiveSelf);

        f.PressKey(Key.V);
        Assert.True(strip.IsActive);
        Assert.Equal(middle, strip.CurrentPage);
    }

    [Fact]
    public void A_chapter_of_ordinary_pages_opens_in_the_page_reader()
    {
        using var f = new ReaderFixture(4);
        f.Open(1);
        f.Frames();

        Assert.False(Strip(f).IsActive);
        Assert.True(f.Reader.IsActiveAndEnabled);
        Assert.Equal(4, f.Reader.PageCount);
    }

    [Fact]
    public void Wheel_keys_and_drag_scroll_the_strip_and_the_counter_names_the_page_at_the_middle_of_the_view()
    {
        using var f = ReaderFixture.WithPageSizes((_, _) => (60, 240), 8);
        f.Open(1);
        f.Frames();
        var strip = Strip(f);
        var view = strip.ViewHeight;
        Assert.Equal(0f, strip.Offset);

        // The wheel rolled towards the user scrolls down, and the scroll glides to its end.
        f.Raw.Wheel = -2;
        f.Frames();
        f.Raw.ClearFrameEvents();
        f.Frames(30);
        Assert.Equal(2 * StripReader.WheelStep * view, strip.Offset, 2);

        f.PressKey(Key.Space);
        f.Frames(30);
        Assert.Equal(((2 * StripReader.WheelStep) + StripReader.PageStep) * view, strip.Offset, 2);

        f.PressKey(Key.Up);
        f.Frames(30);
        Assert.Equal(((2 * StripReader.WheelStep) + StripReader.PageStep - StripReader.ArrowStep) * view, strip.Offset, 2);

        // A mouse drag upwards by 200 screen pixels (100 canvas units at this scale) shows what lies below.
        var before = strip.Offset;
        Drag(f, new Vector2(270, 700), new Vector2(270, 500));
        Assert.Equal(before + 200f / f.Canvas.ScaleFactor, strip.Offset, 1);

        var layout = strip.Layout!;
        Assert.Equal(layout.PageAt(strip.Offset + (view / 2)), strip.CurrentPage);
        Assert.Equal($"{strip.CurrentPage + 1} / 8", f.Counter);

        f.PressKey(Key.End);
        f.Frames(60);
        Assert.Equal(layout.Total - view, strip.Offset, 1);
        Assert.Equal("8 / 8", f.Counter);
        Assert.Single(f.AnalyticsEvents(), e => e.Name == "finished_chapter");
    }

    [Fact]
    public void Home_and_wheel_stop_at_the_ends_of_the_strip()
    {
        using var f = ReaderFixture.WithPageSizes((_, _) => (60, 240), 3);
        f.Open(1);
        f.Frames();
        var strip = Strip(f);

        f.Raw.Wheel = 5;
        f.Frames();
        f.Raw.ClearFrameEvents();
        f.Frames(30);
        Assert.Equal(0f, strip.Offset);

        f.PressKey(Key.End);
        f.Frames(60);
        f.Raw.Wheel = -5;
        f.Frames();
        f.Raw.ClearFrameEvents();
        f.Frames(30);
        Assert.Equal(strip.Layout!.Total - strip.ViewHeight, strip.Offset, 1);

        f.PressKey(Key.Home);
        f.Frames(60);
        Assert.Equal(0f, strip.Offset);
        Assert.Equal("1 / 3", f.Counter);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void A_1000_by_12000_page_is_shown_at_the_strip_width_and_never_decoded_as_an_over_long_texture(int width, int height)
    {
        using var f = ReaderFixture.WithPageSizes((_, page) => page == 1 ? (1000, 12000) : (1000, 3000), 3);
        f.App.Host.Resize(new Vector2(width, height), f.Runtime.RawInput);
        f.Frames();
        f.Open(1);
        f.Frames();
        var strip = Strip(f);
        Assert.True(strip.IsActive);

        f.PressKey(Key.Right);
        f.Frames(60);
        var tall = f.Chapters[0].ChapterSettings!.Pages[1];
        Assert.True(f.Until(() => tall.IsReady), "the tall page never became ready");

        var layout = strip.Layout!;
        Assert.Equal(layout.Width * 12f, layout.Height(1), 1);
        var slot = strip.ShownSlots[1];
        Assert.Equal(layout.Height(1), slot.RectTransform!.Size.Y, 1);

        // The page is drawn in front of the slot's placeholder (and its tiles, where it has them, in front of
        // it), and nothing in the slot is a blank white block.
        var images = slot.GetComponentsInChildren<Engine.UI.Image>(includeInactive: true);
        Assert.Same(tall, images[1].Sprite);
        Assert.Equal(strip.Tiles!.TilesOf(1)?.Select(t => t.Sprite) ?? [], images.Skip(2).Select(i => i.Sprite));
        Assert.All(images.Where(i => i.Sprite is null), i => Assert.True(i.Color.A < 1f, "an opaque block without a picture"));
        Assert.True(Math.Max(tall.Texture!.Width, tall.Texture.Height) <= StripDecodeSize.MaxTextureSide, $"texture {tall.Texture.Width}x{tall.Texture.Height}");

        // Decoded for the strip's width: a texture far narrower than the page's width on screen would be a blur.
        var shownWidth = Engine.Imaging.PixelSize.Fit(new(1000, 12000), new(width, int.MaxValue / 2)).Width;
        Assert.True(tall.Texture.Width * 4 >= Math.Min(shownWidth, 1000), $"texture {tall.Texture.Width} wide for {shownWidth} shown");
    }

    [Fact]
    public void Scrolling_through_a_200_page_strip_keeps_only_the_page_window_decoded()
    {
        using var f = ReaderFixture.WithPageSizes((_, _) => (30, 120), 200);
        f.Open(1);
        f.Frames();
        var strip = Strip(f);
        var loader = PageImageLoader.Of(f.Runtime);
        var most = 0;
        var held = new HashSet<int>();
        for (var step = 0; step < 1000 && strip.CurrentPage < 199; step++)
        {
            f.PressKey(Key.PageDown);
            Assert.True(f.Until(() => strip.Offset == strip.TargetOffset, 120));
            Assert.True(loader.WaitUntilIdle());
            f.Frames(2);
            most = Math.Max(most, Math.Max(loader.RequestedCount, loader.ResidentCount));
            held.UnionWith(strip.Window!.Held);
            Assert.Contains(strip.CurrentPage, strip.Window.Held);
            Assert.True(strip.ShownSlots.Count <= 4, $"{strip.ShownSlots.Count} page objects on screen");
        }

        Assert.Equal("200 / 200", f.Counter);
        Assert.True(most <= StripReader.DefaultWindowSize, $"{most} pages held at once");
        Assert.True(held.Count > 150, "the window did not follow the view");
    }

    // Long strip pages (each two or three screens) in a wide and a tall window, and shorter ones several to a screen.
    [Theory]
    [InlineData(1920, 1080, 800, 2200)]
    [InlineData(540, 960, 800, 2200)]
    [InlineData(1920, 1080, 800, 900)]
    public void The_pages_decoded_are_those_in_view_and_near_it_below_more_than_above_and_none_far_off(int windowWidth, int windowHeight, int pageWidth, int pageHeight)
    {
        using var f = ReaderFixture.WithPageSizes((_, _) => (pageWidth, pageHeight), 20);
        f.App.Host.Resize(new System.Numerics.Vector2(windowWidth, windowHeight), f.Runtime.RawInput);
        f.Frames();
        f.Open(1);
        f.Frames();
        var strip = Strip(f);
        if (!strip.IsActive)
        {
            f.PressKey(Key.V);
        }

        var loader = PageImageLoader.Of(f.Runtime);
        var pages = f.Chapters[0].ChapterSettings!.Pages;
        var checkedSteps = 0;
        for (var step = 0; step < 200 && strip.Offset < strip.Layout!.Total - strip.ViewHeight - 0.5f; step++)
        {
            f.PressKey(step % 5 == 4 ? Key.PageUp : Key.PageDown);
            Assert.True(f.Until(() => strip.Offset == strip.TargetOffset, 120));
            Assert.True(loader.WaitUntilIdle());
            f.Frames(3);
            var layout = strip.Layout;
            var view = strip.ViewHeight;
            var (from, to) = (strip.Offset, strip.Offset + view);
            for (var page = 0; page < layout.Count; page++)
            {
                var top = layout.Top(page);
                var bottom = top + layout.Height(page);
                var inView = bottom > from && top < to;
                var aheadBelow = top >= to && top - to < StripReader.AheadBelow * view;
                var aheadAbove = bottom <= from && from - bottom < StripReader.AheadAbove * view;
                var beyondKeep = top >= to + (StripReader.KeepBelow * view) || bottom <= from - (StripReader.KeepAbove * view);
                if (inView || aheadBelow || aheadAbove)
                {
                    Assert.True(pages[page].IsReady, $"step {step}: page {page + 1} {(inView ? "in view" : "just beside it")} is not on screen");
                }

                Assert.False(beyondKeep && pages[page].IsRequested, $"step {step}: page {page + 1}, far from the view, is still held");
            }

            checkedSteps++;
        }

        Assert.True(checkedSteps > 5);
        Assert.Equal("20 / 20", f.Counter);
    }

    [Fact]
    public void The_position_is_saved_as_the_page_and_offset_and_reopening_shows_the_same_view()
    {
        using var f = ReaderFixture.WithPageSizes((_, _) => (60, 240), 6);
        f.Open(1);
        f.Frames();
        var strip = Strip(f);
        f.PressKey(Key.PageDown);
        f.PressKey(Key.PageDown);
        f.PressKey(Key.Down);
        f.Frames(60);
        var offset = strip.Offset;
        var top = strip.Layout!.PageAt(offset + strip.Layout.Lead);
        f.Close();

        Assert.Equal(top, f.Settings.PageNum);
        Assert.Equal(top, BookReadingPreferences.Current!.PageOf(ReaderFixture.BookId, 1));

        // As the chapter button does: show the reader, then write the saved page.
        f.Selector.CurrentOpenChapter = f.Chapters[0];
        f.Reader.Object.SetActive(true);
        f.Reader.CurrentPageId = f.Settings.PageNum;
        f.Frames(2);

        Assert.True(strip.IsActive);
        Assert.Equal(offset, strip.Offset, 1);
    }

    // The strip's column in canvas units (one a pixel at 1920 x 1080, two at 540 x 960): 0.9 of the height in a
    // wide window, + and - a tenth of the height more or less, never wider than the window.
    [Theory]
    [InlineData(1920, 1080, 0, 972)]
    [InlineData(1920, 1080, 2, 1188)]
    [InlineData(1920, 1080, -3, 648)]
    [InlineData(1920, 1080, 20, 1920)]
    [InlineData(540, 960, 0, 1080)]
    [InlineData(540, 960, -5, 1080)]
    public void A_wide_window_shows_the_strip_as_a_centred_column_whose_width_the_book_keeps(int width, int height, int presses, float column)
    {
        using var f = ReaderFixture.WithPageSizes((_, _) => (60, 240), 4);
        f.App.Host.Resize(new Vector2(width, height), f.Runtime.RawInput);
        f.Frames();
        f.Open(1);
        f.Frames();
        var strip = Strip(f);
        for (var i = 0; i < Math.Abs(presses); i++)
        {
            f.PressKey(presses > 0 ? Key.Plus : Key.Minus);
        }

        f.Frames(2);
        Assert.Equal(column, strip.Layout!.Width, 1);
        var slot = strip.ShownSlots[0].RectTransform!.WorldRect;
        Assert.Equal(column, slot.Width, 1);
        Assert.Equal(f.Canvas.Object.RectTransform!.WorldRect.Center.X, slot.Center.X, 1);

        // Decoded at the column's width in pixels, and the book opens at that width again.
        var scale = f.Canvas.ScaleFactor;
        Assert.True(f.Until(() => ((PageSprite)strip.ShownSlots[0].GetComponentsInChildren<Engine.UI.Image>()[1].Sprite!).Shown.Width == (int)MathF.Ceiling((column * scale) - 0.01f)));
        f.Close();
        f.Open(1);
        f.Frames(2);
        Assert.Equal(column, Strip(f).Layout!.Width, 1);
    }

    // At rest at either end no page lies under the chrome: the column starts below the top chrome and ends above the foot's.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    public void At_either_end_of_the_strip_no_page_lies_under_the_chrome(int width, int height)
    {
        using var f = ReaderFixture.WithPageSizes((_, _) => (60, 240), 5);
        f.App.Host.Resize(new Vector2(width, height), f.Runtime.RawInput);
        f.Frames();
        f.Open(1);
        f.Frames(2);
        var strip = Strip(f);
        var chrome = f.Reader.Object.GetComponent<ReaderChrome>()!;
        Assert.NotEmpty(chrome.Pieces);
        AssertClear(f, strip.ShownSlots[0], chrome, top: true);
        Assert.Equal(0f, strip.Offset);

        // Right brings page 2's top to just below the chrome.
        f.PressKey(Key.Right);
        f.Frames(60);
        AssertClear(f, strip.ShownSlots[1], chrome, top: true);
        Assert.Equal(strip.Layout!.Top(1) - strip.Layout.Lead, strip.Offset, 1);

        f.PressKey(Key.End);
        f.Frames(60);
        AssertClear(f, strip.ShownSlots[4], chrome, top: false);
    }

    // Mid-strip the top chrome stands over the column: each way of scrolling fades it out (though a key or the
    // wheel wakes it in the page reader), the pointer's movement brings it back, and at the top it is back at rest.
    [Theory]
    [InlineData("page down")]
    [InlineData("wheel")]
    [InlineData("drag")]
    public void Scrolling_the_strip_fades_the_chrome_and_the_pointer_or_the_top_at_rest_brings_it_back(string how)
    {
        using var f = ReaderFixture.WithPageSizes((_, _) => (800, 2200), 8);
        f.App.Host.Resize(new Vector2(1920, 1080), f.Runtime.RawInput);
        f.Frames();
        f.Open(1);
        f.Frames(2);
        var strip = Strip(f);
        var chrome = f.Reader.Object.GetComponent<ReaderChrome>()!;
        f.PressKey(Key.PageDown);
        f.Frames(60);
        Pointer.MoveTo(f.Runtime, new Vector2(900, 500));
        f.Frames(30);
        Assert.Equal(1f, chrome.Alpha, 3);
        var before = strip.Offset;

        switch (how)
        {
            case "page down":
                f.PressKey(Key.PageDown);
                break;
            case "wheel":
                f.Wheel(-2);
                break;
            default:
                Pointer.Drag(f.Runtime, new Vector2(960, 800), new Vector2(960, 300));
                break;
        }

        f.Frames(40);
        Assert.True(strip.Offset > before, "the strip did not scroll");
        Assert.Equal(0f, chrome.Alpha, 3);

        Pointer.MoveTo(f.Runtime, new Vector2(1000, 520));
        f.Frames(20);
        Assert.Equal(1f, chrome.Alpha, 3);

        f.PressKey(Key.PageDown);
        f.Frames(40);
        Assert.Equal(0f, chrome.Alpha, 3);
        f.PressKey(Key.Home);
        f.Frames(90);
        Assert.Equal(0f, strip.Offset);
        Assert.Equal(1f, chrome.Alpha, 3);

        // Back in the page reader a key wakes the chrome again.
        f.PressKey(Key.V);
        f.Frames(20 + (int)(ReaderChrome.IdleSeconds * 60));
        Assert.Equal(0f, chrome.Alpha, 3);
        f.PressKey(Key.Right);
        f.Frames(20);
        Assert.Equal(1f, chrome.Alpha, 3);
    }

    // Ctrl + wheel through the real input: a notch up widens the column by a tenth of the view's height, as +
    // does, and the place of the page under the pointer stays under it; the book keeps the width.
    [Theory]
    [InlineData(1, 1080)]
    [InlineData(-2, 756)]
    public void Ctrl_and_the_wheel_change_the_columns_width_around_the_pointer_and_the_book_keeps_it(int notches, float column)
    {
        using var f = ReaderFixture.WithPageSizes((_, _) => (60, 240), 6);
        f.App.Host.Resize(new Vector2(1920, 1080), f.Runtime.RawInput);
        f.Frames();
        f.Open(1);
        f.Frames();
        var strip = Strip(f);
        f.PressKey(Key.PageDown);
        f.PressKey(Key.PageDown);
        f.Frames(60);
        Assert.Equal(972f, strip.Layout!.Width, 1);

        var view = strip.View!.RectTransform!.WorldRect;
        var pointer = new Vector2(1300, 820);
        var below = view.YMax - f.Canvas.ScreenToCanvas(pointer).Y;
        var depth = strip.Offset + below;
        var page = strip.Layout.PageAt(depth);
        var fraction = strip.Layout.FractionAt(depth);

        f.Raw.PointerPosition = pointer;
        f.Raw.KeysHeld.Add(Key.LeftControl);
        f.Raw.Wheel = notches;
        f.Frames();
        f.Raw.ClearFrameEvents();
        f.Raw.KeysHeld.Remove(Key.LeftControl);
        f.Frames(30);

        var layout = strip.Layout!;
        Assert.Equal(column, layout.Width, 1);
        Assert.Equal(below, layout.Top(page) + (fraction * layout.Height(page)) - strip.Offset, 1);
        Assert.Equal(column, strip.ShownSlots.Values.First().RectTransform!.WorldRect.Width, 1);

        f.Close();
        f.Open(1);
        f.Frames(2);
        Assert.Equal(column, Strip(f).Layout!.Width, 1);
    }

    // No piece of chrome over the column reaches below the page's top edge (or above its bottom edge).
    private static void AssertClear(ReaderFixture f, Engine.Core.SceneObject slot, ReaderChrome chrome, bool top)
    {
        var page = slot.RectTransform!.WorldRect;
        var middle = f.Canvas.Object.RectTransform!.WorldRect.Center.Y;
        foreach (var piece in chrome.Pieces.Where(p => p.Object.ActiveInHierarchy))
        {
            var r = piece.WorldRect;
            if (MathF.Min(page.XMax, r.XMax) - MathF.Max(page.X, r.X) <= 0.5f || (r.Center.Y > middle) != top)
            {
                continue;
            }

            Assert.True(top ? page.YMax <= r.Y + 0.5f : page.Y >= r.YMax - 0.5f, $"{piece.Object.Name} {r} covers {slot.Name} {page}");
        }
    }

    private static StripReader Strip(ReaderFixture f) => f.Reader.Object.GetComponent<StripReader>()!;

    private static void Drag(ReaderFixture f, Vector2 from, Vector2 to)
    {
        f.Raw.PointerPosition = from;
        f.Raw.LeftButtonHeld = true;
        f.Frames();
        for (var i = 1; i <= 10; i++)
        {
            f.Raw.PointerPosition = Vector2.Lerp(from, to, i / 10f);
            f.Frames();
        }

        f.Raw.LeftButtonHeld = false;
        f.Frames();
    }
}
