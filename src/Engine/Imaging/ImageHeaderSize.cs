using System.Buffers.Binary;

namespace Engine.Imaging;

/// <summary>
/// Reads the size an image header declares straight from its bytes, for headers the decoder refuses to
/// open (it refuses absurd sizes as if the data were not an image at all): a page that claims 65535 x 65535
/// is then refused as too large, which is what it is, rather than as "not an image".
/// </summary>
public static class ImageHeaderSize
{
    public static bool TryRead(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        return TryJpeg(data, ref width, ref height) || TryPng(data, ref width, ref height) || TryWebp(data, ref width, ref height);
    }

    private static bool TryJpeg(ReadOnlySpan<byte> data, ref int width, ref int height)
    {
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
        {
            return false;
        }

        var p = 2;
        while (p + 4 <= data.Length)
        {
            if (data[p] != 0xFF)
            {
                return false;
            }

            var marker = data[p + 1];
            if (marker == 0xFF)
            {
                p++;
                continue;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                p += 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(p + 2)..]);
            if (length < 2)
            {
                return false;
            }

            // Start of frame, any coding (not DHT C4, JPG C8, DAC CC).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (p + 9 > data.Length)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(data[(p + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(p + 7)..]);
                return true;
            }

            if (marker == 0xDA)
            {
                return false;
            }

            p += 2 + length;
        }

        return false;
    }

    private static bool TryPng(ReadOnlySpan<byte> data, ref int width, ref int height)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 24 || !data.StartsWith(signature) || !data[12..16].SequenceEqual("IHDR"u8))
        {
            return false;
        }

        width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[16..]), int.MaxValue);
        height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[20..]), int.MaxValue);
        return true;
    }

    private static bool TryWebp(ReadOnlySpan<byte> data, ref int width, ref int height)
    {
        if (data.Length < 30 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WEBP"u8) || !data[12..16].SequenceEqual("VP8X"u8))
        {
            return false;
        }

        width = 1 + (data[24] | (data[25] << 8) | (data[26] << 16));
        height = 1 + (data[27] | (data[28] << 8) | (data[29] << 16));
        return true;
    }
}
