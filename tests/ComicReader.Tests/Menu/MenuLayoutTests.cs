/*
 * Lays the menu out at a given window size and reads back world rectangles to see that nothing is
 * cut short or covers its neighbour. Both tests resize and step frames first, because the
 * rectangles follow the new size only once layout has run. The first checks the small buttons in a
 * chosen language; the second opens Options and waits for its transition to release the back lock
 * before measuring.
 */
using ComicReader.Menu;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Tests.Menu;

/// <summary>
/// The main menu's row of small buttons and the Options card at the window sizes users have, in each
/// language: labels on one line at their own size, buttons apart and clear of the links panel, and the
/// card's close button clear of the sound button.
/// </summary>
public sealed class MenuLayoutTests
{
    [Theory]
    [InlineData("English", 540, 960)]
    [InlineData("Russian", 540, 960)]
    [InlineData("Ukrainian", 540, 960)]
    [InlineData("Russian", 1280, 720)]
    [InlineData("Ukrainian", 1920, 1080)]
    [InlineData("Russian", 1280, 1024)]
    public void Each_small_buttons_label_fits_on_one_line_and_the_row_stays_centred_and_clear_of_the_links(string language, int width, int height)
    {
        using var f = new MenuFixture(language);
        f.Resize(width, height);
        f.Frames(3);

        var row = f.Find("SmallButtons").RectTransform!;
        var buttons = new[] { "CreditsButton", "CopyrightButton", "InfoButton" }.Select(n => f.Find(n).RectTransform!).ToArray();
        foreach (var button in buttons)
        {
            var label = button.Object.Find("Label")!.GetComponent<Text>()!;
            Assert.True(label.Content.Length > 0);
            Assert.Single(label.Lines);
            // PreferredWidth is the room the text asks for, compared with the room it was given;
            // half a unit is left for rounding.
            Assert.True(label.PreferredWidth <= label.RectTransform.Rect.Width + 0.5f, $"{button.Object.Name} '{label.Content}' {label.PreferredWidth} in {label.RectTransform.Rect.Width}");
            // A smaller font or a text cut with an ellipsis would pass the width check too, so
            // both are ruled out here.
            Assert.Equal(UiThemeSmallSize, label.FontSize, 2);
            Assert.False(label.Content.EndsWith(OneLineFit.Ellipsis, StringComparison.Ordinal));
        }

        var rects = buttons.Select(b => b.WorldRect).ToArray();
        for (var i = 1; i < rects.Length; i++)
        {
            // The comparison is strict and follows the order of the names above, so touching or
            // swapped buttons fail.
            Assert.True(rects[i - 1].XMax < rects[i].X, $"{rects[i - 1]} before {rects[i]}");
        }

        // Centred in the column, inside it, and above the links panel when that is under the menu.
        var column = f.Find("MenuColumn").RectTransform!.WorldRect;
        // The middle of the span from the first button's left edge to the last one's right edge
        // must match the column's centre within one unit; edges at 100 and 500 would give 300.
        Assert.Equal(column.Center.X, (rects[0].X + rects[^1].XMax) / 2f, 1f);
        Assert.True(rects[0].X >= column.X && rects[^1].XMax <= column.XMax, $"{rects[0]}..{rects[^1]} in {column}");
        Assert.Equal(row.WorldRect.Center.X, column.Center.X, 1f);
        var links = f.Find("SocialPanel").RectTransform!.WorldRect;
        Assert.All(rects, r => Assert.False(Overlap(r, links), $"{r} over the links {links}"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 960)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_options_cards_close_button_stays_clear_of_the_sound_button(int width, int height)
    {
        using var f = new MenuFixture();
        f.Resize(width, height);
        f.Root.OpenOptions();
        Assert.True(f.Until(() => !f.Root.IsBackLocked, 600));
        f.Frames(3);

        var close = f.Find("OptionsPopup").FindDeep("CloseButton")!.RectTransform!.WorldRect;
        var sound = f.Find("SoundButton").RectTransform!.WorldRect;
        // A hidden sound button would make the overlap check below meaningless.
        Assert.True(f.Find("SoundButton").ActiveInHierarchy);
        Assert.False(Overlap(close, sound), $"close {close} over sound {sound}");
        var window = f.Context.Canvas.RectTransform!.Rect;
        Assert.True(close.YMax <= window.Height && close.XMax <= window.Width, $"close {close} inside {window}");
    }

    /// <summary>
    /// The comparisons are strict and have no slack: rectangles that only share an edge do not
    /// overlap, and any deeper crossing counts.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private const float UiThemeSmallSize = ComicReader.Scenes.UiTheme.SmallSize;
}
