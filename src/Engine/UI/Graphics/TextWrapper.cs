using System.Text;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Breaks text into lines that fit a width, as measured by the host: at spaces where it can, inside a
/// word only when the word alone is wider than the line. Explicit line breaks are kept.
/// </summary>
public static class TextWrapper
{
    public static List<string> Wrap(ITextMeasurer measurer, Font? font, string text, float fontSize, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            WrapParagraph(measurer, font, raw, fontSize, maxWidth, lines);
        }

        return lines;
    }

    private static void WrapParagraph(ITextMeasurer measurer, Font? font, string paragraph, float fontSize, float maxWidth, List<string> lines)
    {
        if (paragraph.Length == 0 || measurer.Measure(font, paragraph, fontSize).X <= maxWidth)
        {
            lines.Add(paragraph);
            return;
        }

        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            if (line.Length == 0)
            {
                AppendWord(measurer, font, word, fontSize, maxWidth, line, lines);
                continue;
            }

            var candidate = line + " " + word;
            if (measurer.Measure(font, candidate, fontSize).X <= maxWidth)
            {
                line.Append(' ').Append(word);
                continue;
            }

            lines.Add(line.ToString());
            line.Clear();
            AppendWord(measurer, font, word, fontSize, maxWidth, line, lines);
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }
    }

    /// <summary>Starts a line with a word, breaking the word where it is wider than a line by itself.</summary>
    private static void AppendWord(ITextMeasurer measurer, Font? font, string word, float fontSize, float maxWidth, StringBuilder line, List<string> lines)
    {
        var rest = word;
        while (rest.Length > 1 && measurer.Measure(font, rest, fontSize).X > maxWidth)
        {
            var fit = 1;
            while (fit < rest.Length && measurer.Measure(font, rest[..(fit + 1)], fontSize).X <= maxWidth)
            {
                fit++;
            }

            lines.Add(rest[..fit]);
            rest = rest[fit..];
        }

        line.Append(rest);
    }
}
