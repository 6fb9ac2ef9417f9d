using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace Engine.Packages;

/// <summary>
/// A 128-bit package version: the first 128 bits of the SHA-256 of the package file. Its text form is
/// 32 lowercase hexadecimal digits; the text "0" stands for the zero hash (a version never fetched).
/// Anything else is not a version, so a garbled manifest never turns into a made-up one.
/// </summary>
public readonly record struct VersionHash(ulong High, ulong Low)
{
    public const int TextLength = 32;

    public static VersionHash Zero => default;

    public bool IsZero => High == 0 && Low == 0;

    /// <summary>
    /// Parses the text form: exactly 32 lowercase hex digits, or "0". Surrounding whitespace (a trailing
    /// newline in a hand-written manifest) is ignored; uppercase, signs, prefixes or other lengths are not.
    /// </summary>
    public static bool TryParse([NotNullWhen(true)] string? text, out VersionHash hash)
    {
        hash = Zero;
        if (text is null)
        {
            return false;
        }

        var span = text.AsSpan().Trim();
        if (span is "0")
        {
            return true;
        }

        if (span.Length != TextLength)
        {
            return false;
        }

        ulong high = 0, low = 0;
        for (var i = 0; i < TextLength; i++)
        {
            var c = span[i];
            int digit;
            if (c is >= '0' and <= '9')
            {
                digit = c - '0';
            }
            else if (c is >= 'a' and <= 'f')
            {
                digit = c - 'a' + 10;
            }
            else
            {
                return false;
            }

            if (i < 16)
            {
                high = (high << 4) | (uint)digit;
            }
            else
            {
                low = (low << 4) | (uint)digit;
            }
        }

        hash = new VersionHash(high, low);
        return true;
    }

    /// <summary>Parses the text form or throws <see cref="FormatException"/>.</summary>
    public static VersionHash Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"'{text}' is not a version hash (32 lowercase hex digits or \"0\").");

    /// <summary>The first 16 bytes of a digest, big-endian, as a hash.</summary>
    public static VersionHash FromBytes(ReadOnlySpan<byte> digest)
    {
        if (digest.Length < 16)
        {
            throw new ArgumentException("A version hash needs at least 16 bytes.", nameof(digest));
        }

        return new VersionHash(
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
    }

    /// <summary>The version of a file: the first 128 bits of its SHA-256.</summary>
    public static VersionHash FromFileSha256(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return FromBytes(SHA256.HashData(stream));
    }

    public static VersionHash FromSha256(ReadOnlySpan<byte> data) => FromBytes(SHA256.HashData(data));

    /// <summary>32 lowercase hex digits (the zero hash too, which parses back from either form).</summary>
    public override string ToString() => $"{High:x16}{Low:x16}";
}
