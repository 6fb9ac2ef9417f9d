/*
 * Checks the mode that shows a chapter as snapping panels, and the handover of the current page
 * between it, the page reader and the strip. The modes are components on one reader object and
 * share its counter: entering the panels disables the page reader and empties its page list, and
 * leaving them rebuilds the pages at the panel last shown. A move is animated, so tests call
 * Settle after an input before reading the counter. The panels have their own sound source, and
 * moving in them saves no position until the page reader is back.
 */
using System.Numerics;
using ComicReader.Content;
using ComicReader.Reader;
using Engine.Audio;
using Engine.Input;
using Engine.UI;
using TestKit;

namespace ComicReader.Tests.Reader;

/// <summary>The panels mode (the snapping scroll reader) reached from the built reader screen: P, its button, keys, wheel and swipes.</summary>
public sealed class PanelsModeTests
{
    [Fact]
    public void P_shows_the_pages_as_panels_two_moves_read_3_of_5_each_with_one_sound_and_P_returns_to_that_page()
    {
        using var f = new ReaderFixture(5);
        f.Open(1);
        var panels = Panels(f);
        var view = panels.View!;
        var settles = 0;

        f.PressKey(Key.P);
        // Subscribed after the panels have opened, so settles counts the moves made by the test
        // and not a change raised while the view was being set up.
        view.PanelChanged += () => settles++;

        Assert.True(panels.IsActive);
        Assert.False(f.Reader.Enabled);
        Assert.Empty(f.Reader.Pages);
        Assert.Equal(5, view.PanelCount);
        Assert.Equal("1 / 5", f.Counter);
        Assert.Equal("THE POND, PART 1", f.Reader.ChapterTitleText!.Content);
        Assert.False(Sound(panels).IsPlaying);
        Assert.False(f.Reader.PrevTapTipIcon!.Object.ActiveSelf || f.Reader.NextTapTipIcon!.Object.ActiveSelf || f.Reader.ZoomTipIcon!.Object.ActiveSelf);

        // A swipe to the left with the mouse, then the Right arrow: one settle and one sound each.
        Pointer.Drag(f.Runtime, new Vector2(420, 480), new Vector2(120, 480));
        Settle(f, view);
        Assert.Equal(("2 / 5", 1), (f.Counter, settles));
        Assert.True(Sound(panels).IsPlaying);
        Sound(panels).Stop();
        f.PressKey(Key.Right);
        Settle(f, view);

        Assert.Equal(("3 / 5", 2), (f.Counter, settles));
        Assert.True(Sound(panels).IsPlaying);
        Sound(panels).Stop();
        // Thirty quiet frames after the stop show that a settled move does not trigger a second,
        // late sound.
        f.Frames(30);
        Assert.False(Sound(panels).IsPlaying);

        // No tap zones (a click on the right half moves nothing), no saved position, no analytics.
        f.TapNextZone();
        Settle(f, view);
        Assert.Equal("3 / 5", f.Counter);
        Assert.Equal(0, f.Settings.PageNum);
        Assert.Empty(f.AnalyticsEvents());

        f.PressKey(Key.P);

        Assert.False(panels.IsActive);
        Assert.False(panels.Panels!.Object.ActiveSelf);
        Assert.True(f.Reader.IsActiveAndEnabled);
        Assert.Equal(("3 / 5", 2), (f.Counter, f.Reader.CurrentPageId));
        // PageNum was still 0 while the panels were open; going back to the pages writes the
        // index, here 2 for "3 / 5", and does so without a page-turn sound.
        Assert.Equal(2, f.Settings.PageNum);
        Assert.False(f.Sound.IsPlaying);
    }

    [Fact]
    public void Panels_open_at_the_page_being_read_without_a_sound()
    {
        using var f = new ReaderFixture(5);
        f.Open(1);
        f.TapNextZone();
        f.TapNextZone();
        f.TapNextZone();
        f.Sound.Stop();
        var panels = Panels(f);

        f.PressKey(Key.P);

        Assert.Equal("4 / 5", f.Counter);
        // Three taps from index 0 lead to index 3, which the panels must take over as their
        // starting panel.
        Assert.Equal(3, panels.CurrentPage);
        Assert.False(Sound(panels).IsPlaying);
        f.PressKey(Key.Left);
        Settle(f, panels.View!);
        Assert.Equal("3 / 5", f.Counter);
        Assert.True(Sound(panels).IsPlaying);
    }

    [Fact]
    public void Opening_the_panels_again_with_another_chapter_shows_only_its_pages_and_the_reader_opens_in_pages_after_leaving_from_panels()
    {
        using var f = new ReaderFixture(5, 2);
        f.Open(1);
        f.PressKey(Key.P);
        // The move is deliberately not settled before closing, so the reader is left while the
        // panels are still on their way to page 2, and none of that may reach the next chapter.
        f.PressKey(Key.Right);
        f.Close();

        f.Open(2);
        var panels = Panels(f);
        Assert.False(panels.IsActive);
        Assert.True(f.Reader.IsActiveAndEnabled);
        Assert.Equal(2, f.Reader.PageCount);
        Assert.Equal("1 / 2", f.Counter);

        f.PressKey(Key.P);

        var view = panels.View!;
        Assert.Equal("1 / 2", f.Counter);
        Assert.Equal(2, view.PanelCount);
        Assert.True(view.Panels.Select(p => p.GetComponent<Image>()!.Sprite).SequenceEqual(f.Chapters[1].ChapterSettings!.Pages));
        // Panels of the previous chapter may still be listed as children after being destroyed, so
        // they are filtered out; what remains must be the two new ones.
        Assert.Equal(2, view.Content!.Object.Children.Count(c => !c.IsDestroyed));
        Assert.Equal("THE POND, PART 2", f.Reader.ChapterTitleText!.Content);
    }

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.V)]
    public void A_chapter_opened_after_leaving_the_reader_from_the_panels_or_the_strip_shows_its_own_pages(Key mode)
    {
        using var f = new ReaderFixture(5, 2);
        f.Open(1);
        f.PressKey(mode);
        // The page reader is disabled at the moment of closing, so clearing the pages and enabling
        // it again for the next chapter cannot depend on its being enabled.
        Assert.False(f.Reader.Enabled);
        f.Close();
        Assert.Empty(f.Reader.Pages);

        f.Open(2);

        Assert.True(f.Reader.IsActiveAndEnabled);
        Assert.Equal(2, f.Reader.PageCount);
        Assert.Equal("1 / 2", f.Counter);
        Assert.Same(f.Chapters[1].ChapterSettings!.Pages[0], f.PageImage(0).Sprite);
        f.Close();
        Assert.Empty(f.Reader.Pages);
    }

    /// <summary>
    /// Wheel amounts add up until a whole step is reached: two rolls of -0.4 make -0.8 and stay on
    /// page 1, a third makes -1.2 and moves to page 2. One large roll still moves a single page, so
    /// -3 also ends on page 2. Moves past either end are dropped, as in "End Right".
    /// </summary>
    public static TheoryData<string, string> Moves => new()
    {
        // Each step: a key, or w and a wheel amount (negative rolls towards the user); the page then shown.
        { "Right", "2 / 5" },
        { "Right Right Left", "2 / 5" },
        { "Down Down", "3 / 5" },
        { "Space PageDown", "3 / 5" },
        { "End", "5 / 5" },
        { "End Right", "5 / 5" },
        { "End Home", "1 / 5" },
        { "Left", "1 / 5" },
        { "End PageUp Up", "3 / 5" },
        { "w-1", "2 / 5" },
        { "w-1 w-1 w+1", "2 / 5" },
        { "w+1", "1 / 5" },
        { "w-0.4 w-0.4", "1 / 5" },
        { "w-0.4 w-0.4 w-0.4", "2 / 5" },
        { "w-3", "2 / 5" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_wheel_and_the_keys_move_one_page_at_a_time(string steps, string shown)
    {
        using var f = new ReaderFixture(5);
        f.Open(1);
        f.PressKey(Key.P);
        var view = Panels(f).View!;

        foreach (var step in steps.Split(' '))
        {
            // Key names begin with a capital, so a small w cannot be mistaken for one; the rest of
            // the step is parsed with the invariant culture so that "-0.4" reads the same on every
            // machine.
            if (step.StartsWith('w'))
            {
                f.Wheel(float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                f.PressKey(Enum.Parse<Key>(step));
            }

            // Settling after each step keeps the moves apart, and it also means that partial wheel
            // amounts have to outlast the frames between two rolls.
            Settle(f, view);
        }

        Assert.Equal(shown, f.Counter);
    }

    [Fact]
    public void A_200_page_chapter_in_panels_decodes_only_the_pages_near_the_one_in_view()
    {
        const int count = 200;
        using var f = new ReaderFixture(count);
        f.Open(1);
        f.Reader.CurrentPageId = 100;
        f.Frames();
        var loader = PageImageLoader.Of(f.Runtime);
        var panels = Panels(f);

        f.PressKey(Key.P);
        Assert.Equal("101 / 200", f.Counter);
        Assert.True(f.Until(() => loader.QueuedCount == 0 && ((PageSprite)Panel(panels, 100).Sprite!).IsReady));
        // Keeps the highest number of requested pages seen after opening and after each of the six
        // moves, since a check at the end alone would miss an earlier peak.
        var most = loader.RequestedCount;
        for (var i = 0; i < 6; i++)
        {
            f.PressKey(Key.Right);
            Settle(f, panels.View!);
            most = Math.Max(most, loader.RequestedCount);
        }

        Assert.True(f.Until(() => loader.QueuedCount == 0 && ((PageSprite)Panel(panels, 106).Sprite!).IsReady));
        Assert.Equal("107 / 200", f.Counter);
        Assert.True(most <= PagesController.DefaultWindowSize, $"{most} pages asked for at once");
        var sprites = f.Chapters[0].ChapterSettings!.Pages;
        // Index 100 plus six moves is 106. Pages 104 to 108 may be in any state, and the other 195
        // must be unloaded, including those around page 100 that were loaded on the way.
        Assert.All(Enumerable.Range(0, count).Where(i => Math.Abs(i - 106) > 2), i => Assert.Equal(PageImageState.Unloaded, sprites[i].State));
        Assert.True(sprites[106].IsReady);
    }

    [Fact]
    public void V_goes_from_the_panels_to_the_strip_at_the_same_page_and_P_back()
    {
        using var f = new ReaderFixture(6);
        f.Open(1);
        var panels = Panels(f);
        var strip = f.Reader.Object.GetComponent<StripReader>()!;
        f.PressKey(Key.P);
        f.PressKey(Key.Right);
        f.PressKey(Key.Right);
        Settle(f, panels.View!);

        f.PressKey(Key.V);
        Assert.False(panels.IsActive);
        Assert.True(strip.IsActive);
        f.Frames(30);
        Assert.Equal(2, strip.CurrentPage);

        f.PressKey(Key.P);
        Assert.False(strip.IsActive);
        Assert.True(panels.IsActive);
        Assert.Equal("3 / 6", f.Counter);
    }

    [Fact]
    public void The_thumbnail_row_goes_to_a_typed_page_in_the_panels()
    {
        using var f = new ReaderFixture(8);
        f.Open(1);
        var panels = Panels(f);
        f.PressKey(Key.P);

        f.PressKey(Key.T);
        // The typed digit is the page number as the reader shows it, so 6 leads to index 5, the
        // index looked for among the thumbnail slots below.
        f.PressKey(Key.Six);
        f.PressKey(Key.Enter);
        Settle(f, panels.View!);

        Assert.Equal("6 / 8", f.Counter);
        Assert.True(panels.IsActive);
        Assert.Contains(5, f.Reader.Object.GetComponent<PageThumbnailStrip>()!.SlotPages);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_panels_keep_the_page_clear_of_the_chrome(int width, int height)
    {
        using var f = new ReaderFixture(4);
        f.App.Host.Resize(new Vector2(width, height), f.Runtime.RawInput);
        f.Frames();
        f.Open(1);
        var panels = Panels(f);
        f.PressKey(Key.P);
        f.Frames(2);

        var chrome = f.Reader.Object.GetComponent<ReaderChrome>()!;
        var panel = panels.View!.Panels[0].RectTransform!.WorldRect;
        // The panel can be larger than the picture in it, so the area really covered by the page
        // is computed from its aspect ratio; one ratio goes in, hence the first result.
        var drawn = PageArea.Fit(panel, [(float)ReaderFixture.PageWidth / ReaderFixture.PageHeight])[0];
        // Without this check a page shrunk to almost nothing would also stay clear of the chrome
        // and pass.
        Assert.True(drawn.Height > panel.Height * 0.99f, $"the page fills its panel's height: {drawn} in {panel}");
        foreach (var piece in chrome.Pieces.Where(p => p.Object.ActiveInHierarchy))
        {
            var r = piece.WorldRect;
            // Two rectangles overlap only if they share more than half a unit on both axes, so
            // edges that touch or differ by rounding do not count.
            var overlap = MathF.Min(drawn.XMax, r.XMax) - MathF.Max(drawn.X, r.X) > 0.5f && MathF.Min(drawn.YMax, r.YMax) - MathF.Max(drawn.Y, r.Y) > 0.5f;
            Assert.False(overlap, $"{piece.Object.Name} {r} covers the page {drawn}");
        }
    }

    private static PanelsReader Panels(ReaderFixture f) => f.Reader.Object.GetComponent<PanelsReader>()!;

    private static AudioSource Sound(PanelsReader panels) => panels.Panels!.Object.GetComponent<AudioSource>()!;

    private static Image Panel(PanelsReader panels, int index) => panels.View!.Panels[index].GetComponent<Image>()!;

    /// <summary>
    /// Runs up to 120 frames until the view rests and fails the test if it does not. The extra
    /// frame gives whatever reacts to the settling a chance to update before the caller checks it.
    /// </summary>
    private static void Settle(ReaderFixture f, SnapScrollView view)
    {
        Assert.True(f.Until(() => view.IsSettled, 120));
        f.Frames();
    }
}
