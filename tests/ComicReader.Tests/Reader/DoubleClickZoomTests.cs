using System.Numerics;
using ComicReader.Reader;
using ComicReader.Scenes;

namespace ComicReader.Tests.Reader;

/// <summary>
/// Clicks on the page area of the built reader (540 x 960): the outer parts turn at once on every click,
/// a double-click in the middle part zooms in toward the pointer, and a double-click on a zoomed page
/// zooms back out.
/// </summary>
public sealed class DoubleClickZoomTests
{
    // Below the side hints, which stand at mid-height until the first turn.
    private const float Y = 650f;

    // Left and right of the middle part, in its middle, a little beside its middle, and as far beside it as a double-click may land.
    private static readonly Dictionary<char, Vector2> Places = new()
    {
        ['L'] = new(100, Y),
        ['M'] = new(250, Y),
        ['N'] = new(270, Y),
        ['O'] = new(250 + DoubleClickZoom.Reach, Y),
        ['R'] = new(440, Y),
    };

    public static TheoryData<string, string, bool> Sequences => new()
    {
        // Clicks at the places above, one right after another; "." waits half a second. From page 3 of 5.
        { "M", "3 / 5", false },
        { "M M", "3 / 5", true },
        { "M . M", "3 / 5", false },
        { "M N", "3 / 5", false },
        { "M O", "3 / 5", true },
        { "M M . M O", "3 / 5", false },
        { "L", "2 / 5", false },
        { "L L", "1 / 5", false },
        { "R", "4 / 5", false },
        { "R R", "5 / 5", false },
        { "M R", "4 / 5", false },
        { "L M", "2 / 5", false },
        { "M M M", "3 / 5", false },
        { "M M N", "3 / 5", true },
        { "M M M . M M", "3 / 5", true },
        { "M M . M", "3 / 5", true },
        { "M M . M M", "3 / 5", false },
        { "M M . R R", "3 / 5", false },
        { "M M . L", "3 / 5", true },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Clicks_turn_in_the_outer_parts_and_a_double_click_in_the_middle_zooms(string clicks, string counter, bool zoomed)
    {
        using var f = new ReaderFixture(5);
        f.Open(1);
        f.Reader.CurrentPageId = 2;
        f.Frames();

        foreach (var step in clicks.Split(' '))
        {
            if (step == ".")
            {
                f.Frames(30);
            }
            else
            {
                f.Click(Places[step[0]]);
            }
        }

        f.Frames();
        Assert.Equal((counter, zoomed), (f.Counter, f.Reader.IsInZoom));
        if (zoomed)
        {
            Assert.Equal(f.Reader.CurrentZoomHandler!.ZoomOutMax, f.Reader.CurrentZoomHandler.Scale);
        }
        else
        {
            Assert.Equal(1f, f.Reader.CurrentZoomHandler!.Scale);
        }
    }

    [Fact]
    public void A_double_click_zooms_toward_the_pointer_and_a_spread_zooms_as_one()
    {
        using var f = ReaderFixture.Wide(6);
        f.Click(new Vector2(1700, 540));
        Assert.Equal("2\u20133 / 6", f.Counter);

        // A point on the right page, in the middle part of the window: it stays under the pointer.
        var point = new Vector2(1100, 400);
        var image = f.PageImage(2).RectTransform!;
        var before = f.Canvas.ScreenToCanvas(point) - image.WorldRect.Min;
        var share = before / image.WorldRect.Size;

        f.Click(point);
        f.Click(point);

        Assert.True(f.Reader.IsInZoom);
        Assert.All(f.Reader.ShownZoomHandlers, z => Assert.Equal(z.ZoomOutMax, z.Scale));
        var after = image.WorldRect.Min + (share * image.WorldRect.Size);
        Assert.True(Vector2.Distance(after, f.Canvas.ScreenToCanvas(point)) < 1.5f, $"the point moved from under the pointer: {after} against {f.Canvas.ScreenToCanvas(point)}");
        Assert.Equal(f.PageImage(1).RectTransform!.WorldRect.Height, image.WorldRect.Height, 1);
    }

    [Theory]
    [InlineData(false, "NextTapTip", "4 / 5", "5 / 5")]
    [InlineData(true, "PrevTapTip", "2 / 5", "1 / 5")]
    public void A_click_on_the_right_hint_where_it_reaches_over_the_middle_part_turns_as_its_zone_does(bool rightToLeft, string hint, string counter, string twice)
    {
        using var f = new ReaderFixture(5);
        f.Open(1);
        if (rightToLeft)
        {
            f.PressKey(Engine.Input.Key.R);
        }

        f.Reader.CurrentPageId = 2;
        f.Frames(2);
        var bubble = f.Reader.Object.Find("ReaderOverlay")!.Find(hint)!.Find("Bubble")!.RectTransform!.WorldRect.Center;
        var middle = f.Reader.Object.Find("ZoomZone")!.RectTransform!.WorldRect;
        Assert.InRange(bubble.X, middle.X, middle.XMax);

        f.Click(f.ScreenOf(bubble));
        Assert.Equal(counter, f.Counter);

        // Clicked again at once (the hint still fading), it turns again, as its zone would, and zooms nothing.
        f.Click(f.ScreenOf(bubble));
        Assert.Equal((twice, false), (f.Counter, f.Reader.IsInZoom));
    }

    [Fact]
    public void The_middle_part_lies_between_the_tap_zones_and_takes_no_click_from_a_button_over_it()
    {
        using var f = new ReaderFixture(5);
        f.Open(1);
        var zone = f.Reader.Object.Find("ZoomZone")!.RectTransform!;
        Assert.Equal(ReaderBuilder.TurnZoneShare, zone.AnchorMin.X);
        Assert.Equal(1f - ReaderBuilder.TurnZoneShare, zone.AnchorMax.X);

        // The direction button in the row at the foot of a tall window stands over the middle part: a
        // double-click on it flips the direction twice and zooms nothing.
        var controls = f.Reader.Object.GetComponentInChildren<ReaderControls>()!;
        var centre = controls.DirectionButton!.Object.RectTransform!.WorldRect.Center;
        var middle = zone.WorldRect;
        Assert.InRange(centre.X, middle.X, middle.XMax);
        f.Click(f.ScreenOf(centre));
        Assert.Equal(ReadingDirection.RightToLeft, f.Reader.Direction);
        f.Click(f.ScreenOf(centre));
        f.Frames();

        Assert.Equal(ReadingDirection.LeftToRight, f.Reader.Direction);
        Assert.False(f.Reader.IsInZoom);
    }
}
