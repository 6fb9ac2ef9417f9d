/*
 * Drives the built reader screen with clicks, keys, wheel steps and pinches, then reads back the
 * counter, the visible pages, the decode window, the chrome and the saved positions. Each test
 * disposes its own ReaderFixture and needs an open chapter first: Wide resizes the window and
 * opens chapter 1 itself, while tests that construct the fixture directly call Open. Page indices
 * count from 0 and the counter from 1, so index 3 reads as page 4. After a page index is written
 * or the window resized, a test steps frames before it looks at the result.
 */
using System.Numerics;
using ComicReader.Reader;
using Engine.Input;

namespace ComicReader.Tests.Reader;

/// <summary>Two-page spreads, right-to-left books, the wheel and Home/End, and per-book progress, through the built reader screen.</summary>
public sealed class ReadingModesTests
{
    /// <summary>
    /// Screen pixels at mid-height of the 1920 x 1080 window, each 300 from its edge (1920 - 300 =
    /// 1620), so they suit only tests that start from Wide.
    /// </summary>
    private static readonly Vector2 LeftSide = new(300, 540);
    private static readonly Vector2 RightSide = new(1620, 540);

    [Fact]
    public void A_wide_window_shows_the_cover_alone_then_pairs_side_by_side_and_turns_by_a_spread()
    {
        using var f = ReaderFixture.Wide(6);

        Assert.Equal("1 / 6", f.Counter);
        f.Click(RightSide);

        // The counter names both pages of the pair, while the current and the saved page are the
        // index of its first one, here 1.
        Assert.Equal("2\u20133 / 6", f.Counter);
        Assert.Equal(1, f.Reader.CurrentPageId);
        Assert.Equal(1, f.Settings.PageNum);
        AssertShown(f, 1, 2);
        var left = f.PageImage(1).RectTransform!.WorldRect;
        var right = f.PageImage(2).RectTransform!.WorldRect;
        Assert.True(left.XMax <= right.X + 0.5f && left.Height == right.Height, $"not side by side: {left} and {right}");

        // With the cover alone, six pages fall into spreads 1, 2–3, 4–5 and 6, so two more turns
        // end on a single page.
        f.Click(RightSide);
        f.Click(RightSide);
        Assert.Equal("6 / 6", f.Counter);
        AssertShown(f, 5);
        // Reading the events closes the analytics log, so this waits until the last spread has
        // been reached.
        Assert.Single(f.AnalyticsEvents(), e => e.Name == "finished_chapter");

        f.PressKey(Key.Left);
        Assert.Equal("4\u20135 / 6", f.Counter);
        Assert.Equal(3, f.Settings.PageNum);
    }

    [Fact]
    public void Both_pages_of_the_next_spread_and_of_the_one_before_are_decoded_before_a_turn()
    {
        using var f = ReaderFixture.Wide(9);
        f.Click(RightSide);
        f.Click(RightSide);
        Assert.Equal("4–5 / 9", f.Counter);

        // Pages 4-5 shown, 6-7 next, 2-3 before: all held by the decode window; a single page again holds five.
        Assert.Superset(new HashSet<int> { 1, 2, 3, 4, 5, 6 }, f.Reader.Window!.Held.ToHashSet());
        f.PressKey(Key.D);
        Assert.Equal(PagesController.DefaultWindowSize, f.Reader.Window!.Held.Count);
    }

    [Fact]
    public void The_saved_page_opens_at_the_first_page_of_its_spread_and_a_narrow_window_shows_one_page_again()
    {
        using var f = ReaderFixture.Wide(6);

        // Index 4 is the second page of the pair 3 and 4, so the reader moves the current page
        // back to 3 on the next frame.
        f.Reader.CurrentPageId = 4;
        f.Frames();
        Assert.Equal("4\u20135 / 6", f.Counter);
        Assert.Equal(3, f.Reader.CurrentPageId);

        f.App.Host.Resize(new Vector2(540, 960), f.Runtime.RawInput);
        f.Frames(2);
        Assert.Equal("4 / 6", f.Counter);
        AssertShown(f, 3);
        // Anchors that span the whole width show that the page no longer keeps to one half of the
        // screen.
        Assert.Equal(1f, f.Reader.Pages[3].RectTransform!.AnchorMax.X - f.Reader.Pages[3].RectTransform!.AnchorMin.X);
    }

    /// <summary>
    /// The page argument counts from 1. In the landscape windows page 1 is the cover alone and page
    /// 2 opens a spread.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1)]
    [InlineData(1920, 1080, 1)]
    [InlineData(1920, 1080, 2)]
    [InlineData(1280, 1024, 2)]
    public void No_page_goes_under_the_title_or_the_counter(int width, int height, int page)
    {
        using var f = new ReaderFixture(6);
        f.App.Host.Resize(new Vector2(width, height), f.Runtime.RawInput);
        f.Frames();
        f.Open(1);
        f.Reader.CurrentPageId = page - 1;
        f.Frames(2);

        var chrome = f.Reader.Object.GetComponent<ReaderChrome>()!;
        Assert.NotEmpty(chrome.Pieces);
        foreach (var shown in f.Reader.Pages.Where(p => p.ActiveSelf))
        {
            // The page draws itself centred in its image's rectangle with its aspect kept.
            var root = shown.GetComponentInChildren<Engine.UI.Image>()!.RectTransform!.WorldRect;
            // Only the drawn 40:64 picture counts, so chrome may stand over the empty bands that
            // its aspect leaves inside the image's rectangle.
            var drawn = PageArea.Fit(root, [(float)ReaderFixture.PageWidth / ReaderFixture.PageHeight])[0];
            foreach (var piece in chrome.Pieces)
            {
                var r = piece.WorldRect;
                // On each axis the shared length is the smaller far edge minus the larger near
                // edge, negative when the two are apart: spans 100 to 400 and 390 to 500 share 10.
                // Both axes must share more than half a unit, so rectangles that merely touch
                // pass.
                var overlap = MathF.Min(drawn.XMax, r.XMax) - MathF.Max(drawn.X, r.X) > 0.5f && MathF.Min(drawn.YMax, r.YMax) - MathF.Max(drawn.Y, r.Y) > 0.5f;
                Assert.False(overlap, $"{piece.Object.Name} {r} covers {shown.Name} {drawn}");
            }
        }
    }

    [Fact]
    public void The_chrome_fades_after_a_few_idle_seconds_lets_clicks_through_and_comes_back_on_movement()
    {
        using var f = new ReaderFixture(4);
        f.Open(1);
        var chrome = f.Reader.Object.GetComponent<ReaderChrome>()!;
        var counterPill = f.Reader.PageNumberText!.Object.Parent!;

        // Counted at 60 frames a second, this stops 10 frames short of the idle time. The next 60
        // frames pass it by about 50, which leaves room for the fade to finish.
        f.Frames((int)(ReaderChrome.IdleSeconds * 60) - 10);
        Assert.Equal(1f, chrome.Alpha);
        f.Frames(60);
        Assert.Equal(0f, chrome.Alpha);
        // A group below full alpha must not block raycasts, or the faded counter would still
        // swallow clicks meant for the page.
        Assert.All(counterPill.GetComponents<Engine.UI.CanvasGroup>(), g => Assert.False(g.BlocksRaycasts && g.Alpha < 1));

        f.Raw.PointerPosition += new Vector2(30, 0);
        f.Frames(10);
        Assert.Equal(1f, chrome.Alpha);

        // Leaving the reader while faded leaves nothing faded behind.
        f.Frames(300);
        f.Close();
        Assert.All(counterPill.GetComponents<Engine.UI.CanvasGroup>(), g => Assert.Equal(1f, g.Alpha));
    }

    [Fact]
    public void Right_to_left_reverses_the_sides_and_the_pair_order_and_page_down_still_goes_forward()
    {
        using var f = ReaderFixture.Wide(6);
        f.PressKey(Key.R);
        Assert.Equal(ReadingDirection.RightToLeft, f.Reader.Direction);

        // The right side now goes back, and nothing comes before the cover, so the counter must
        // not move.
        f.Click(RightSide);
        Assert.Equal("1 / 6", f.Counter);

        f.Click(LeftSide);
        Assert.Equal("2\u20133 / 6", f.Counter);
        Assert.True(f.PageImage(2).RectTransform!.WorldRect.XMax <= f.PageImage(1).RectTransform!.WorldRect.X + 0.5f, "page 3 should stand left of page 2");

        // The arrow keys follow the sides of the screen, so Left goes forward here, while Page
        // Down and Space go forward whatever the direction.
        f.PressKey(Key.Left);
        Assert.Equal("4\u20135 / 6", f.Counter);
        f.PressKey(Key.Right);
        Assert.Equal("2\u20133 / 6", f.Counter);
        f.PressKey(Key.PageDown);
        Assert.Equal("4\u20135 / 6", f.Counter);
        f.PressKey(Key.Space);
        Assert.Equal("6 / 6", f.Counter);

        // The book keeps its direction the next time it is opened.
        f.Open(1);
        Assert.Equal(ReadingDirection.RightToLeft, f.Reader.Direction);
        // R toggles, so this restores left to right, and opening again proves that the change back
        // is kept too.
        f.PressKey(Key.R);
        f.Open(1);
        Assert.Equal(ReadingDirection.LeftToRight, f.Reader.Direction);
    }

    [Fact]
    public void The_spread_mode_key_cycles_single_double_and_automatic_and_is_kept_for_the_book()
    {
        using var f = ReaderFixture.Wide(5);
        f.Reader.CurrentPageId = 1;
        f.Frames();
        Assert.Equal("2\u20133 / 5", f.Counter);

        // The book starts in automatic mode, which pairs pages in this wide window. The first
        // press selects single pages.
        f.PressKey(Key.D);
        Assert.Equal("2 / 5", f.Counter);
        AssertShown(f, 1);

        f.Open(1);
        f.Reader.CurrentPageId = 1;
        f.Frames();
        Assert.Equal("2 / 5", f.Counter);

        // The second press selects double, which must keep the pair even in a portrait window,
        // where automatic shows one page.
        f.PressKey(Key.D);
        f.App.Host.Resize(new Vector2(540, 960), f.Runtime.RawInput);
        f.Frames(2);
        Assert.Equal("2\u20133 / 5", f.Counter);

        // The third press returns to automatic, which shows a single page at this window size.
        f.PressKey(Key.D);
        Assert.Equal("2 / 5", f.Counter);
    }

    [Fact]
    public void The_wheel_turns_one_page_a_notch_and_home_and_end_go_to_the_ends()
    {
        using var f = new ReaderFixture(5);
        f.Open(1);

        f.Wheel(-1);
        Assert.Equal("2 / 5", f.Counter);
        f.Wheel(-1);
        Assert.Equal("3 / 5", f.Counter);
        f.Wheel(1);
        Assert.Equal("2 / 5", f.Counter);

        // A trackpad's small steps add up to one turn.
        f.Wheel(-0.4f);
        // Two steps add up to -0.8, short of a whole notch. The third makes -1.2 and turns one
        // page.
        f.Wheel(-0.4f);
        Assert.Equal("2 / 5", f.Counter);
        f.Wheel(-0.4f);
        Assert.Equal("3 / 5", f.Counter);

        f.PressKey(Key.End);
        Assert.Equal("5 / 5", f.Counter);
        Assert.Equal(4, f.Settings.PageNum);
        f.PressKey(Key.Home);
        Assert.Equal("1 / 5", f.Counter);
        Assert.Equal(0, f.Settings.PageNum);
        Assert.True(f.Sound.IsPlaying);
    }

    [Fact]
    public void A_zoomed_page_ignores_the_wheel_and_home_and_end()
    {
        using var f = new ReaderFixture(5);
        f.Open(1);
        f.Reader.CurrentPageId = 2;
        // The fingers end 500 pixels apart after spreading by 200, so they began 300 apart, enough
        // to zoom in.
        f.Pinch(200);
        Assert.True(f.Reader.IsInZoom);

        f.Wheel(-1);
        f.PressKey(Key.End);
        f.PressKey(Key.Home);

        Assert.Equal("3 / 5", f.Counter);
    }

    [Fact]
    public void Each_chapter_remembers_its_own_page_and_how_far_it_was_read_while_the_global_position_follows_the_last_read()
    {
        using var f = new ReaderFixture(5, 4);
        // Three turns forward and one back visit indices 1, 2, 3 and 2. The chapter's page is
        // therefore 2, but its pages read stay at 4, because going back does not lower the
        // furthest page reached.
        f.Open(1);
        f.TapNextZone();
        f.TapNextZone();
        f.TapNextZone();
        f.TapPrevZone();
        f.Open(2);
        f.TapNextZone();

        var progress = BookReadingPreferences.Current!;
        Assert.Equal(2, progress.PageOf(ReaderFixture.BookId, 1));
        Assert.Equal(4, progress.PagesReadOf(ReaderFixture.BookId, 1));
        Assert.Equal(1, progress.PageOf(ReaderFixture.BookId, 2));
        Assert.Equal(2, progress.PagesReadOf(ReaderFixture.BookId, 2));
        // A chapter with no saved position gives null, which differs from index 0, the first page.
        Assert.Null(progress.PageOf(ReaderFixture.BookId, 3));
        // The global position holds chapter 2's index 1, not chapter 1's 2, since chapter 2 was
        // read last.
        Assert.Equal(1, f.Settings.PageNum);
    }

    /// <summary>
    /// Takes indices from 0 and checks each page both ways, so an extra visible page fails just as
    /// a missing one does.
    /// </summary>
    private static void AssertShown(ReaderFixture f, params int[] shown)
    {
        for (var i = 0; i < f.Reader.PageCount; i++)
        {
            Assert.True(shown.Contains(i) == f.Reader.Pages[i].ActiveSelf, $"page {i + 1} should be {(shown.Contains(i) ? "shown" : "hidden")}");
        }
    }
}
