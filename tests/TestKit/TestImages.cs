using System.Buffers.Binary;
using System.Text;
using Engine.Packages;
using SkiaSharp;

namespace TestKit;

/// <summary>Real encoded images made with SkiaSharp, and hand-built headers for hostile cases.</summary>
public static class TestImages
{
    /// <summary>An image whose left half is <paramref name="left"/> and right half <paramref name="right"/>.</summary>
    public static byte[] Encode(int width, int height, SKEncodedImageFormat format, SKColor left, SKColor right, int quality = 95)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint();
            paint.Color = left;
            canvas.DrawRect(0, 0, width / 2f, height, paint);
            paint.Color = right;
            canvas.DrawRect(width / 2f, 0, width - (width / 2f), height, paint);
        }

        using var data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    public static byte[] Jpeg(int width = 64, int height = 96) => Encode(width, height, SKEncodedImageFormat.Jpeg, SKColors.Red, SKColors.Blue);

    public static byte[] Png(int width = 64, int height = 96) => Encode(width, height, SKEncodedImageFormat.Png, SKColors.Red, SKColors.Blue);

    /// <summary>A JPEG with detail everywhere, so it does not compress and is large for its size.</summary>
    public static byte[] NoisyJpeg(int width, int height, int seed = 7) => Noisy(width, height, seed, SKEncodedImageFormat.Jpeg, 95);

    /// <summary>
    /// A page of one-pixel stripes, dark and light rows in turn, whose tint changes every 500 rows: detail no
    /// reduced copy keeps (it averages to grey), and a band taken from the wrong rows shows another tint.
    /// </summary>
    public static byte[] StripedPage(int width, int height, SKEncodedImageFormat format, int quality = 95)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[width * 4];
        for (var y = 0; y < height; y++)
        {
            var (r, g, b) = StripeColour(y);
            for (var x = 0; x < width; x++)
            {
                pixels[(x * 4) + 0] = r;
                pixels[(x * 4) + 1] = g;
                pixels[(x * 4) + 2] = b;
                pixels[(x * 4) + 3] = 255;
            }

            System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels() + (y * bitmap.RowBytes), pixels.Length);
        }

        using var data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    /// <summary>The colour of row <paramref name="y"/> of <see cref="StripedPage"/>.</summary>
    public static (byte R, byte G, byte B) StripeColour(int y)
    {
        var tint = (byte)(40 + ((y / 500) * 37 % 160));
        return y % 2 == 0 ? ((byte)20, (byte)20, (byte)20) : ((byte)235, (byte)(255 - tint), tint);
    }

    /// <summary>A real JPEG whose frame header is changed to claim a size.</summary>
    public static byte[] JpegClaiming(int width, int height)
    {
        var jpeg = Jpeg();
        var frame = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 7), (ushort)width);
        return jpeg;
    }

    /// <summary>A PNG with noise everywhere, so its rows compress little and a cut lands mid-image.</summary>
    public static byte[] NoisyPng(int width, int height, int seed = 7) => Noisy(width, height, seed, SKEncodedImageFormat.Png, 100);

    /// <summary>Opaque random pixels, encoded: detail everywhere, so the file is large for its size.</summary>
    private static byte[] Noisy(int width, int height, int seed, SKEncodedImageFormat format, int quality)
    {
        var random = new Random(seed);
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[width * height * 4];
        random.NextBytes(pixels);
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    /// <summary>A well-formed PNG whose header claims a size; its image data is a token few bytes.</summary>
    public static byte[] PngClaiming(int width, int height)
    {
        var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", ZipBuilderDeflateZlib([0, 0, 0, 0, 0]));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        output.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, System.IO.Hashing.Crc32.HashToUInt32(typed));
        output.Write(crc);
    }

    private static byte[] ZipBuilderDeflateZlib(byte[] data)
    {
        var output = new MemoryStream();
        using (var zlib = new System.IO.Compression.ZLibStream(output, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(data);
        }

        return output.ToArray();
    }
}
