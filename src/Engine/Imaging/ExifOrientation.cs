using System.Buffers.Binary;

namespace Engine.Imaging;

/// <summary>
/// How a camera or scanner says a JPEG is to be turned for showing (the EXIF orientation, 1 to 8, as
/// SkiaSharp's encoded origin numbers them). Read straight from the APP1 segment so that the fast JPEG
/// path need not open SkiaSharp's codec to learn it.
/// </summary>
public static class ExifOrientation
{
    public const int Normal = 1;

    /// <summary>The orientation a JPEG's EXIF gives, or <see cref="Normal"/> when it gives none or cannot be read.</summary>
    public static int ReadJpeg(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
        {
            return Normal;
        }

        var p = 2;
        while (p + 4 <= data.Length && data[p] == 0xFF)
        {
            var marker = data[p + 1];
            if (marker == 0xDA || marker == 0xD9)
            {
                break; // image data starts: no EXIF before it
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(p + 2)..]);
            if (length < 2 || p + 2 + length > data.Length)
            {
                break;
            }

            var body = data.Slice(p + 4, length - 2);
            if (marker == 0xE1 && body.Length > 14 && body.StartsWith("Exif\0\0"u8))
            {
                return ReadTiff(body[6..]);
            }

            p += 2 + length;
        }

        return Normal;
    }

    /// <summary>Whether showing an image of this orientation swaps its width and height.</summary>
    public static bool SwapsAxes(int orientation) => orientation is >= 5 and <= 8;

    private static int ReadTiff(ReadOnlySpan<byte> tiff)
    {
        bool little;
        if (tiff.StartsWith("II"u8))
        {
            little = true;
        }
        else if (tiff.StartsWith("MM"u8))
        {
            little = false;
        }
        else
        {
            return Normal;
        }

        ushort U16(ReadOnlySpan<byte> s) => little ? BinaryPrimitives.ReadUInt16LittleEndian(s) : BinaryPrimitives.ReadUInt16BigEndian(s);
        uint U32(ReadOnlySpan<byte> s) => little ? BinaryPrimitives.ReadUInt32LittleEndian(s) : BinaryPrimitives.ReadUInt32BigEndian(s);

        var ifd = U32(tiff[4..]);
        if (ifd > tiff.Length - 2)
        {
            return Normal;
        }

        var count = U16(tiff[(int)ifd..]);
        for (var i = 0; i < count; i++)
        {
            var at = (int)ifd + 2 + (i * 12);
            if (at + 12 > tiff.Length)
            {
                break;
            }

            if (U16(tiff[at..]) == 0x0112)
            {
                var value = U16(tiff[(at + 8)..]);
                return value is >= 1 and <= 8 ? value : Normal;
            }
        }

        return Normal;
    }
}
