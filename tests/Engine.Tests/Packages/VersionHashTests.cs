/*
 * Pins down the text form of VersionHash and how one is computed from content. Parsing and writing
 * are checked as a round trip, bad text must yield the zero hash, and hashing a file must agree
 * with hashing its bytes.
 */
using System.Security.Cryptography;
using Engine.Packages;

namespace Engine.Tests.Packages;

public sealed class VersionHashTests
{
    /// <summary>
    /// Whitespace around the digits is ignored, and a lone 0 is accepted as short for the zero
    /// hash.
    /// </summary>
    [Theory]
    [InlineData("0", "00000000000000000000000000000000")]
    [InlineData("00000000000000000000000000000000", "00000000000000000000000000000000")]
    [InlineData("0123456789abcdef0fedcba987654321", "0123456789abcdef0fedcba987654321")]
    [InlineData("ffffffffffffffffffffffffffffffff\n", "ffffffffffffffffffffffffffffffff")]
    [InlineData("  0123456789abcdef0fedcba987654321\r\n", "0123456789abcdef0fedcba987654321")]
    public void Hash_text_parses_and_writes_back_as_32_lowercase_digits(string text, string written)
    {
        Assert.True(VersionHash.TryParse(text, out var hash));
        Assert.Equal(written, hash.ToString());
        Assert.True(VersionHash.TryParse(hash.ToString(), out var again));
        Assert.Equal(hash, again);
    }

    /// <summary>
    /// Apart from 0, exactly 32 lowercase hex digits are needed: the rows include 31 and 33 digits,
    /// upper case, and 32-character texts holding an x, a g or an inner space.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("00")]
    [InlineData("1")]
    [InlineData("0123456789ABCDEF0FEDCBA987654321")]
    [InlineData("0123456789abcdef0fedcba98765432")]
    [InlineData("0123456789abcdef0fedcba9876543210")]
    [InlineData("0x23456789abcdef0fedcba987654321")]
    [InlineData("0123456789abcdeg0fedcba987654321")]
    [InlineData("0123456789abcdef 0fedcba98765432")]
    [InlineData("<html>Not Found</html>")]
    public void Text_that_is_not_a_hash_is_rejected_and_yields_no_version(string? text)
    {
        Assert.False(VersionHash.TryParse(text, out var hash));
        // Zero is also what the valid text 0 parses to, so only the return value tells failure
        // from a zero hash.
        Assert.True(hash.IsZero);
        Assert.Throws<FormatException>(() => VersionHash.Parse(text!));
    }

    [Fact]
    public void File_version_is_the_first_128_bits_of_its_sha256()
    {
        var path = Path.GetTempFileName();
        try
        {
            var bytes = new byte[100_000];
            new Random(5).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);

            var version = VersionHash.FromFileSha256(path);

            // 128 bits are 16 bytes, hence the first 32 of the 64 hex digits.
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes))[..32], version.ToString());
            Assert.Equal(version, VersionHash.FromSha256(bytes));
            Assert.False(version.IsZero);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
