using System.Numerics;
using ComicReader.Content;
using ComicReader.Reader;
using Engine.Core;
using Engine.Input;
using TestKit;

namespace ComicReader.Tests.Reader;

/// <summary>Fit page, width, height and original size, scrolling a page larger than its area, and a spread zoomed and panned as one.</summary>
public sealed class FitModesTests
{
    // The 40x64 page in the 1920x1080 window (one canvas unit a pixel there), drawn at each fit; the
    // decoder is asked for it at that size in screen pixels.
    [Theory]
    [InlineData(0, FitMode.Page)]
    [InlineData(1, FitMode.Width)]
    [InlineData(2, FitMode.Height)]
    [InlineData(3, FitMode.Original)]
    [InlineData(4, FitMode.Page)]
    public void The_fit_key_cycles_the_modes_each_draws_and_decodes_the_page_at_its_size_and_the_book_keeps_it(int presses, FitMode expected)
    {
        using var f = ReaderFixture.Wide(6);
        for (var i = 0; i < presses; i++)
        {
            f.PressKey(Key.F);
        }

        var presenter = Presenter(f);
        Assert.Equal(expected, presenter.Fit);
        f.Until(() => Sprite(f, 0).IsReady);
        var area = presenter.Area;
        var drawn = Drawn(f, 0);
        var size = expected switch
        {
            FitMode.Width => new Vector2(area.Width, area.Width * 1.6f),
            FitMode.Original => new Vector2(40, 64),
            _ => new Vector2(area.Height / 1.6f, area.Height),
        };
        Assert.Equal(size.X, drawn.Width, 1);
        Assert.Equal(size.Y, drawn.Height, 1);
        Assert.Equal(expected == FitMode.Width, presenter.ScrollsVertically);

        // Decoded for the window's whole box (1920 x 1080 pixels).
        var shown = Sprite(f, 0).Shown;
        var asked = expected switch
        {
            FitMode.Width => (1920, 3072),
            FitMode.Original => (40, 64),
            _ => (675, 1080),
        };
        Assert.Equal(asked, (shown.Width, shown.Height));

        f.Open(1);
        Assert.Equal(expected, Presenter(f).Fit);
    }

    [Fact]
    public void Fit_width_scrolls_with_the_wheel_the_arrows_and_a_drag_and_turns_only_at_the_bottom()
    {
        using var f = ReaderFixture.Wide(6);
        f.PressKey(Key.F);
        var presenter = Presenter(f);
        var area = presenter.Area;
        Assert.True(presenter.MaxScroll.Y > area.Height, $"a 1920-wide page should be taller than {area}");

        f.Wheel(-1);
        Assert.Equal(ReaderNavigationInput.WheelScrollStep * area.Height, presenter.ScrollOffset.Y, 2);
        f.PressKey(Key.Down);
        Assert.Equal((ReaderNavigationInput.WheelScrollStep + ReaderKeyInput.ArrowStep) * area.Height, presenter.ScrollOffset.Y, 2);
        var before = presenter.ScrollOffset.Y;
        var top = Drawn(f, 0).YMax;

        // The page follows the pointer: dragged up by 100 pixels it shows 100 more below, and nothing turns.
        Pointer.Drag(f.Runtime, new Vector2(1500, 700), new Vector2(1500, 600));
        Assert.Equal(before + 100, presenter.ScrollOffset.Y, 1);
        Assert.Equal(top + 100, Drawn(f, 0).YMax, 1);
        Assert.Equal("1 / 6", f.Counter);

        var downs = 0;
        while (f.Counter == "1 / 6" && downs < 20)
        {
            Assert.True(presenter.ScrollOffset.Y < presenter.MaxScroll.Y + 0.01f);
            f.PressKey(Key.PageDown);
            downs++;
        }

        // 1.6 areas of overhang less what was scrolled: a few presses reach the bottom, the next turns.
        Assert.InRange(downs, 3, 4);
        Assert.Equal("2\u20133 / 6", f.Counter);
        Assert.Equal(0f, presenter.ScrollOffset.Y);

        // Back past the top of the spread: the cover opens at its bottom.
        f.Wheel(1);
        Assert.Equal("1 / 6", f.Counter);
        Assert.Equal(presenter.MaxScroll.Y, presenter.ScrollOffset.Y, 1);
        Assert.Equal(area.Y, Drawn(f, 0).Y, 1);
    }

    [Fact]
    public void A_page_that_fits_is_not_dragged_and_a_drag_on_it_still_taps()
    {
        using var f = ReaderFixture.Wide(6);
        Pointer.Drag(f.Runtime, new Vector2(1500, 700), new Vector2(1500, 600));

        Assert.Equal(Vector2.Zero, Presenter(f).ScrollOffset);
        Assert.Equal("2\u20133 / 6", f.Counter);
    }

    [Fact]
    public void A_spread_zooms_and_pans_as_one_and_is_held_inside_the_area_as_a_whole()
    {
        using var f = ReaderFixture.Wide(6);
        f.Click(new Vector2(1620, 540));
        Assert.Equal("2\u20133 / 6", f.Counter);
        var area = Presenter(f).Area;

        f.Raw.PointerPosition = new Vector2(960, 540);
        for (var i = 0; i < 4; i++)
        {
            f.PressKey(Key.Plus);
        }

        var zooms = f.Reader.ShownZoomHandlers.ToList();
        Assert.Equal(2, zooms.Count);
        Assert.All(zooms, z => Assert.Equal(2f, z.Scale, 4));
        AssertSideBySide(f);

        // A long drag to the right on the left page: the spread's left edge stops on the area's left edge.
        Pointer.Drag(f.Runtime, new Vector2(700, 540), new Vector2(1900, 540), 12);
        AssertSideBySide(f);
        Assert.Equal(area.X, Drawn(f, 1).X, 1);
        Assert.True(Drawn(f, 2).XMax > area.XMax, "the spread is wider than the area at 2");
        Assert.Equal("2\u20133 / 6", f.Counter);

        // And a drag on the right page moves the left one with it, to the other edge.
        Pointer.Drag(f.Runtime, new Vector2(1200, 540), new Vector2(20, 540), 12);
        AssertSideBySide(f);
        Assert.Equal(area.XMax, Drawn(f, 2).XMax, 1);

        // A double-click on it takes the whole spread back to rest.
        f.Click(new Vector2(900, 500));
        f.Frames(5);
        f.Click(new Vector2(903, 502));
        Assert.False(f.Reader.IsInZoom);
        Assert.All(zooms, z => Assert.Equal(1f, z.Scale));
        AssertSideBySide(f);
        Assert.Equal(area.Center.X, (Drawn(f, 1).X + Drawn(f, 2).XMax) / 2f, 1);
        Assert.Equal("2\u20133 / 6", f.Counter);

        // Zoomed out, a click turns again.
        f.Frames(30);
        f.Click(new Vector2(1620, 540));
        Assert.Equal("4\u20135 / 6", f.Counter);
    }

    private static void AssertSideBySide(ReaderFixture f)
    {
        var left = Drawn(f, 1);
        var right = Drawn(f, 2);
        Assert.Equal(left.XMax, right.X, 1);
        Assert.Equal(left.Y, right.Y, 1);
        Assert.Equal(left.Height, right.Height, 1);
    }

    // The page as drawn in canvas units: its image's rectangle (it has the page's aspect outside a lone fit page).
    private static Rect Drawn(ReaderFixture f, int page)
    {
        var rect = f.PageImage(page).RectTransform!.WorldRect;
        return Presenter(f).Fit == FitMode.Page && f.Reader.Spreads.CountAt(page) == 1
            ? PageArea.Fit(rect, [(float)ReaderFixture.PageWidth / ReaderFixture.PageHeight])[0]
            : rect;
    }

    private static PageSprite Sprite(ReaderFixture f, int page) => (PageSprite)f.PageImage(page).Sprite!;

    private static SpreadPresenter Presenter(ReaderFixture f) => f.Reader.Object.GetComponent<SpreadPresenter>()!;
}
