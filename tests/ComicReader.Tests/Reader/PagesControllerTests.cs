/*
 * Checks how the page reader turns, clamps, zooms and reopens chapters, and what that leaves in
 * the counter text, the saved page number, the sound source and the analytics events. A test
 * builds a ReaderFixture from one page count per chapter, opens a chapter by its one-based number,
 * sends taps, keys or touches, and reads the results back through the fixture. CurrentPageId and
 * PageNum count from 0 and the counter from 1, so index 1 of three pages reads "2 / 3". Hints hide
 * over several frames, so a test must step the fixture before it expects them gone.
 */
using ComicReader.Reader;
using Engine.Animation;
using Engine.Input;

namespace ComicReader.Tests.Reader;

/// <summary>The page reader over real chapters, driven by taps on its zones, keys and touches.</summary>
public sealed class PagesControllerTests
{
    /// <summary>
    /// Name of the analytics event counted here; the tests match it exactly, so it has to equal the
    /// string the reader sends.
    /// </summary>
    private const string Finished = "finished_chapter";

    [Fact]
    public void One_page_chapter_reads_1_of_1_hides_both_tap_hints_and_never_finishes_on_a_next_tap()
    {
        using var f = new ReaderFixture(1);
        f.Open(1);
        // Set after opening to a value no page of this chapter has, so the later check for 7
        // proves that the refused tap did not save a position.
        f.Settings.PageNum = 7;

        Assert.Equal("1 / 1", f.Counter);
        Assert.False(f.Reader.PrevTapTipIcon!.Object.ActiveSelf);
        Assert.False(f.Reader.NextTapTipIcon!.Object.ActiveSelf);
        Assert.True(f.Reader.ZoomTipIcon!.Object.ActiveSelf);

        f.TapNextZone();

        Assert.Equal("1 / 1", f.Counter);
        Assert.Equal(7, f.Settings.PageNum);
        Assert.False(f.Sound.IsPlaying);
        Assert.False(f.Reader.WasFirstTap);
        // The single page is the first and the last at once, yet neither opening on it nor tapping
        // there counts as finishing; the event needs a page turn that arrives at the end.
        Assert.DoesNotContain(f.AnalyticsEvents(), e => e.Name == Finished);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_past_either_end_does_nothing_at_all(bool atLastPage)
    {
        using var f = new ReaderFixture(3);
        f.Open(1);
        if (atLastPage)
        {
            // Two turns go from "1 / 3" to "3 / 3", and the second one sends the finished event.
            // The sound is stopped afterwards so that a playing source later on could only come
            // from the tap under test.
            f.TapNextZone();
            f.TapNextZone();
            f.Sound.Stop();
        }

        // The state is captured after the setup because it differs by case: at the last page the
        // first tap has already happened and the hints have been told to hide, while on page one
        // neither is true.
        var counter = f.Counter;
        var firstTap = f.Reader.WasFirstTap;
        var nextHint = f.Reader.NextTapTipIcon!.Object.ActiveSelf;
        var zoomHint = f.Reader.ZoomTipIcon!.Object.ActiveSelf;
        // Reaching the last page in the setup has already sent one event, so the refused tap must
        // leave the count at 1 there and at 0 on the first page.
        var finishedBefore = atLastPage ? 1 : 0;
        // The valid indices are 0 to 2, so 42 can survive only if the refused tap writes nothing,
        // not even the index it is already on.
        f.Settings.PageNum = 42;

        if (atLastPage)
        {
            f.TapNextZone();
        }
        else
        {
            f.TapPrevZone();
        }

        Assert.Equal(counter, f.Counter);
        Assert.Equal(atLastPage ? "3 / 3" : "1 / 3", counter);
        Assert.Equal(42, f.Settings.PageNum);
        Assert.False(f.Sound.IsPlaying);
        Assert.Equal(firstTap, f.Reader.WasFirstTap);
        Assert.Equal(nextHint, f.Reader.NextTapTipIcon.Object.ActiveSelf);
        Assert.Equal(zoomHint, f.Reader.ZoomTipIcon.Object.ActiveSelf);
        Assert.Equal(finishedBefore, f.AnalyticsEvents().Count(e => e.Name == Finished));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Taps_are_ignored_exactly_while_two_fingers_are_on_the_screen(int fingers, bool handled)
    {
        using var f = new ReaderFixture(3);
        f.Open(1);
        f.TapNextZone();
        f.HoldFingers(fingers);

        // The turn methods are called directly, so the finger check has to sit inside them or
        // below them and not only in the tap zones.
        f.Reader.OnNextPage();
        // From page 2, one or three fingers give 3 and then 2 again, while two fingers give 2 and
        // 2. Only this first check tells the cases apart; the second shows that the way back obeys
        // the same rule.
        Assert.Equal(handled ? "3 / 3" : "2 / 3", f.Counter);
        f.Reader.OnPrevPage();
        Assert.Equal("2 / 3", f.Counter);
    }

    [Fact]
    public void Two_page_chapter_sends_finished_chapter_on_every_arrival_at_the_last_page()
    {
        using var f = new ReaderFixture(2);
        f.Open(1);
        Assert.True(f.Reader.NextTapTipIcon!.Object.ActiveSelf);
        Assert.False(f.Reader.PrevTapTipIcon!.Object.ActiveSelf);

        f.TapNextZone();

        Assert.Equal("2 / 2", f.Counter);
        Assert.True(f.Reader.WasFirstTap);
        // The saved value is the zero-based index, so page "2 / 2" is stored as 1.
        Assert.Equal(1, f.Settings.PageNum);
        Assert.True(f.Sound.IsPlaying);
        Assert.Contains(f.Sound.Clip, f.Reader.swapSounds);

        // The hints play their hide clip, then go.
        Assert.True(f.Until(() => !f.Reader.NextTapTipIcon.Object.ActiveSelf && !f.Reader.ZoomTipIcon!.Object.ActiveSelf, 120));
        Assert.True(f.Reader.NextTapTipIcon.WasShown);

        f.TapPrevZone();
        Assert.Equal("1 / 2", f.Counter);
        Assert.Equal(0, f.Settings.PageNum);
        // Coming back to page one within the same session does not bring the next-page hint back,
        // although a fresh opening on that page shows it.
        Assert.False(f.Reader.NextTapTipIcon.Object.ActiveSelf);
        f.TapNextZone();

        var finished = f.AnalyticsEvents().Where(e => e.Name == Finished).ToList();
        // The last page was reached twice, by the first tap and again after going back, and each
        // arrival sends its own event for book and chapter 1.
        Assert.Equal(2, finished.Count);
        Assert.All(finished, e => Assert.Equal((ReaderFixture.BookId, 1L), (e.Book, e.Chapter)));
    }

    [Fact]
    public void A_zoomed_page_freezes_the_page_index_for_taps_keys_and_the_continue_path()
    {
        using var f = new ReaderFixture(4);
        f.Open(1);
        f.TapNextZone();
        f.Pinch(200);
        Assert.True(f.Reader.IsInZoom);
        Assert.True(f.Reader.CurrentZoomHandler!.IsInZoom);

        // The zoom blocks direct assignment as well as input: the setter, the key, the tap and
        // OnNextPage must all leave index 1 in place.
        f.Reader.CurrentPageId = 3;
        f.PressKey(Key.Right);
        f.TapNextZone();
        f.Reader.OnNextPage();

        Assert.Equal(1, f.Reader.CurrentPageId);
        Assert.Equal("2 / 4", f.Counter);

        f.PressKey(Key.Zero);
        Assert.False(f.Reader.IsInZoom);
        Assert.Equal(1f, f.Reader.CurrentZoomHandler.Scale);
        // The same assignment that was ignored during the zoom now works, which shows that the
        // zoom was the cause and not the value 3.
        f.Reader.CurrentPageId = 3;
        Assert.Equal("4 / 4", f.Counter);
    }

    [Fact]
    public void Entering_again_rebuilds_the_pages_from_page_one_with_the_hints_evaluated_again()
    {
        using var f = new ReaderFixture(3, 5);
        f.Open(1);
        f.TapNextZone();
        f.TapNextZone();
        f.Close();
        // Closing empties the page list at once, and an empty list after closing must not be taken
        // for a chapter without pages, so the message stays hidden.
        Assert.Empty(f.Reader.Pages);
        Assert.False(f.Reader.EmptyMessage!.ActiveSelf);

        f.Open(2);
        f.Frames();

        Assert.Equal("1 / 5", f.Counter);
        Assert.Equal("THE POND, PART 2", f.Reader.ChapterTitleText!.Content);
        // The names are compared as a whole ordered list, so a page left over from the three-page
        // chapter or a new page inserted out of order would fail here.
        Assert.Equal(["Page1", "Page2", "Page3", "Page4", "Page5"], f.Reader.Object.Children.Where(c => c.Name.StartsWith("Page", StringComparison.Ordinal)).Select(c => c.Name));
        Assert.Equal([true, false, false, false, false], f.Reader.Pages.Select(p => p.ActiveSelf));
        Assert.False(f.Reader.WasFirstTap);
        Assert.False(f.Reader.PrevTapTipIcon!.Object.ActiveSelf);
        Assert.True(f.Reader.NextTapTipIcon!.Object.ActiveSelf);
        Assert.True(f.Reader.ZoomTipIcon!.Object.ActiveSelf);
        Assert.True(f.Settings.IsReadingBegun);
        // The overlay has to remain the last child after the pages are rebuilt, so new pages must
        // go in before it and not at the end.
        Assert.Equal("ReaderOverlay", f.Reader.Object.Children[^1].Name);
    }

    [Fact]
    public void In_the_app_scene_the_hints_show_on_the_first_opening_though_the_reader_was_hidden_before_they_woke()
    {
        using var f = ReaderFixture.InScene(3);
        f.Open(1);

        Assert.Equal("1 / 3", f.Counter);
        Assert.False(f.Reader.PrevTapTipIcon!.Object.ActiveSelf);
        Assert.True(f.Reader.NextTapTipIcon!.Object.ActiveInHierarchy);
        Assert.True(f.Reader.ZoomTipIcon!.Object.ActiveInHierarchy);
        var player = f.Reader.NextTapTipIcon.Object.GetComponent<ClipPlayer>()!;
        Assert.True(player.IsPlaying(f.Reader.NextTapTipIcon.IdleAnim!.Name));

        f.TapNextZone();
        Assert.True(player.IsPlaying(f.Reader.NextTapTipIcon.HideAnim!.Name));
        Assert.True(f.Until(() => !f.Reader.NextTapTipIcon.Object.ActiveSelf, 120));
        // The tap moved to page 2, where a previous page exists, but the first tap had already
        // ended the hints for this session, so the back hint never appeared.
        Assert.False(f.Reader.PrevTapTipIcon.WasShown);
    }

    [Fact]
    public void Every_reading_session_shows_the_hints_until_its_own_first_tap()
    {
        using var f = ReaderFixture.InScene(3);
        // The hints are fetched once and reused for the three sessions, so the test also relies on
        // closing and reopening keeping the same hint objects and resetting them.
        var next = f.Reader.NextTapTipIcon!;
        var zoom = f.Reader.ZoomTipIcon!;
        var player = next.Object.GetComponent<ClipPlayer>()!;
        for (var session = 1; session <= 3; session++)
        {
            f.Open(1);
            Assert.True(next.Object.ActiveInHierarchy, $"session {session}: next-page hint");
            Assert.True(zoom.Object.ActiveInHierarchy, $"session {session}: zoom hint");
            Assert.True(player.IsPlaying(next.IdleAnim!.Name), $"session {session}: idle clip");

            f.TapNextZone();
            // The hide clip is allowed to finish before closing, so the next session starts from
            // an inactive hint and has to activate it again itself.
            Assert.True(f.Until(() => !next.Object.ActiveSelf && !zoom.Object.ActiveSelf, 120), $"session {session}: the hints stayed after the first tap");
            f.Close();
        }
    }

    [Fact]
    public void A_hint_hidden_once_is_shown_again_without_its_idle_clip_and_ignores_later_hides_in_that_session()
    {
        using var f = ReaderFixture.InScene(3);
        f.Open(1);
        var zoom = f.Reader.ZoomTipIcon!;
        var player = zoom.Object.GetComponent<ClipPlayer>()!;
        zoom.Hide();
        Assert.True(f.Until(() => !zoom.Object.ActiveSelf, 120));

        // The first argument asks for the hint to be visible. It becomes active again, but the
        // earlier hide still counts for this session, so the idle clip stays silent.
        zoom.UpdateTapIconEnabling(true, false);
        f.Frames();
        Assert.True(zoom.Object.ActiveInHierarchy);
        Assert.False(player.IsPlaying(zoom.IdleAnim!.Name));

        zoom.Hide();
        zoom.UpdateTapIconEnabling(false, true);
        // Neither the second Hide nor the request to disable may act; thirty frames give a delayed
        // hide the time to show itself before the checks.
        f.Frames(30);
        Assert.True(zoom.Object.ActiveSelf);
        Assert.False(player.IsPlaying(zoom.HideAnim!.Name));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(480, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void Both_page_hints_fit_beside_each_other_with_their_whole_caption_at_any_window_size(int width, int height)
    {
        // Five pages, so that in a wide window (two pages a spread) the second spread is not the last either.
        using var f = ReaderFixture.InScene(5);
        f.App.Host.Resize(new System.Numerics.Vector2(width, height), f.Runtime.RawInput);
        f.Open(1);
        // Index 1 has pages on both sides, so both hints are due; on the first page the back hint
        // would be off and there would be nothing to compare.
        f.Reader.CurrentPageId = 1;
        f.Frames(2);

        var prev = f.Reader.PrevTapTipIcon!.Object.RectTransform!.WorldRect;
        var next = f.Reader.NextTapTipIcon!.Object.RectTransform!.WorldRect;
        var screen = f.CanvasObject.RectTransform!.WorldRect;
        Assert.True(f.Reader.PrevTapTipIcon.Object.ActiveInHierarchy && f.Reader.NextTapTipIcon.Object.ActiveInHierarchy);
        Assert.True(prev.XMax < next.X, $"the hints overlap: {prev} and {next}");
        Assert.True(prev.X >= screen.X && next.XMax <= screen.XMax, $"a hint leaves the window {screen}: {prev}, {next}");
        foreach (var tip in new[] { f.Reader.PrevTapTipIcon, f.Reader.NextTapTipIcon })
        {
            var caption = tip.Object.FindDeep("Text")!.GetComponent<Engine.UI.Text>()!;
            Assert.NotEqual(string.Empty, caption.Content);
            // Wrapped lines times line height gives the height the caption needs. For example,
            // three lines of 20 need 60, so a box of 50 would cut the last line off.
            Assert.True(caption.Lines.Count * caption.LineHeight <= caption.RectTransform.Rect.Height, $"{caption.Content} needs {caption.Lines.Count} lines in {caption.RectTransform.Rect}");
        }
    }

    [Theory]
    [InlineData(9, 2)]
    [InlineData(3, 2)]
    [InlineData(-4, 0)]
    public void A_saved_page_outside_the_chapter_is_clamped_into_it(int saved, int expected)
    {
        using var f = new ReaderFixture(3);
        f.Open(1);
        // Starting from the middle page makes both expected results a real move. From index 0 the
        // case -4 would pass even if the assignment were simply ignored.
        f.Reader.CurrentPageId = 1;

        f.Reader.CurrentPageId = saved;

        Assert.Equal(expected, f.Reader.CurrentPageId);
        Assert.Equal($"{expected + 1} / 3", f.Counter);
        Assert.True(f.Reader.Pages[expected].ActiveSelf);
    }

    [Fact]
    public void A_chapter_without_pages_shows_its_message_instead_of_failing()
    {
        using var f = new ReaderFixture(0, 2);
        f.Open(1);

        Assert.Empty(f.Reader.Pages);
        Assert.True(f.Reader.EmptyMessage!.ActiveSelf);
        // With no pages the index is -1 and the counter is empty; assignments, taps and keys must
        // leave it there and not clamp to 0, which would point at a page that does not exist.
        Assert.Equal(-1, f.Reader.CurrentPageId);
        Assert.Equal(string.Empty, f.Counter);
        Assert.False(f.Reader.ZoomTipIcon!.Object.ActiveSelf);
        f.Reader.CurrentPageId = 3;
        f.TapNextZone();
        f.PressKey(Key.Left);
        Assert.Equal(-1, f.Reader.CurrentPageId);

        // The second chapter is opened without closing the empty one first, so opening alone has
        // to clear the message and the -1 index.
        f.Open(2);
        Assert.False(f.Reader.EmptyMessage.ActiveSelf);
        Assert.Equal("1 / 2", f.Counter);
    }

    /// <summary>
    /// Key.None stands for a tap on the matching zone, so the last row is the reference that the
    /// keyboard rows are held to.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, Key.Left)]
    [InlineData(Key.PageDown, Key.PageUp)]
    [InlineData(Key.Space, Key.PageUp)]
    [InlineData(Key.None, Key.None)]
    public void Keyboard_turns_equal_tap_turns(Key next, Key previous)
    {
        using var f = new ReaderFixture(2);
        f.Open(1);

        void Next()
        {
            if (next == Key.None)
            {
                f.TapNextZone();
            }
            else
            {
                f.PressKey(next);
            }
        }

        Next();
        Assert.Equal("2 / 2", f.Counter);
        Assert.Equal(1, f.Settings.PageNum);
        Assert.True(f.Sound.IsPlaying);
        Assert.True(f.Reader.WasFirstTap);
        // Stopping the sound here makes the later check prove that the backward turn starts a
        // sound of its own.
        f.Sound.Stop();

        if (previous == Key.None)
        {
            f.TapPrevZone();
        }
        else
        {
            f.PressKey(previous);
        }

        Assert.Equal("1 / 2", f.Counter);
        Assert.Equal(0, f.Settings.PageNum);
        Assert.True(f.Sound.IsPlaying);
        Next();

        var events = f.AnalyticsEvents().Where(e => e.Name == Finished).ToList();
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Page_turn_sounds_are_picked_among_all_the_clips()
    {
        using var f = new ReaderFixture(3);
        f.Open(1);
        Assert.Equal(2, f.Reader.swapSounds.Length);
        var heard = new HashSet<string>();
        // Forty rounds make 80 picks. If the two clips are drawn evenly and independently, hearing
        // just one of them has a chance of 2 × 0.5^80, so a failure points at the picking and not
        // at bad luck.
        for (var i = 0; i < 40; i++)
        {
            f.TapNextZone();
            heard.Add(f.Sound.Clip!.Name);
            f.TapPrevZone();
            heard.Add(f.Sound.Clip!.Name);
        }

        Assert.Equal(2, heard.Count);
    }
}
