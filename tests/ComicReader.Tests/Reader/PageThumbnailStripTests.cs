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
        Assert.Equal(Enumerable.Range(0, PageThumbnailStrip.SlotCount), row.SlotPages);

        f.PressKey(Key.One);
        f.PressKey(Key.Six);
        f.PressKey(Key.Backspace);
        f.PressKey(Key.Five);
        Assert.Equal("15", row.Typed);
        f.PressKey(Key.Enter);

        Assert.Equal(14, f.Reader.CurrentPageId);
        Assert.Equal("15 / 20", f.Counter);
        Assert.Equal(14, f.Settings.PageNum);
        Assert.Equal(Enumerable.Range(10, PageThumbnailStrip.SlotCount), row.SlotPages);

        // The pictures are their own small decodes: the reader's page handles are not asked for at their size.
        Assert.True(f.Until(() => row.Window!.Held.Count > 0 && row.Window.Held.All(i => i >= 10 && i <= 18)));
        Assert.True(row.Window!.Held.Count <= PageThumbnailStrip.SlotCount);
        var picture = f.Reader.Object.GetComponentsInChildren<Engine.UI.Image>(includeInactive: true).First(i => i.Object.Name == "Picture");
        Assert.NotSame(f.Chapters[0].ChapterSettings!.Pages[10], picture.Sprite);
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
        Assert.False(small.IsRequested);
    }

    [Fact]
    public void A_click_on_a_picture_goes_to_its_page_and_in_a_strip_the_view_scrolls_to_it()
    {
        using var f = ReaderFixture.WithPageSizes((_, _) => (60, 240), 12);
        f.Open(1);
        f.Frames();
        var strip = f.Reader.Object.GetComponent<StripReader>()!;
        Assert.True(strip.IsActive);
        var row = Row(f);
        f.PressKey(Key.T);

        var slot = f.Reader.Object.GetComponentsInChildren<PageThumbnail>(includeInactive: true)[4];
        f.Click(f.ScreenOf(slot.Object.RectTransform!.WorldRect.Center));
        f.Frames(60);
        Assert.Equal(strip.Layout!.Top(4), strip.Offset, 1);

        f.PressKey(Key.One);
        f.PressKey(Key.One);
        f.PressKey(Key.Enter);
        f.Frames(60);
        Assert.Equal(Math.Min(strip.Layout.Top(10), strip.Layout.Total - strip.ViewHeight), strip.Offset, 1);
        Assert.True(row.IsOpen);
    }

    private static PageThumbnailStrip Row(ReaderFixture f) => f.Reader.Object.GetComponent<PageThumbnailStrip>()!;
}
