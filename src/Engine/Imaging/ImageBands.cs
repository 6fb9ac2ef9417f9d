using System.Runtime.InteropServices;
using Engine.Packages;
using SkiaSharp;

namespace Engine.Imaging;

/// <summary>A band of an image's rows: its first row and how many, counted at the size the image is decoded at.</summary>
public readonly record struct RowBand(int Top, int Rows)
{
    public int Bottom => Top + Rows;
}

/// <summary>
/// Decodes bands of rows of an image at the size it is shown (the size <see cref="DecodeScale.For"/> gives,
/// with no limit on its length), so a page far taller than any texture can be drawn sharp as a stack of
/// textures. JPEG is read top-down by SkiaSharp's scanline decoder, rows above a band skipped, so the whole
/// image never needs its pixels at once. Formats the codec cannot read by scanlines (its PNG reader answers
/// "unimplemented", and WebP, GIF, AVIF and turned JPEGs have none) are decoded whole once per call and cut,
/// within the size limits every decode has. Stateless: safe on worker threads.
/// </summary>
public static class ImageBands
{
    /// <summary>
    /// Decodes <paramref name="bands"/> (top to bottom, within the decoded height) and hands each to
    /// <paramref name="done"/> the moment it is ready, with its index; stops before the next band once
    /// <paramref name="cancelled"/> says so. Every band is opaque (laid over <paramref name="paper"/>, 0xRRGGBB)
    /// and pooled: the receiver disposes it. Throws <see cref="ContentRejectedException"/> as
    /// <see cref="ImageDecoder.Decode(byte[], string, bool, string, PixelSize)"/> does; bands already handed over stay valid.
    /// True when the image had to be decoded whole to cut them (it cannot be read by rows).
    /// </summary>
    public static bool Decode(byte[] data, string entry, string package, PixelSize shown, IReadOnlyList<RowBand> bands, Action<int, DecodedImage> done, Func<bool>? cancelled = null, uint paper = ImageDecoder.WhitePaper)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(bands);
        ArgumentNullException.ThrowIfNull(done);
        cancelled ??= static () => false;
        if (bands.Count == 0)
        {
            return false;
        }

        if (!AvifDecoder.IsAvif(data) && TryScanlines(data, entry, package, shown, bands, done, cancelled, paper))
        {
            return false;
        }

        DecodeWholeAndCut(data, entry, package, shown, bands, done, cancelled, paper);
        return true;
    }

    private static bool IsScanlineFormat(SKCodec codec) => codec.EncodedFormat is SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Png;

    /// <summary>The interlace byte of a PNG's header (Adam7 rows come in seven passes, not top-down).</summary>
    private static bool IsInterlacedPng(ReadOnlySpan<byte> data) =>
        data.Length > 28 && data[..8].SequenceEqual("\x89PNG\r\n\x1a\n"u8) && data[12..16].SequenceEqual("IHDR"u8) && data[28] != 0;

    private static bool TryScanlines(byte[] data, string entry, string package, PixelSize shown, IReadOnlyList<RowBand> bands, Action<int, DecodedImage> done, Func<bool> cancelled, uint paper)
    {
        if (IsInterlacedPng(data))
        {
            return false;
        }

        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null || !IsScanlineFormat(codec) || codec.EncodedOrigin != SKEncodedOrigin.TopLeft)
        {
            return false;
        }

        var full = new PixelSize(codec.Info.Width, codec.Info.Height);
        if (ImageLimits.Check(full.Width, full.Height) is { } problem)
        {
            throw new ContentRejectedException(package, entry, problem);
        }

        var jpeg = codec.EncodedFormat == SKEncodedImageFormat.Jpeg;
        var format = jpeg ? ImageFormat.Jpeg : ImageFormat.Png;
        var size = DecodeScale.For(new ImageInfo(full.Width, full.Height, format), shown);

        // JPEG scales inside the decoder (n/8); PNG is read at full size and reduced by a whole factor as its rows arrive.
        var k = 1;
        var read = full;
        if (jpeg && size != full)
        {
            var scaled = codec.GetScaledDimensions((float)size.Width / full.Width);
            read = size = new PixelSize(scaled.Width, scaled.Height);
        }
        else if (!jpeg && size != full)
        {
            k = DecodeScale.WholeReduction(full, shown);
            size = DecodeScale.ReductionOf(full, k);
        }

        var premultiplied = k > 1 && codec.Info.AlphaType != SKAlphaType.Opaque;
        var info = new SKImageInfo(read.Width, read.Height, SKColorType.Rgba8888, premultiplied ? SKAlphaType.Premul : SKAlphaType.Unpremul);
        if (codec.StartScanlineDecode(info) != SKCodecResult.Success || codec.ScanlineOrder != SKCodecScanlineOrder.TopDown)
        {
            return false;
        }

        var rowBytes = read.Width * 4;
        var next = 0;
        byte[]? block = k > 1 ? PixelBuffers.Pool.Rent(rowBytes * k) : null;
        try
        {
            for (var i = 0; i < bands.Count; i++)
            {
                if (cancelled())
                {
                    return true;
                }

                var band = Clamp(bands[i], size.Height);
                if (band.Top < next)
                {
                    throw new ArgumentException("bands must come top to bottom without overlapping", nameof(bands));
                }

                if (band.Top > next && !codec.SkipScanlines((band.Top - next) * k))
                {
                    throw Truncated(package, entry);
                }

                var pixels = PixelBuffers.Pool.Rent(size.Width * band.Rows * 4);
                try
                {
                    if (k == 1)
                    {
                        ReadRows(codec, pixels, band.Rows, rowBytes, package, entry);
                    }
                    else
                    {
                        ReadReduced(codec, block!, rowBytes, k, read.Height, band, size.Width, pixels, premultiplied, package, entry);
                    }
                }
                catch
                {
                    PixelBuffers.Pool.Return(pixels);
                    throw;
                }

                next = band.Bottom;
                var image = new DecodedImage(size.Width, band.Rows, pixels, pooled: true);
                ImageDecoder.CompositeOverPaper(image, paper);
                done(i, image);
            }
        }
        finally
        {
            if (block is not null)
            {
                PixelBuffers.Pool.Return(block);
            }
        }

        return true;
    }

    private static unsafe void ReadRows(SKCodec codec, byte[] pixels, int rows, int rowBytes, string package, string entry)
    {
        fixed (byte* target = pixels)
        {
            if (codec.GetScanlines((IntPtr)target, rows, rowBytes) < rows)
            {
                throw Truncated(package, entry);
            }
        }
    }

    /// <summary>Reads the source rows of a band k at a time and averages each k x k block into one pixel.</summary>
    private static unsafe void ReadReduced(SKCodec codec, byte[] block, int rowBytes, int k, int sourceHeight, RowBand band, int width, byte[] pixels, bool premultiplied, string package, string entry)
    {
        var reducer = new BoxReducer(rowBytes / 4, k, premultiplied);
        fixed (byte* rows = block)
        {
            for (var y = 0; y < band.Rows; y++)
            {
                var first = (band.Top + y) * k;
                var count = Math.Min(k, sourceHeight - first);
                if (codec.GetScanlines((IntPtr)rows, count, rowBytes) < count)
                {
                    throw Truncated(package, entry);
                }

                for (var r = 0; r < count; r++)
                {
                    reducer.AddRow(block.AsSpan(r * rowBytes, rowBytes));
                }

                reducer.EmitRow(pixels.AsSpan(y * width * 4, width * 4));
            }
        }
    }

    private static void DecodeWholeAndCut(byte[] data, string entry, string package, PixelSize shown, IReadOnlyList<RowBand> bands, Action<int, DecodedImage> done, Func<bool> cancelled, uint paper)
    {
        // Not pooled: a buffer this large would stay in the pool after the bands are cut.
        using var whole = ImageDecoder.Decode(data, entry, pooled: false, package, shown);
        var rowBytes = whole.Width * 4;
        for (var i = 0; i < bands.Count; i++)
        {
            if (cancelled())
            {
                return;
            }

            var band = Clamp(bands[i], whole.Height);
            var pixels = PixelBuffers.Pool.Rent(rowBytes * band.Rows);
            whole.PixelSpan.Slice(band.Top * rowBytes, band.Rows * rowBytes).CopyTo(pixels);
            var image = new DecodedImage(whole.Width, band.Rows, pixels, pooled: true);
            ImageDecoder.CompositeOverPaper(image, paper);
            done(i, image);
        }
    }

    /// <summary>A band kept inside the image (the decoder may make a row fewer than the layout reckoned).</summary>
    private static RowBand Clamp(RowBand band, int height)
    {
        var top = Math.Clamp(band.Top, 0, Math.Max(0, height - 1));
        return new RowBand(top, Math.Clamp(band.Rows, 1, Math.Max(1, height - top)));
    }

    private static ContentRejectedException Truncated(string package, string entry) =>
        new(package, entry, "truncated image (data ends before the last row)");
}
