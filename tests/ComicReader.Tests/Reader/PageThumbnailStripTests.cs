/*
 * Drives the thumbnail row through key presses and clicks and compares what it shows with where
 * the reader, or the strip view, ends up. The row fills its slots with pages around the current
 * one, and its own window holds the small decodes for them, apart from the textures the reader
 * uses. Row, Pictures and Placeholder find the parts of the row in the scene, including inactive
 * ones. Page indexes are 0-based, while typed numbers and the counter are 1-based.
 */
using ComicReader.Content;
using ComicReader.Reader;
using Engine.Input;

namespace ComicReader.Tests.Reader;

/// <summary>The page thumbnail row: T opens it, a typed number and Enter or a click on a picture go to a page.</summary>
public sealed class PageThumbnailStripTests
{
    [Fact]
    public void T_opens_small_pictures_around_the_page_and_a_typed_number_with_Enter_goes_there()
    {
        using var f = new ReaderFixture(20);
        f.Open(1);
        var row = Row(f);

        f.PressKey(Key.T);
        Assert.True(row.IsOpen);
        // At the first page the slots cannot be centred, so they start at page index 0.
        Assert.Equal(Enumerable.Range(0, PageThumbnailStrip.SlotCount), row.SlotPages);

        // The typed text goes 1, 16, 1, 15: Backspace removes only the last digit.
        f.PressKey(Key.One);
        f.PressKey(Key.Six);
        f.PressKey(Key.Backspace);
        f.PressKey(Key.Five);
        Assert.Equal("15", row.Typed);
        f.PressKey(Key.Enter);

        Assert.Equal(14, f.Reader.CurrentPageId);
        Assert.Equal("15 / 20", f.Counter);
        Assert.Equal(14, f.Settings.PageNum);
        // The row stays open after the jump and centres on index 14, so its first slot now shows
        // index 10.
        Assert.Equal(Enumerable.Range(10, PageThumbnailStrip.SlotCount), row.SlotPages);

        // The pictures are their own small decodes: the reader's page handles are not asked for at their size.
        Assert.True(f.Until(() => row.Window!.Held.Count > 0 && row.Window.Held.All(i => i >= 10 && i <= 18)));
        // The window must let go of the pages shown before the jump; otherwise it would hold more
        // pages than there are slots.
        Assert.True(row.Window!.Held.Count <= PageThumbnailStrip.SlotCount);
        var picture = f.Reader.Object.GetComponentsInChildren<Engine.UI.Image>(includeInactive: true).First(i => i.Object.Name == "Picture");
        Assert.NotSame(f.Chapters[0].ChapterSettings!.Pages[10], picture.Sprite);
        // The sprite is matched by pattern because the picture must hold a page sprite that has
        // finished decoding before its texture can be measured.
        Assert.True(f.Until(() => picture.Sprite is PageSprite { IsReady: true }));
        var small = (PageSprite)picture.Sprite!;
        Assert.True(small.Texture!.Height <= ReaderFixture.PageHeight);

        // A number past the last page goes to the last page.
        f.PressKey(Key.Nine);
        f.PressKey(Key.Nine);
        f.PressKey(Key.Enter);
        Assert.Equal(19, f.Reader.CurrentPageId);

        f.PressKey(Key.T);
        Assert.False(row.IsOpen);
        // Closing the row withdraws its requests, so the small pictures do not stay in memory
        // behind a closed row.
        Assert.False(small.IsRequested);
    }

    /// <summary>
    /// A digit both opens the row and becomes its first typed character, except Zero, which cannot
    /// begin a page number and leaves the row closed. Enter with nothing typed, as after Seven and
    /// Backspace, moves nowhere and keeps the row open.
    /// </summary>
    [Theory]
    [InlineData("G", "1 / 12", true, "")]
    [InlineData("G G", "1 / 12", false, "")]
    [InlineData("Seven", "1 / 12", true, "7")]
    [InlineData("Seven Enter", "7 / 12", true, "")]
    [InlineData("One Two Enter", "12 / 12", true, "")]
    [InlineData("Seven Backspace Enter", "1 / 12", true, "")]
    [InlineData("Zero", "1 / 12", false, "")]
    public void G_or_a_page_number_typed_while_reading_opens_the_row_to_go_there(string keys, string counter, bool open, string typed)
    {
        using var f = new ReaderFixture(12);
        f.Open(1);
        var row = Row(f);

        foreach (var key in keys.Split(' '))
        {
            f.PressKey(Enum.Parse<Key>(key));
        }

        Assert.Equal((counter, open, typed), (f.Counter, row.IsOpen, row.Typed));
    }

    [Fact]
    public void Both_pages_of_the_spread_on_screen_are_framed_as_the_current_ones()
    {
        using var f = ReaderFixture.Wide(8);
        // The first click near the right edge goes from the cover to 2-3, the second to 4-5, which
        // are indexes 3 and 4.
        f.Click(new System.Numerics.Vector2(1700, 540));
        f.Click(new System.Numerics.Vector2(1700, 540));
        Assert.Equal("4\u20135 / 8", f.Counter);
        var row = Row(f);

        f.PressKey(Key.T);

        // Limited to eight slots because the chapter has eight pages; a slot without a page has no
        // frame worth comparing.
        var frames = row.slots.Take(8).Select(s => s.GetComponent<Engine.UI.Image>()!.Color).ToList();
        Assert.Equal(Enumerable.Range(0, 8), row.SlotPages.Take(8));
        Assert.Equal(frames[3], frames[4]);
        // Equal colours on 3 and 4 would also hold if all the frames looked alike, so the others
        // must differ from them.
        Assert.All(frames.Where((_, page) => page is not (3 or 4)), c => Assert.NotEqual(frames[3], c));
    }

    [Fact]
    public void A_click_on_a_picture_goes_to_its_page_and_in_a_strip_the_view_scrolls_to_it()
    {
        // Pages four times as tall as wide make the chapter open directly in the strip view, with
        // no key pressed.
        using var f = ReaderFixture.WithPageSizes((_, _) => (60, 240), 12);
        f.Open(1);
        f.Frames();
        var strip = f.Reader.Object.GetComponent<StripReader>()!;
        Assert.True(strip.IsActive);
        var row = Row(f);
        f.PressKey(Key.T);

        // The row starts at page index 0 here, so the slot at position 4 shows page index 4.
        var slot = f.Reader.Object.GetComponentsInChildren<PageThumbnail>(includeInactive: true)[4];
        f.Click(f.ScreenOf(slot.Object.RectTransform!.WorldRect.Center));
        f.Frames(60);
        // The strip stops short of the page's top by the lead, leaving that space above it. The
        // last argument is the number of decimals compared.
        Assert.Equal(strip.Layout!.Top(4) - strip.Layout.Lead, strip.Offset, 1);

        f.PressKey(Key.One);
        f.PressKey(Key.One);
        f.PressKey(Key.Enter);
        f.Frames(60);
        // Page 11 is close to the end, where the strip may be unable to scroll far enough to put
        // it at the top. The offset then stops at the total height less the view height.
        Assert.Equal(Math.Min(strip.Layout.Top(10) - strip.Layout.Lead, strip.Layout.Total - strip.ViewHeight), strip.Offset, 1);
        Assert.True(row.IsOpen);
    }

    [Fact]
    public void Every_picture_is_asked_for_at_once_nearest_first_ahead_of_the_pages_decoded_in_advance_with_a_page_shaped_placeholder_meanwhile()
    {
        using var f = ReaderFixture.Wide(20);
        f.Reader.CurrentPageId = 9;
        f.Frames();
        var row = Row(f);
        f.PressKey(Key.T);

        // Asked for in the frame the row opened, in the window's order around the current page.
        var pictures = Pictures(f);
        // Read in the frame of the key press, before more frames can finish decodes and empty the
        // pending list.
        var sprites = pictures.Select(p => (PageSprite)p.Sprite!).ToArray();
        Assert.All(sprites, s => Assert.True(s.IsRequested));
        var pending = sprites.Where(s => s.PendingDecode is not null).ToList();
        Assert.NotEmpty(pending);
        // Takes the pages in window order, finds the slot showing each, and then that slot's
        // sprite. Sprites with no pending decode are dropped, since they have no sequence number
        // to compare.
        var order = PageWindow.WindowAround(row.Window!.Current, f.Reader.PageCount, PageThumbnailStrip.SlotCount)
            .Select(i => row.SlotPages.ToList().IndexOf(i)).Select(slot => sprites[slot]).Where(pending.Contains).ToList();
        Assert.Equal(order, pending.OrderBy(s => s.PendingDecode!.Sequence).ToList());

        // One priority, behind only the pages on screen: the reader's pages fetched in advance come after them.
        Assert.All(sprites, s => Assert.Equal(PageThumbnailStrip.ThumbnailPriority, s.Priority));
        var readerPages = f.Chapters[0].ChapterSettings!.Pages;
        var onScreen = f.Reader.Spreads.PagesAt(f.Reader.CurrentPageId);
        // The window's held pages minus the spread on screen are those fetched in advance. A
        // larger priority number is served later, so theirs must be above the thumbnails' and the
        // visible pages' must not.
        var ahead = f.Reader.Window!.Held.Where(i => !onScreen.Contains(i)).ToList();
        Assert.NotEmpty(ahead);
        Assert.All(ahead, i => Assert.True(readerPages[i].Priority > PageThumbnailStrip.ThumbnailPriority, $"page {i + 1} at {readerPages[i].Priority}"));
        Assert.All(onScreen, i => Assert.True(readerPages[i].Priority <= PageThumbnailStrip.ThumbnailPriority));

        // Until its picture comes a slot shows a block of the page's shape, not an empty white card.
        var waiting = pictures.Where(p => !((PageSprite)p.Sprite!).IsReady).ToList();
        // Without a waiting picture the loop below would check nothing and still pass.
        Assert.NotEmpty(waiting);
        foreach (var picture in waiting)
        {
            var placeholder = Placeholder(picture);
            Assert.True(placeholder.ActiveSelf);
            var size = placeholder.RectTransform!.SizeDelta;
            Assert.Equal((float)ReaderFixture.PageWidth / ReaderFixture.PageHeight, size.X / size.Y, 2);
        }

        // Once the pictures are ready, one more frame lets the slots hide their placeholders.
        Assert.True(f.Until(() => sprites.All(s => s.IsReady)));
        f.Frames();
        Assert.All(pictures, p => Assert.False(Placeholder(p).ActiveSelf));
    }

    [Fact]
    public void The_hints_stand_aside_while_the_row_is_open_and_once_dismissed_stay_away_after_the_strip_and_back()
    {
        using var f = new ReaderFixture(6);
        f.Open(1);
        var hints = new[] { f.Reader.PrevTapTipIcon!, f.Reader.NextTapTipIcon!, f.Reader.ZoomTipIcon! };
        bool Shown(TipIconController hint) => hint.Object.ActiveSelf;
        // The hint for turning back is left out, because the first page has nothing before it.
        Assert.True(Shown(f.Reader.NextTapTipIcon!) && Shown(f.Reader.ZoomTipIcon!));

        // Not dismissed yet: the row puts them aside while it is open, and they come back as it closes.
        f.PressKey(Key.T);
        Assert.All(hints, h => Assert.False(Shown(h), h.Object.Name));
        f.PressKey(Key.T);
        Assert.True(Shown(f.Reader.NextTapTipIcon!) && Shown(f.Reader.ZoomTipIcon!));

        // A turn dismisses them for the session: the strip and back, and the row, do not bring them back.
        f.PressKey(Key.Right);
        // The hints take some frames to go after a turn, so the test waits for all of them before
        // it switches views.
        Assert.True(f.Until(() => hints.All(h => !Shown(h)), 120));
        f.PressKey(Key.V);
        Assert.True(f.Reader.Object.GetComponent<StripReader>()!.IsActive);
        f.PressKey(Key.V);
        Assert.True(f.Reader.IsActiveAndEnabled);
        // Opening and closing the row is what brought the hints back earlier; after a turn the
        // same keys must leave them hidden.
        f.PressKey(Key.T);
        f.Frames(10);
        f.PressKey(Key.T);
        f.Frames(10);
        Assert.All(hints, h => Assert.False(Shown(h), h.Object.Name));

        // A new reading session shows them again.
        f.Close();
        f.Open(1);
        Assert.True(Shown(f.Reader.NextTapTipIcon!) && Shown(f.Reader.ZoomTipIcon!));
    }

    /// <summary>
    /// Returns one picture per slot in slot order, so an index here matches the same index in
    /// SlotPages.
    /// </summary>
    private static Engine.UI.Image[] Pictures(ReaderFixture f) =>
        f.Reader.Object.GetComponentsInChildren<PageThumbnail>(includeInactive: true)
            .Select(t => t.Object.GetComponentsInChildren<Engine.UI.Image>(includeInactive: true).First(i => i.Object.Name == "Picture")).ToArray();

    /// <summary>
    /// The placeholder is reached by name through the picture's parent, so renaming those scene
    /// objects breaks this lookup.
    /// </summary>
    private static Engine.Core.SceneObject Placeholder(Engine.UI.Image picture) => picture.Object.Parent!.Find("PlaceholderArea")!.Find("Placeholder")!;

    private static PageThumbnailStrip Row(ReaderFixture f) => f.Reader.Object.GetComponent<PageThumbnailStrip>()!;
}
