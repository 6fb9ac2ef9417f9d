using System.Globalization;
using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// Makes a line safe for a terminal and a log file. Names from catalogs and packages can carry control
/// characters: raw, they could forge a log line, move the cursor or recolour a terminal. Each is written
/// as \uXXXX instead; a newline stays a newline, but what follows it is indented, so no text can pass for
/// a line of its own.
/// </summary>
public static class LogText
{
    private static readonly System.Text.RegularExpressions.Regex ColourTag = new("</?color(=[a-z]+|=#[0-9a-fA-F]{6,8})?>", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// A line's rich-text colour tags ("&lt;color=red&gt;ERROR:&lt;/color&gt;", kept as they are in Player.log and
    /// in captures) as a terminal shows them: in colour where <paramref name="colours"/>, else left out, so
    /// a reader of the terminal never sees the tags themselves. Apply after <see cref="Escape"/>.
    /// </summary>
    public static string ForTerminal(string text, bool colours)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains("color", StringComparison.Ordinal))
        {
            return text;
        }

        return ColourTag.Replace(text, m => !colours ? string.Empty : m.Value switch
        {
            "</color>" => "\u001b[0m",
            "<color=red>" => "\u001b[31m",
            "<color=yellow>" => "\u001b[33m",
            "<color=green>" => "\u001b[32m",
            "<color=white>" => "\u001b[1m",
            _ => string.Empty,
        });
    }

    public const string ContinuationIndent = "  ";

    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = IndexOfUnsafe(text);
        if (first < 0)
        {
            return text;
        }

        var builder = new StringBuilder(text.Length + 16);
        builder.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                builder.Append('\n').Append(ContinuationIndent);
            }
            else if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                // A Windows line end is one line end.
            }
            else if (IsUnsafe(c))
            {
                builder.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    private static int IndexOfUnsafe(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n' || IsUnsafe(text[i]))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Control characters (tab aside), and the invisible marks that reorder or break a line.</summary>
    private static bool IsUnsafe(char c) =>
        (char.IsControl(c) && c != '\t' && c != '\n')
        || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
