/*
 * Builds small test images in memory, by kind name, so that tests can check decoded colours and
 * sizes without stored files. Kind picks the builder: some kinds go through TestImages, SkiaSharp,
 * libvips or libjpeg-turbo, and the rest are assembled here from raw format fields. The two
 * hand-made PNG kinds share WritePng, which frames its parts with Chunk. The hand-written formats
 * differ in byte order: PNG numbers are big-endian, GIF and BMP numbers little-endian.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Tests.Packages;
using SkiaSharp;

namespace Engine.Tests.PageSources;

/// <summary>
/// Page images of the kinds found in real books, each with a red left half and a blue right half (or
/// said otherwise below): made with SkiaSharp where it writes the kind, with the system's libjpeg-turbo
/// for progressive and CMYK JPEG, and byte by byte for 16-bit and indexed PNG, GIF and BMP.
/// </summary>
internal static class BookImages
{
    /// <summary>
    /// The name must match an arm exactly, or the call throws. In the kinds drawn here pixel by
    /// pixel the left part is width / 2 rounded down, so a width of 5 gives 2 red columns and 3
    /// blue.
    /// </summary>
    public static byte[] Kind(string kind, int width = 64, int height = 48) => kind switch
    {
        "baseline JPEG" => TestImages.Jpeg(width, height),
        "grey JPEG" => GreyJpeg(width, height),
        "progressive JPEG" => TurboJpegWriter.Compress(RedBlue(width, height, cmyk: false), width, height, cmyk: false, progressive: true),
        "CMYK JPEG" => TurboJpegWriter.Compress(RedBlue(width, height, cmyk: true), width, height, cmyk: true, progressive: false),
        "8-bit PNG" => TestImages.Png(width, height),
        "16-bit PNG" => Png16(width, height),
        "indexed PNG" => IndexedPng(width, height),
        "PNG with alpha" => TransparentRightPng(width, height),
        "WebP" => TestImages.Encode(width, height, SKEncodedImageFormat.Webp, SKColors.Red, SKColors.Blue, 100),
        "GIF, two frames" => Gif(width, height),
        "BMP" => Bmp(width, height),
        "AVIF" => Avif(width, height),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>A JPEG with an EXIF orientation: left half red, right half blue as stored.</summary>
    public static byte[] JpegWithOrientation(int width, int height, int orientation)
    {
        var jpeg = TestImages.Jpeg(width, height);
        // A minimal TIFF block: 8 bytes of header, a 2-byte entry count, one 12-byte entry and a
        // 4-byte offset to the next directory, left zero because there is none.
        var tiff = new byte[8 + 2 + 12 + 4];
        "II*\0"u8.CopyTo(tiff);
        // The directory starts right after the header, at offset 8.
        BinaryPrimitives.WriteUInt32LittleEndian(tiff.AsSpan(4), 8);
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(8), 1);
        // Tag 0x0112 is the orientation, type 3 a 16-bit number, and the count is 1. A value this
        // short sits in the entry itself, in the first two of its last four bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(10), 0x0112);
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(12), 3);
        BinaryPrimitives.WriteUInt32LittleEndian(tiff.AsSpan(14), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(18), (ushort)orientation);
        byte[] body = [.. "Exif\0\0"u8, .. tiff];
        var segment = new byte[4 + body.Length];
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        // A JPEG segment length counts its own two bytes but not the marker: the body is 6 + 26 =
        // 32 bytes, so 34 is written.
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)(body.Length + 2));
        body.CopyTo(segment, 4);
        // The segment goes directly after the two-byte start-of-image marker, ahead of the other
        // segments.
        return [.. jpeg[..2], .. segment, .. jpeg[2..]];
    }

    /// <summary>
    /// Gives rows without padding, four bytes a pixel, as Compress expects when it passes a pitch
    /// of 0.
    /// </summary>
    private static byte[] RedBlue(int width, int height, bool cmyk)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Both layouts come to the same bytes. Inverted CMYK 255, 0, 0, 255 is no cyan,
                // full magenta, full yellow and no black, which is red; 0, 0, 255, 255 is cyan
                // plus magenta, which is blue.
                var red = x < width / 2;
                var p = ((y * width) + x) * 4;

                // CMYK as Adobe writes it (inverted): 255 is no ink.
                byte[] px = cmyk ? (red ? [255, 0, 0, 255] : [0, 0, 255, 255]) : (red ? [255, 0, 0, 255] : [0, 0, 255, 255]);
                px.CopyTo(pixels, p);
            }
        }

        return pixels;
    }

    /// <summary>
    /// A grey image cannot show red and blue, so the halves differ in brightness: 40 on the left
    /// and 220 on the right.
    /// </summary>
    private static byte[] GreyJpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Gray8, SKAlphaType.Opaque);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(40, 40, 40));
            using var paint = new SKPaint { Color = new SKColor(220, 220, 220) };
            canvas.DrawRect(width / 2f, 0, width / 2f, height, paint);
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95);
        return data.ToArray();
    }

    /// <summary>16 bits a channel, RGB, written byte by byte (SkiaSharp writes PNG at 8 bits only).</summary>
    private static byte[] Png16(int width, int height)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the samples follow unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                // Three big-endian 16-bit samples a pixel: red is FFF0, 0000, 0000 and blue is
                // 0000, 000F, FFFF. The low bytes carry detail that 8 bits cannot hold, and the
                // high bytes alone still give pure red and pure blue.
                raw.Write(x < width / 2 ? [0xFF, 0xF0, 0, 0, 0, 0] : [0, 0, 0, 0x0F, 0xFF, 0xFF]);
            }
        }

        return WritePng(width, height, 16, 2, [], raw.ToArray());
    }

    /// <summary>Left half red, right half fully transparent (its stored colour is green, which must not show).</summary>
    private static byte[] TransparentRightPng(int width, int height) =>
        TestImages.Encode(width, height, SKEncodedImageFormat.Png, SKColors.Red, new SKColor(0, 255, 0, 0));

    private static byte[] IndexedPng(int width, int height)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                raw.WriteByte(x < width / 2 ? (byte)0 : (byte)1);
            }
        }

        // Colour type 3 makes each byte an index into the palette: entry 0 is red and entry 1
        // blue.
        return WritePng(width, height, 8, 3, [255, 0, 0, 0, 0, 255], raw.ToArray());
    }

    /// <summary>
    /// The raw rows must already carry their filter bytes and match the depth and colour type;
    /// nothing here checks that.
    /// </summary>
    private static byte[] WritePng(int width, int height, byte depth, byte colourType, byte[] palette, byte[] raw)
    {
        var compressed = new MemoryStream();
        // The stream must be closed before compressed is read, since closing writes the last block
        // and the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }

        // The last three header bytes stay 0: the standard compression, the standard filtering and
        // no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colourType;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        // An indexed image needs its palette before the image data; other callers pass an empty
        // one and get no PLTE chunk.
        if (palette.Length > 0)
        {
            Chunk(png, "PLTE", palette);
        }

        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        // The CRC covers the type and the data but not the length, so those two are joined first.
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typed));
        png.Write(crc);
    }

    /// <summary>Two frames: the first red and blue, the second all green. Codes are 8 bits wide (a clear code every 100 pixels keeps them so).</summary>
    private static byte[] Gif(int width, int height)
    {
        var gif = new MemoryStream();
        gif.Write("GIF89a"u8);
        // Writes a 16-bit number with the low byte first, as GIF requires: 300 becomes 2C 01.
        void Word(int v)
        {
            gif.WriteByte((byte)(v & 0xFF));
            gif.WriteByte((byte)(v >> 8));
        }

        Word(width);
        Word(height);
        gif.Write([0xF6, 0, 0]); // global table of 128 colours
        var palette = new byte[128 * 3];
        palette[0] = 255;          // 0: red
        palette[(1 * 3) + 2] = 255; // 1: blue
        palette[(2 * 3) + 1] = 255; // 2: green
        gif.Write(palette);
        for (var frame = 0; frame < 2; frame++)
        {
            gif.Write([0x21, 0xF9, 4, 0x04, 10, 0, 0, 0]); // keep the frame, 0.1 s
            gif.WriteByte(0x2C);
            Word(0);
            Word(0);
            Word(width);
            Word(height);
            gif.WriteByte(0);
            // A minimum code size of 7 makes codes start at 8 bits, with 128 as the clear code and
            // 129 as the end code.
            gif.WriteByte(7);
            var codes = new List<byte>();
            for (var i = 0; i < width * height; i++)
            {
                // After a clear the decoder's table grows by about one entry a code, from 130. A
                // hundred pixels reach only about 229, short of the size where codes become 9 bits
                // wide, so each code can be written as one plain byte.
                if (i % 100 == 0)
                {
                    codes.Add(128);
                }

                codes.Add(frame == 1 ? (byte)2 : (i % width) < width / 2 ? (byte)0 : (byte)1);
            }

            codes.Add(129);
            // A data block's length is a single byte, so blocks hold at most 255 codes. At 64 x 48
            // there are 3072 pixels, 31 clear codes and the end code: 3104 bytes, in 12 full
            // blocks and one of 44. A zero length then closes the frame's data.
            for (var i = 0; i < codes.Count; i += 255)
            {
                var block = codes.Skip(i).Take(255).ToArray();
                gif.WriteByte((byte)block.Length);
                gif.Write(block);
            }

            gif.WriteByte(0);
        }

        gif.WriteByte(0x3B);
        return gif.ToArray();
    }

    /// <summary>Written by libvips (AV1, nearly lossless), which the decoder also reads it with; the colours are checked, not the bytes.</summary>
    private static byte[] Avif(int width, int height)
    {
        using var left = NetVips.Image.Black(width / 2, height, bands: 3) + new double[] { 255, 0, 0 };
        // The right half takes the remainder, so an odd width still adds up to the full width.
        using var right = NetVips.Image.Black(width - (width / 2), height, bands: 3) + new double[] { 0, 0, 255 };
        using var joined = left.Join(right, NetVips.Enums.Direction.Horizontal);
        // Adding the colours turned the samples into floating point; they go back to 8 bits before
        // saving.
        using var bytes = joined.Cast(NetVips.Enums.BandFormat.Uchar);
        return bytes.HeifsaveBuffer(q: 90, compression: NetVips.Enums.ForeignHeifCompression.Av1);
    }

    private static byte[] Bmp(int width, int height)
    {
        // BMP rows are padded to a multiple of four bytes: a width of 5 needs 15 bytes and takes
        // 16.
        var rowBytes = ((width * 3) + 3) & ~3;
        // Pixels start at 54, after a 14-byte file header and a 40-byte info header. Fields not
        // set below stay 0, which includes "no compression".
        var bmp = new byte[54 + (rowBytes * height)];
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), width);
        // A positive height means rows are stored bottom up. The rows are all alike here, so the
        // loop need not reverse them.
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = 54 + (y * rowBytes) + (x * 3);
                if (x < width / 2)
                {
                    bmp[p + 2] = 255; // BGR: red
                }
                else
                {
                    bmp[p] = 255;     // blue
                }
            }
        }

        return bmp;
    }

    /// <summary>The system's libjpeg-turbo as an encoder, for the JPEG kinds SkiaSharp does not write.</summary>
    private static class TurboJpegWriter
    {
        /// <summary>
        /// These numbers are libjpeg-turbo's own constants and must match its header.
        /// </summary>
        private const int PixelRgba = 7;
        private const int PixelCmyk = 11;
        private const int Progressive = 16384;

        public static byte[] Compress(byte[] pixels, int width, int height, bool cmyk, bool progressive)
        {
            var handle = tjInitCompress();
            Assert.NotEqual(IntPtr.Zero, handle);
            try
            {
                // A null buffer makes the library allocate the output, so it must be released with
                // tjFree, after the bytes are copied into a managed array.
                var buffer = IntPtr.Zero;
                nuint size = 0;
                // Pitch 0 means tightly packed rows. Subsampling 0 keeps full colour resolution,
                // so the edge between the halves stays sharp; 95 is the quality.
                var result = tjCompress2(handle, pixels, width, 0, height, cmyk ? PixelCmyk : PixelRgba, ref buffer, ref size, 0, 95, progressive ? Progressive : 0);
                Assert.Equal(0, result);
                var jpeg = new byte[(int)size];
                Marshal.Copy(buffer, jpeg, 0, jpeg.Length);
                tjFree(buffer);
                return jpeg;
            }
            finally
            {
                tjDestroy(handle);
            }
        }

        /// <summary>
        /// Loaded by its Linux file name at the first call, so the progressive and CMYK kinds need
        /// that library installed; the other kinds do not.
        /// </summary>
        [DllImport("libturbojpeg.so.0")]
        private static extern IntPtr tjInitCompress();

        [DllImport("libturbojpeg.so.0")]
        private static extern int tjCompress2(IntPtr handle, byte[] source, int width, int pitch, int height, int pixelFormat, ref IntPtr jpeg, ref nuint size, int subsampling, int quality, int flags);

        [DllImport("libturbojpeg.so.0")]
        private static extern void tjFree(IntPtr buffer);

        [DllImport("libturbojpeg.so.0")]
        private static extern int tjDestroy(IntPtr handle);
    }
}
