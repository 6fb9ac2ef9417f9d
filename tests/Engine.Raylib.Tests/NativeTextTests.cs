/*
 * Checks NativeText's conversions between .NET strings, zero-terminated UTF-8 and codepoints,
 * using raylib's own decoder and encoder as the reference. These raylib calls need no window, so
 * the class stays out of the window collection.
 */
using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.RaylibBackend.Tests;

public class NativeTextTests
{
    public static TheoryData<string> Texts => new()
    {
        "Привет, мир!",
        "«Глава 3» — №12…",
        "Ґанок, їжак, Єва",
        "plain ASCII",
        "emoji 😀 after",
        string.Empty,
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public unsafe void Utf8_round_trips_through_raylibs_own_decoder(string text)
    {
        var bytes = NativeText.ToUtf8Z(text);
        Assert.Equal(0, bytes[^1]);

        int count;
        int* decoded;
        fixed (byte* p = bytes)
        {
            // LoadCodepoints gets no length and reads up to the zero byte, hence the terminator
            // check above. The result is native memory, released in the finally block.
            decoded = Raylib.LoadCodepoints((sbyte*)p, &count);
        }

        try
        {
            // raylib's decoder and ours agree on every codepoint, and it comes back as the same string.
            var expected = NativeText.ToCodepoints(text);
            Assert.Equal(expected, new ReadOnlySpan<int>(decoded, count).ToArray());

            var encoded = Raylib.LoadUTF8(decoded, count);
            try
            {
                Assert.Equal(text, NativeText.FromUtf8Z(encoded));
            }
            finally
            {
                Raylib.UnloadUTF8(encoded);
            }
        }
        finally
        {
            Raylib.UnloadCodepoints(decoded);
        }
    }

    [Fact]
    public void Codepoints_join_surrogate_pairs_and_replace_lone_ones()
    {
        Assert.Equal([0x401, 0x1F600, 0x44F], NativeText.ToCodepoints("Ё😀я"));
        // A high surrogate with no partner becomes U+FFFD instead of being dropped or passed on.
        Assert.Equal([0x41, 0xFFFD], NativeText.ToCodepoints("A\uD800"));
        Assert.Equal("Ё😀я", NativeText.FromCodepoints([0x401, 0x1F600, 0x44F]));
    }

    [Fact]
    public void Reused_buffer_grows_and_drops_embedded_nul()
    {
        var buffer = new byte[2];
        // Two bytes cannot hold four letters and a terminator, so the buffer is replaced through
        // the ref. The returned length leaves the terminator out.
        var n = NativeText.EncodeUtf8Z("ab\0cd", ref buffer);
        Assert.Equal("abcd"u8.ToArray(), buffer[..n]);
        Assert.Equal(0, buffer[n]);

        n = NativeText.EncodeUtf8Z("Щ", ref buffer);
        // Щ takes two bytes; index 2 held the c of the earlier text, so a zero there proves the
        // terminator is written again on reuse.
        Assert.Equal(2, n);
        Assert.Equal(0, buffer[2]);
    }
}
