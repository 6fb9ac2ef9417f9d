/*
 * Checks text layout from wrapping to the draw command. Two tests put a Text on a canvas and step
 * one frame, so that layout and drawing run, then read both the component and the host's last
 * frame. The third calls TextWrapper directly, with no engine.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests
{
    private const string Sentence = "Съешь же ещё этих мягких французских булок, да выпей чаю";

    [Fact]
    public void Cyrillic_sentence_wraps_at_spaces_within_the_width_and_draws_at_canvas_scale()
    {
        using var f = new EngineFixture(new Vector2(540, 960));
        var canvas = UiTestKit.MakeCanvas();
        var text = UiTestKit.MakeRect("Label", canvas.Object, 0, 0, 400, 800).AddComponent<Text>(t =>
        {
            t.Content = Sentence;
            t.FontSize = 40;
            t.LineSpacing = 1.25f;
        });
        f.Frames();

        // 40 units at 0.55 per character: 22 units a character, so at most 18 characters a line.
        var lines = text.Lines;
        // The second line is exactly 18 characters, 396 of 400 units; "чаю" would bring the third
        // to 19, or 418 units.
        Assert.Equal(["Съешь же ещё этих", "мягких французских", "булок, да выпей", "чаю"], lines);
        Assert.All(lines, l => Assert.True(l.Length * 40 * ApproximateTextMeasurer.CharWidthFactor <= 400));
        Assert.Equal(Sentence, string.Join(" ", lines));

        var cmd = f.Host.LastFrame.Single(c => c.Kind == DrawCommandKind.Text);
        Assert.Equal(lines, cmd.Lines);
        // The canvas scale of 0.5 halves the sizes: 40 becomes 20, and 40 * 1.25 becomes 25.
        Assert.Equal(20f, cmd.FontSize);
        Assert.Equal(25f, cmd.LineHeight);
        // The box's y runs down from the top: 960 less the 400-pixel height is 560.
        Assert.Equal(new Engine.Core.Rect(0, 560, 200, 400), cmd.Box);
        Assert.Equal(4 * 40 * 1.25f, text.PreferredHeight, 3);
    }

    /// <summary>
    /// At height 10 truncation still keeps one line, although the font size is 40; Overflow keeps
    /// all four.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 100f, 2)]
    [InlineData(VerticalWrapMode.Truncate, 10f, 1)]
    [InlineData(VerticalWrapMode.Overflow, 10f, 4)]
    public void Vertical_overflow_truncates_to_the_lines_that_fit(VerticalWrapMode mode, float height, int visible)
    {
        using var f = new EngineFixture();
        var canvas = UiTestKit.MakeCanvas();
        var text = UiTestKit.MakeRect("Label", canvas.Object, 0, 0, 400, height).AddComponent<Text>(t =>
        {
            t.Content = Sentence;
            t.FontSize = 40;
            t.VerticalOverflow = mode;
        });
        f.Frames();
        Assert.Equal(visible, text.VisibleLines.Count);
        Assert.Equal(visible, f.Host.LastFrame.Single(c => c.Kind == DrawCommandKind.Text).Lines!.Length);
    }

    [Fact]
    public void A_word_longer_than_the_line_is_broken_inside()
    {
        // At size 10 a character takes 5.5 units, so 55 holds ten: the 21-letter word splits 10,
        // 10, 1, and none of it joins "ab".
        var lines = TextWrapper.Wrap(new ApproximateTextMeasurer(), null, "ab Достопримечательность", 10, 55);
        Assert.Equal(["ab", "Достоприме", "чательност", "ь"], lines);
    }
}
