using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// The one place that turns managed strings into what raylib's C API takes (null-terminated UTF-8,
/// arrays of Unicode codepoints) and back, so Cyrillic and other non-ASCII text survives the crossing.
/// </summary>
internal static class NativeText
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Null-terminated UTF-8 bytes of <paramref name="text"/> in a new array.</summary>
    public static byte[] ToUtf8Z(string text)
    {
        byte[] buffer = [];
        EncodeUtf8Z(text, ref buffer);
        return buffer;
    }

    /// <summary>
    /// Writes null-terminated UTF-8 of <paramref name="text"/> into <paramref name="buffer"/>, growing it
    /// when needed, so per-frame text does not allocate. Returns the byte count without the terminator.
    /// A NUL inside the text would end the C string early, so it is dropped.
    /// </summary>
    public static int EncodeUtf8Z(string text, ref byte[] buffer)
    {
        var needed = Utf8.GetMaxByteCount(text.Length) + 1;
        if (buffer.Length < needed)
        {
            buffer = new byte[Math.Max(needed, buffer.Length * 2)];
        }

        var length = Utf8.GetBytes(text, 0, text.Length, buffer, 0);
        if (text.Contains('\0'))
        {
            var w = 0;
            for (var r = 0; r < length; r++)
            {
                if (buffer[r] != 0)
                {
                    buffer[w++] = buffer[r];
                }
            }

            length = w;
        }

        buffer[length] = 0;
        return length;
    }

    /// <summary>Reads a null-terminated UTF-8 string that raylib returned; null pointer gives "".</summary>
    public static unsafe string FromUtf8Z(sbyte* text)
    {
        if (text is null)
        {
            return string.Empty;
        }

        var length = 0;
        while (text[length] != 0)
        {
            length++;
        }

        return Utf8.GetString((byte*)text, length);
    }

    /// <summary>The Unicode codepoints of <paramref name="text"/> (surrogate pairs joined; a lone surrogate becomes U+FFFD).</summary>
    public static int[] ToCodepoints(string text)
    {
        var result = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            result.Add(rune.Value);
        }

        return result.ToArray();
    }

    public static string FromCodepoints(ReadOnlySpan<int> codepoints)
    {
        var sb = new StringBuilder(codepoints.Length);
        foreach (var cp in codepoints)
        {
            sb.Append(Rune.IsValid(cp) ? new Rune(cp) : Rune.ReplacementChar);
        }

        return sb.ToString();
    }

    /// <summary>Every codepoint of the inclusive ranges, in order, without duplicates.</summary>
    public static int[] CodepointRanges(params (int First, int Last)[] ranges)
    {
        var set = new SortedSet<int>();
        foreach (var (first, last) in ranges)
        {
            for (var cp = first; cp <= last; cp++)
            {
                set.Add(cp);
            }
        }

        return set.ToArray();
    }
}
