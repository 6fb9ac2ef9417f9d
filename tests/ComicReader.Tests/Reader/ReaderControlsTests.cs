/*
 * Checks the reader's on-screen buttons against the components they control, and where buttons and
 * hints stand at different window sizes and reading directions. Sized builds an opened reader at a
 * given size, Controls finds the button group, and Hover and Press work through real pointer
 * positions, so a covered or misplaced button fails here too. The pointer stays on a button after
 * Press, which is why the tooltip can be read straight afterwards and must already name the new
 * state. Layout tests compare world rectangles, in which Y grows upwards.
 */
using System.Numerics;
using ComicReader.Reader;
using Engine.Input;
using Button = Engine.UI.Button;

namespace ComicReader.Tests.Reader;

/// <summary>The reader's own buttons (pages, direction, fit, thumbnails), their tooltips, and the hints of a right-to-left book.</summary>
public sealed class ReaderControlsTests
{
    /// <summary>
    /// The first value is a label that appears in assertion messages; the sizes alone decide the
    /// layout being tested.
    /// </summary>
    public static TheoryData<string, int, int> Sizes => new()
    {
        { "portrait", 540, 960 },
        { "landscape", 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_button_does_what_its_key_does_and_its_tooltip_names_the_state(string shape, int width, int height)
    {
        using var f = Sized(width, height, 6);
        var controls = Controls(f);
        var presenter = f.Reader.Object.GetComponent<SpreadPresenter>()!;

        // The tooltip is read before the press as well as after it, so the pair shows the term
        // following the state, from page fit to width fit, and not just a fixed text.
        Hover(f, controls.FitButton!);
        Assert.Equal("Reader/FitPage", controls.TooltipTerm);
        Press(f, controls.FitButton!);
        Assert.Equal(FitMode.Width, presenter.Fit);
        Assert.Equal("Reader/FitWidth", controls.TooltipTerm);

        Press(f, controls.SpreadButton!);
        Assert.Equal(SpreadMode.Single, presenter.Mode);
        Assert.Equal("Reader/SpreadsSingle", controls.TooltipTerm);

        Press(f, controls.DirectionButton!);
        Assert.Equal(ReadingDirection.RightToLeft, f.Reader.Direction);
        Assert.Equal("Reader/RightToLeft", controls.TooltipTerm);

        Press(f, controls.ThumbnailsButton!);
        Assert.True(f.Reader.Object.GetComponent<PageThumbnailStrip>()!.IsOpen, shape);
        Press(f, controls.ThumbnailsButton!);
        Assert.False(f.Reader.Object.GetComponent<PageThumbnailStrip>()!.IsOpen);

        // Nothing turned: the buttons take their clicks from the tap zones.
        Assert.Equal("1 / 6", f.Counter);

        // Away from the buttons the tooltip goes.
        f.Raw.PointerPosition = new Vector2(width / 2f, height / 2f);
        f.Frames();
        Assert.Null(controls.TooltipTerm);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_strip_and_panels_buttons_switch_modes_and_say_how_to_come_back(string shape, int width, int height)
    {
        using var f = Sized(width, height, 6);
        var controls = Controls(f);
        var panels = f.Reader.Object.GetComponent<PanelsReader>()!;
        var strip = f.Reader.Object.GetComponent<StripReader>()!;
        f.TapNextZone();
        // The index is read back and not written as a number, because in a wide window one tap may
        // turn a whole spread.
        var page = f.Reader.CurrentPageId;

        Hover(f, controls.PanelsButton!);
        Assert.Equal("Reader/Panels", controls.TooltipTerm);
        Press(f, controls.PanelsButton!);

        Assert.True(panels.IsActive, shape);
        Assert.Equal(page, panels.CurrentPage);
        Assert.Equal("Reader/PanelsLeave", controls.TooltipTerm);
        // Where keeps the order of the source list, so this shows both that just these three
        // buttons remain and which ones they are; spread, direction and fit are hidden while the
        // panels are open.
        Assert.Equal(
            [controls.StripButton!, controls.PanelsButton!, controls.ThumbnailsButton!],
            new[] { controls.SpreadButton!, controls.DirectionButton!, controls.FitButton!, controls.StripButton!, controls.PanelsButton!, controls.ThumbnailsButton! }.Where(b => b.Object.ActiveSelf));

        Press(f, controls.StripButton!);
        Assert.True(strip.IsActive);
        Assert.False(panels.IsActive);
        Assert.Equal("Reader/StripLeave", controls.TooltipTerm);

        // The strip was entered from the panels, but leaving it leads to the page reader and not
        // back to the panels, still at the page read before the modes were switched.
        Press(f, controls.StripButton!);
        Assert.False(strip.IsActive);
        Assert.True(f.Reader.IsActiveAndEnabled);
        Assert.Equal(page, f.Reader.CurrentPageId);
        Assert.True(controls.SpreadButton!.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1280, 720, false)]
    public void No_hint_stands_over_a_button_the_counter_or_another_hint(int width, int height, bool rightToLeft)
    {
        using var f = Sized(width, height, 6);
        if (rightToLeft)
        {
            f.PressKey(Key.R);
        }

        // A page in the middle: both side hints and the zoom hint show.
        f.Reader.CurrentPageId = 2;
        f.Frames(2);
        var c = Controls(f);
        var buttons = new[] { c.SpreadButton!, c.DirectionButton!, c.FitButton!, c.StripButton!, c.PanelsButton!, c.ThumbnailsButton! }.Where(b => b.Object.ActiveInHierarchy).ToList();
        var hints = new[] { f.Reader.PrevTapTipIcon!, f.Reader.NextTapTipIcon!, f.Reader.ZoomTipIcon! }.Where(h => h.Object.ActiveInHierarchy).ToList();
        // The counts come first because hidden pieces were filtered out above; with a hint or a
        // button missing, the overlap loop would pass without having compared it.
        Assert.Equal(3, hints.Count);
        Assert.Equal(6, buttons.Count);
        // The parent of the number text is used, so the hints must keep off the whole counter box
        // and not just its digits.
        var counter = f.Reader.PageNumberText!.Object.Parent!;
        // Six buttons, the counter and three hints make ten objects, so each hint is compared with
        // the nine others after it is left out itself.
        var others = buttons.Select(b => b.Object).Append(counter).Concat(hints.Select(h => h.Object)).ToList();
        foreach (var hint in hints)
        {
            var h = hint.Object.RectTransform!.WorldRect;
            foreach (var other in others.Where(o => o != hint.Object))
            {
                var b = other.RectTransform!.WorldRect;
                // Sharing more than half a unit both across and up counts as overlap; a shared
                // strip 40 wide and 0.3 high, for example, is let through as rounding.
                var overlap = MathF.Min(h.XMax, b.XMax) - MathF.Max(h.X, b.X) > 0.5f && MathF.Min(h.YMax, b.YMax) - MathF.Max(h.Y, b.Y) > 0.5f;
                Assert.False(overlap, $"{hint.Object.Name} {h} stands over {other.Name} {b}");
            }
        }

        // In a wide window the zoom hint stands beside a page alone, off it.
        if (width > height)
        {
            f.Reader.Object.GetComponent<SpreadPresenter>()!.SetMode(SpreadMode.Single);
            f.Frames(2);
            var page = f.Reader.CurrentPage!.GetComponentInChildren<Engine.UI.Image>()!.RectTransform!.WorldRect;
            // The image's rectangle may be wider than the page drawn in it, so the drawn part is
            // worked out from the page's aspect ratio before the zoom hint is compared with it.
            var drawn = PageArea.Fit(page, [(float)ReaderFixture.PageWidth / ReaderFixture.PageHeight])[0];
            var zoom = f.Reader.ZoomTipIcon!.Object.RectTransform!.WorldRect;
            // The hint has to lie wholly to the right or wholly to the left of the page, with half
            // a unit allowed for rounding.
            Assert.True(zoom.X >= drawn.XMax - 0.5f || zoom.XMax <= drawn.X + 0.5f, $"the zoom hint {zoom} covers the page {drawn}");
        }
    }

    [Fact]
    public void A_tall_window_puts_the_buttons_in_a_row_at_its_foot_and_a_wide_one_in_a_column_down_its_left_side()
    {
        using var f = Sized(540, 960, 3);
        var controls = Controls(f);
        var a = controls.SpreadButton!.Object.RectTransform!.WorldRect;
        var b = controls.ThumbnailsButton!.Object.RectTransform!.WorldRect;
        Assert.Equal(a.Y, b.Y, 1);
        // The spread button comes first and the thumbnails button last, so their order along the
        // row fixes the direction in which it runs.
        Assert.True(b.X > a.XMax && a.Y < 200, $"row at the foot: {a} {b}");

        // The window is resized while the chapter is open, so the buttons have to be laid out
        // again without the reader being reopened; the frames let that happen before the
        // rectangles are read again.
        f.App.Host.Resize(new Vector2(1920, 1080), f.Runtime.RawInput);
        f.Frames(2);
        a = controls.SpreadButton!.Object.RectTransform!.WorldRect;
        b = controls.ThumbnailsButton!.Object.RectTransform!.WorldRect;
        Assert.Equal(a.X, b.X, 1);
        // Y grows upwards, so the thumbnails button ending below the start of the spread button
        // means that the column runs from top to bottom.
        Assert.True(b.YMax < a.Y && a.X < 200, $"column on the left: {a} {b}");
    }

    [Fact]
    public void In_a_right_to_left_book_the_hints_stand_over_the_zones_that_turn_that_way()
    {
        using var f = Sized(1920, 1080, 4);
        var prev = f.Reader.PrevTapTipIcon!.Object;
        var next = f.Reader.NextTapTipIcon!.Object;
        var middle = 1920f / 2f;
        Assert.True(prev.RectTransform!.WorldRect.XMax < middle && next.RectTransform!.WorldRect.X > middle);

        f.PressKey(Key.R);

        // A hint has to lie entirely beyond the middle, at 960, so one that straddles the line
        // between the two tap zones fails.
        Assert.True(prev.RectTransform!.WorldRect.X > middle, $"the back hint on the right: {prev.RectTransform.WorldRect}");
        Assert.True(next.RectTransform!.WorldRect.XMax < middle, $"the on hint on the left: {next.RectTransform.WorldRect}");
        // A negative X scale mirrors the icon. Both hints need it, since each has changed sides
        // and would otherwise point at the zone it came from.
        Assert.True(next.Find("Bubble")!.Find("Icon")!.Transform.LocalScale.X < 0, "the finger points at the left half");
        Assert.True(prev.Find("Bubble")!.Find("Icon")!.Transform.LocalScale.X < 0, "the finger points at the right half");

        // The same key toggles the direction back, and both the positions and the mirroring must
        // be undone with it.
        f.PressKey(Key.R);
        Assert.True(prev.RectTransform!.WorldRect.XMax < middle);
        Assert.True(next.Find("Bubble")!.Find("Icon")!.Transform.LocalScale.X > 0);
    }

    /// <summary>
    /// Inactive objects are included so that the group is found even while it is hidden.
    /// </summary>
    private static ReaderControls Controls(ReaderFixture f) => f.Reader.Object.GetComponentInChildren<ReaderControls>(includeInactive: true)!;

    /// <summary>
    /// Moves the pointer to the button's centre without clicking, then runs frames so that the
    /// tooltip can react. PointerInside has to be set, as the position alone does not say that the
    /// pointer is over the window.
    /// </summary>
    private static void Hover(ReaderFixture f, Button button)
    {
        f.Raw.PointerInside = true;
        f.Raw.PointerPosition = f.ScreenOf(button.Object.RectTransform!.WorldRect.Center);
        f.Frames();
    }

    private static void Press(ReaderFixture f, Button button)
    {
        f.Click(f.ScreenOf(button.Object.RectTransform!.WorldRect.Center));
        f.Frames();
    }

    /// <summary>
    /// Resizes and steps before opening, so the chapter is laid out for the final size from the
    /// start. The caller owns the returned fixture and must dispose of it, which the tests do with
    /// using.
    /// </summary>
    private static ReaderFixture Sized(int width, int height, int pages)
    {
        var f = new ReaderFixture(pages);
        f.App.Host.Resize(new Vector2(width, height), f.Runtime.RawInput);
        f.Frames();
        f.Open(1);
        f.Frames();
        return f;
    }
}
