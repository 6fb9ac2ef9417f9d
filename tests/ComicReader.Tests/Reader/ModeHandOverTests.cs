using System.Numerics;
using ComicReader.Content;
using ComicReader.Reader;
using Engine.Input;
using Engine.UI;
using TestKit;

namespace ComicReader.Tests.Reader;

/// <summary>
/// Switching between the page reader, the panels and the strip: the page being read never goes blank,
/// pages still decoding show a placeholder, and the panels follow the book's direction and the page looked at.
/// </summary>
public sealed class ModeHandOverTests
{
    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.V)]
    public void The_page_on_screen_keeps_its_texture_into_the_other_mode_and_back(Key mode)
    {
        using var f = new ReaderFixture(6);
        f.Open(1);
        f.TapNextZone();
        f.TapNextZone();
        f.WaitForPage(2);
        var page = f.Chapters[0].ChapterSettings!.Pages[2];

        // Checked on the very frame of the switch, before any decode could have arrived.
        f.PressKey(mode);
        Assert.NotNull(page.Texture);
        Assert.NotEqual(PageImageState.Unloaded, page.State);

        f.Frames(30);
        Assert.True(f.Until(() => page.IsReady));
        f.PressKey(mode);
        Assert.True(f.Reader.IsActiveAndEnabled);
        Assert.Equal("3 / 6", f.Counter);
        Assert.NotNull(page.Texture);
        Assert.Same(page, f.PageImage(2).Sprite);
    }

    [Fact]
    public void Pages_the_panels_leave_behind_are_let_go_once_handed_over()
    {
        using var f = new ReaderFixture(40);
        f.Open(1);
        f.WaitForPage(0);
        f.PressKey(Key.P);
        f.PressKey(Key.End);
        Assert.True(f.Until(() => Panels(f).View!.IsSettled));
        f.Frames();

        // Pages near the first were handed to the panels, then released as the panels moved on.
        var sprites = f.Chapters[0].ChapterSettings!.Pages;
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(PageImageState.Unloaded, sprites[i].State));
        f.PressKey(Key.P);
        Assert.Equal("40 / 40", f.Counter);
        Assert.All(Enumerable.Range(0, 30), i => Assert.Equal(PageImageState.Unloaded, sprites[i].State));
    }

    [Fact]
    public void A_panel_whose_page_is_still_decoding_shows_a_page_shaped_placeholder_with_its_number()
    {
        using var f = new ReaderFixture(30);
        f.Open(1);
        f.PressKey(Key.P);
        var view = Panels(f).View!;
        f.Frames();

        // Far from the page in view nothing of page 21 is asked for yet: its panel shows the block.
        var panel = view.Panels[20];
        var sprite = (PageSprite)panel.GetComponent<Image>()!.Sprite!;
        Assert.Equal(PageImageState.Unloaded, sprite.State);
        var placeholder = panel.Find(PagesScrollController.PlaceholderName)!;
        Assert.True(placeholder.ActiveSelf);
        Assert.Equal("21", placeholder.GetComponentInChildren<Text>()!.Content);
        var size = placeholder.RectTransform!.SizeDelta;
        Assert.True(size.Y > 0);
        Assert.Equal((float)ReaderFixture.PageWidth / ReaderFixture.PageHeight, size.X / size.Y, 3);

        Panels(f).GoTo(20);
        Assert.True(f.Until(() => view.IsSettled && sprite.IsReady));
        f.Frames();
        Assert.False(placeholder.ActiveSelf);
        Assert.True(f.Until(() => ((PageSprite)view.Panels[0].GetComponent<Image>()!.Sprite!).State == PageImageState.Unloaded));
        Assert.True(view.Panels[0].Find(PagesScrollController.PlaceholderName)!.ActiveSelf);
    }

    public static TheoryData<string, string> RightToLeftMoves => new()
    {
        // In a right-to-left book the next page lies left; Page Down, Space and the wheel still go forward.
        { "Left", "2 / 5" },
        { "Left Left Right", "2 / 5" },
        { "Right", "1 / 5" },
        { "PageDown Space", "3 / 5" },
        { "Down Up", "1 / 5" },
        { "End", "5 / 5" },
        { "End Home", "1 / 5" },
        { "w-1", "2 / 5" },
        { "w-1 w+1", "1 / 5" },
    };

    [Theory]
    [MemberData(nameof(RightToLeftMoves))]
    public void In_a_right_to_left_book_the_panels_run_right_to_left_and_the_arrows_follow(string steps, string shown)
    {
        using var f = new ReaderFixture(5);
        f.Open(1);
        f.PressKey(Key.R);
        Assert.Equal(ReadingDirection.RightToLeft, f.Reader.Direction);
        f.PressKey(Key.P);
        var view = Panels(f).View!;

        foreach (var step in steps.Split(' '))
        {
            if (step.StartsWith('w'))
            {
                f.Wheel(float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                f.PressKey(Enum.Parse<Key>(step));
            }

            Assert.True(f.Until(() => view.IsSettled));
            f.Frames();
        }

        Assert.Equal(shown, f.Counter);
    }

    [Fact]
    public void In_a_right_to_left_book_the_next_page_stands_left_a_swipe_right_brings_it_and_leaving_keeps_it()
    {
        using var f = new ReaderFixture(5);
        f.Open(1);
        f.PressKey(Key.R);
        f.PressKey(Key.P);
        var panels = Panels(f);
        var view = panels.View!;
        var pages = f.Chapters[0].ChapterSettings!.Pages;

        Assert.Equal("1 / 5", f.Counter);
        Assert.Equal(0, panels.CurrentPage);
        var first = PanelShowing(view, pages[0]).RectTransform!.WorldRect;
        var second = PanelShowing(view, pages[1]).RectTransform!.WorldRect;
        Assert.True(second.XMax <= first.X + 0.5f, $"page 2 {second} should stand left of page 1 {first}");

        Pointer.Drag(f.Runtime, new Vector2(120, 480), new Vector2(420, 480));
        Assert.True(f.Until(() => view.IsSettled));
        f.Frames();
        Assert.Equal(("2 / 5", 1), (f.Counter, panels.CurrentPage));

        f.PressKey(Key.P);
        Assert.Equal(("2 / 5", 1), (f.Counter, f.Reader.CurrentPageId));
    }

    public static TheoryData<bool, float, string> SpreadPointers => new()
    {
        // Pointer over a page of the spread 2-3 (or over neither): the page the panels open at.
        { false, 1300, "3 / 6" },
        { false, 700, "2 / 6" },
        { true, 700, "3 / 6" },
        { true, 1300, "2 / 6" },
        { false, 10, "2 / 6" },
    };

    [Theory]
    [MemberData(nameof(SpreadPointers))]
    public void From_a_spread_the_panels_open_at_the_page_under_the_pointer(bool rightToLeft, float x, string shown)
    {
        using var f = ReaderFixture.Wide(6);
        if (rightToLeft)
        {
            f.PressKey(Key.R);
        }

        f.PressKey(Key.PageDown);
        Assert.Equal("2\u20133 / 6", f.Counter);
        Pointer.MoveTo(f.Runtime, new Vector2(x, 540));

        f.PressKey(Key.P);

        Assert.True(Panels(f).IsActive);
        Assert.Equal(shown, f.Counter);
    }

    public static TheoryData<Key, string, bool> HintsAfterAnotherView => new()
    {
        // The other view, what was done in it ("turn" a page, "rest" until the hints rested before going, or
        // nothing), and whether the next hint is back over the page afterwards.
        { Key.P, "nothing", true },
        { Key.P, "turn", false },
        { Key.P, "rest", false },
        { Key.V, "nothing", true },
        { Key.V, "turn", false },
        { Key.V, "rest", false },
    };

    [Theory]
    [MemberData(nameof(HintsAfterAnotherView))]
    public void The_hints_come_back_after_another_view_only_while_nothing_was_read_and_they_had_not_rested(Key mode, string done, bool hintBack)
    {
        using var f = new ReaderFixture(6);
        f.Open(1);
        var next = f.Reader.NextTapTipIcon!;
        Assert.True(next.Object.ActiveSelf);
        if (done == "rest")
        {
            Assert.True(f.Until(() => next.HasRested, 1200));
        }

        f.PressKey(mode);
        Assert.False(next.Object.ActiveSelf);
        if (done == "turn")
        {
            f.PressKey(Key.PageDown);
            f.Frames(60);
        }

        f.PressKey(mode);
        f.Frames();

        Assert.True(f.Reader.IsActiveAndEnabled);
        Assert.Equal(done != "turn", f.Counter == "1 / 6");
        Assert.Equal(hintBack, next.Object.ActiveSelf);
        Assert.Equal(hintBack, f.Reader.ZoomTipIcon!.Object.ActiveSelf);

        // Turning in the page reader afterwards does not bring them back either.
        f.TapNextZone();
        f.Frames(60);
        Assert.False(next.Object.ActiveSelf);
    }

    private static PanelsReader Panels(ReaderFixture f) => f.Reader.Object.GetComponent<PanelsReader>()!;

    private static Engine.Core.SceneObject PanelShowing(SnapScrollView view, PageSprite page) =>
        view.Panels.Single(p => p.GetComponent<Image>()!.Sprite == page);
}
