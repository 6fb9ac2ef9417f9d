using System.Buffers;
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Engine.Packages;
using SkiaSharp;

namespace Engine.Imaging;

/// <summary>
/// Decodes JPEG, PNG, WebP, GIF (its first frame), BMP and AVIF (through libvips, see <see cref="AvifDecoder"/>) bytes to RGBA8, at full size or at the size they are shown (see
/// <see cref="DecodeScale"/>). JPEG goes through the system's libjpeg-turbo when it is installed (SIMD;
/// see <see cref="TurboJpeg"/>) and SkiaSharp otherwise or when that library refuses a file, so what is
/// accepted and what is rejected is SkiaSharp's judgement either way. The header is read first and an
/// image over the size limits is refused before any pixel memory is taken. Stateless: safe on worker threads.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Full-size pixels above this (64 MiB) are decoded one image at a time.</summary>
    private const ulong LargeDecodeBytes = 64UL << 20;

    private static readonly SemaphoreSlim LargeDecodes = new(1, 1);

    /// <summary>Reads size and format from the header, or returns null when the bytes are not a supported image.</summary>
    public static ImageInfo? TryReadInfo(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return null;
        }

        if (AvifDecoder.IsAvif(data))
        {
            return AvifDecoder.TryReadInfo(data);
        }

        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null)
        {
            return null;
        }

        // The size as shown: a page turned a quarter by its EXIF orientation is laid out turned.
        var format = ToFormat(codec.EncodedFormat);
        var swaps = ExifOrientation.SwapsAxes((int)codec.EncodedOrigin);
        return format is null ? null
            : swaps ? new ImageInfo(codec.Info.Height, codec.Info.Width, format.Value)
            : new ImageInfo(codec.Info.Width, codec.Info.Height, format.Value);
    }

    /// <summary>
    /// Decodes an image, at full size or, when <paramref name="shown"/> is given, at the smallest size the
    /// decoder makes that covers it. The pixels come turned as the image's EXIF orientation says (so width and
    /// height are as shown), and <paramref name="shown"/> is in that turned frame too. Throws <see cref="ContentRejectedException"/> (naming <paramref name="entry"/>
    /// and the broken limit) for data that is not a supported image, is over the limits or is truncated.
    /// </summary>
    public static DecodedImage Decode(byte[] data, string entry, bool pooled = false, string package = "", PixelSize shown = default) =>
        Decode(data, entry, pooled, package, shown, TurboJpeg.IsAvailable);

    /// <summary>As above, choosing whether the system's libjpeg-turbo may decode a JPEG (tests and benchmarks compare the two).</summary>
    internal static DecodedImage Decode(byte[] data, string entry, bool pooled, string package, PixelSize shown, bool systemJpeg)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (AvifDecoder.IsAvif(data))
        {
            return AvifDecoder.Decode(data, entry, pooled, package, shown);
        }

        return (systemJpeg && TurboJpeg.IsInstalled ? TryTurboJpeg(data, entry, pooled, package, shown) : null)
            ?? DecodeWithSkia(data, entry, pooled, package, shown);
    }

    /// <summary>
    /// Checks that an image decodes to its last row without keeping its pixels: at the smallest scale the
    /// codec offers (a JPEG's 1/8, which still reads every coded byte), so a package can be checked before
    /// it is kept for a fraction of a full decode. Throws <see cref="ContentRejectedException"/> as
    /// <see cref="Decode(byte[], string, bool, string, PixelSize)"/> does.
    /// </summary>
    public static void VerifyDecodes(byte[] data, string entry, string package = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (AvifDecoder.IsAvif(data))
        {
            AvifDecoder.Decode(data, entry, false, package, new PixelSize(64, 64)).Dispose();
            return;
        }

        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null || ToFormat(codec.EncodedFormat) is null)
        {
            throw new ContentRejectedException(package, entry, RefusalOfUnopenable(data));
        }

        var problem = ImageLimits.Check(codec.Info.Width, codec.Info.Height);
        if (problem is not null)
        {
            throw new ContentRejectedException(package, entry, problem);
        }

        var size = codec.EncodedFormat == SKEncodedImageFormat.Jpeg ? codec.GetScaledDimensions(0.125f) : codec.Info.Size;
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = PixelBuffers.Pool.Rent(info.BytesSize);
        SKCodecResult result;
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            result = codec.GetPixels(info, pin.AddrOfPinnedObject());
        }
        finally
        {
            pin.Free();
            PixelBuffers.Pool.Return(pixels);
        }

        if (result != SKCodecResult.Success)
        {
            throw new ContentRejectedException(package, entry, result == SKCodecResult.IncompleteInput
                ? "truncated image (data ends before the last row)"
                : $"image data could not be decoded ({result})");
        }
    }

    /// <summary>Decodes, or logs the rejection line and returns null.</summary>
    public static DecodedImage? TryDecode(byte[] data, string entry, bool pooled = false)
    {
        try
        {
            return Decode(data, entry, pooled);
        }
        catch (ContentRejectedException rejected)
        {
            Log.Error(rejected.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads a page entry from a package (checked as it is read) and decodes it. Throws
    /// <see cref="ContentRejectedException"/> for a broken entry or image; the line is logged once.
    /// </summary>
    /// <param name="paper">The page's paper colour (0xRRGGBB): transparent parts of a page are shown over it, not over whatever lies behind the page.</param>
    public static DecodedImage Decode(ContentPackage package, string entry, bool pooled = false, PixelSize shown = default, uint paper = WhitePaper)
    {
        ArgumentNullException.ThrowIfNull(package);
        var bytes = package.ReadEntry(entry);
        try
        {
            var image = Decode(bytes, entry, pooled, package.Name, shown);
            CompositeOverPaper(image, paper);
            return image;
        }
        catch (ContentRejectedException rejected)
        {
            Log.Error(rejected.Message);
            throw;
        }
    }

    /// <summary>White paper, the colour transparent parts of a page are shown over unless the reader says otherwise.</summary>
    public const uint WhitePaper = 0xFFFFFF;

    /// <summary>Makes an image opaque by laying it over a paper colour (0xRRGGBB). An image with no transparent pixel is left as it is.</summary>
    public static void CompositeOverPaper(DecodedImage image, uint paper)
    {
        ArgumentNullException.ThrowIfNull(image);
        var pixels = image.Pixels.AsSpan(0, image.ByteCount);
        var opaque = true;
        for (var i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] != 255)
            {
                opaque = false;
                break;
            }
        }

        if (opaque)
        {
            return;
        }

        int pr = (int)((paper >> 16) & 0xFF), pg = (int)((paper >> 8) & 0xFF), pb = (int)(paper & 0xFF);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            int a = pixels[i + 3], back = 255 - a;
            pixels[i] = (byte)(((pixels[i] * a) + (pr * back) + 127) / 255);
            pixels[i + 1] = (byte)(((pixels[i + 1] * a) + (pg * back) + 127) / 255);
            pixels[i + 2] = (byte)(((pixels[i + 2] * a) + (pb * back) + 127) / 255);
            pixels[i + 3] = 255;
        }
    }

    /// <summary>Why data the decoder cannot open is refused: too large when its header says so, else not an image.</summary>
    public static string RefusalOfUnopenable(ReadOnlySpan<byte> data) => OversizeOf(data) ?? NotAnImage;

    /// <summary>What data that is not an image is refused as.</summary>
    public const string NotAnImage = "not a JPEG, PNG, WebP, GIF, BMP or AVIF image";

    /// <summary>The size limit an image's header breaks (the decoder itself will not open such a header), or null.</summary>
    public static string? OversizeOf(ReadOnlySpan<byte> data) =>
        ImageHeaderSize.TryRead(data, out var width, out var height) ? ImageLimits.Check(width, height) : null;

    /// <summary>
    /// Why a page the decoder cannot open is refused, numbered for a book: a page whose header is too large
    /// says so rather than being called no image.
    /// </summary>
    public static string PageRefusalOfUnopenable(int number, ReadOnlySpan<byte> data) =>
        OversizeOf(data) is { } oversize ? $"page {number}: {oversize}" : $"page {number} is not an image ({NotAnImage})";

    /// <summary>The fast path: a JPEG the system's libjpeg-turbo decodes cleanly, or null to let SkiaSharp judge it.</summary>
    private static DecodedImage? TryTurboJpeg(byte[] data, string entry, bool pooled, string package, PixelSize shown)
    {
        if (data.Length < 3 || data[0] != 0xFF || data[1] != 0xD8 || data[2] != 0xFF
            || !TurboJpeg.TryReadSize(data, out var width, out var height))
        {
            return null;
        }

        var problem = ImageLimits.Check(width, height);
        if (problem is not null)
        {
            throw new ContentRejectedException(package, entry, problem);
        }

        var orientation = ExifOrientation.ReadJpeg(data);
        var size = DecodeScale.For(new ImageInfo(width, height, ImageFormat.Jpeg), Stored(shown, orientation));
        var pixels = Allocate(size.RgbaBytes, pooled);
        if (TurboJpeg.Decode(data, pixels, size.Width, size.Height) is null)
        {
            return PixelOrientation.Apply(new DecodedImage(size.Width, size.Height, pixels, pooled), orientation);
        }

        // Damaged, truncated, CMYK and the like: SkiaSharp decides, with its own messages.
        Free(pixels, pooled);
        return null;
    }

    private static DecodedImage DecodeWithSkia(byte[] data, string entry, bool pooled, string package, PixelSize shown)
    {
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        var format = codec is null ? null : ToFormat(codec.EncodedFormat);
        if (codec is null || format is null)
        {
            throw new ContentRejectedException(package, entry, RefusalOfUnopenable(data));
        }

        var full = new PixelSize(codec.Info.Width, codec.Info.Height);
        var problem = ImageLimits.Check(full.Width, full.Height);
        if (problem is not null)
        {
            throw new ContentRejectedException(package, entry, problem);
        }

        var orientation = (int)codec.EncodedOrigin;
        shown = Stored(shown, orientation);
        var size = DecodeScale.For(new ImageInfo(full.Width, full.Height, format.Value), shown);
        if (size != full && format is ImageFormat.Png or ImageFormat.Gif or ImageFormat.Bmp)
        {
            return PixelOrientation.Apply(DecodeReduced(codec, DecodeScale.WholeReduction(full, shown), entry, pooled, package), orientation);
        }

        if (size != full && format == ImageFormat.Jpeg)
        {
            // SkiaSharp's own libjpeg scales by n/8 too; take the size it says it makes.
            var scaled = codec.GetScaledDimensions((float)size.Width / full.Width);
            size = new PixelSize(scaled.Width, scaled.Height);
        }

        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = Allocate(size.RgbaBytes, pooled);
        SKCodecResult result;
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            result = codec.GetPixels(info, pin.AddrOfPinnedObject());
        }
        finally
        {
            pin.Free();
        }

        if (result != SKCodecResult.Success)
        {
            Free(pixels, pooled);
            throw Failure(result, package, entry);
        }

        return PixelOrientation.Apply(new DecodedImage(size.Width, size.Height, pixels, pooled), orientation);
    }

    /// <summary>The shown size in the frame the pixels are stored in (a quarter turn swaps the sides).</summary>
    private static PixelSize Stored(PixelSize shown, int orientation) =>
        ExifOrientation.SwapsAxes(orientation) ? new PixelSize(shown.Height, shown.Width) : shown;

    /// <summary>
    /// Decodes at full size into native memory, reduces by <paramref name="k"/> and frees the full-size pixels
    /// at once (SkiaSharp decodes PNG only whole), so what stays is the size shown. Decodes whose full size is
    /// large take turns, so several workers never hold several of them at the same time.
    /// </summary>
    private static unsafe DecodedImage DecodeReduced(SKCodec codec, int k, string entry, bool pooled, string package)
    {
        var width = codec.Info.Width;
        var height = codec.Info.Height;
        var premultiplied = codec.Info.AlphaType != SKAlphaType.Opaque;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, premultiplied ? SKAlphaType.Premul : SKAlphaType.Unpremul);
        var size = DecodeScale.ReductionOf(new PixelSize(width, height), k);
        var rowBytes = (nuint)width * 4;
        var fullBytes = rowBytes * (nuint)height;
        var large = fullBytes > LargeDecodeBytes;
        if (large)
        {
            LargeDecodes.Wait();
        }

        byte* full = null;
        byte[]? pixels = null;
        try
        {
            // Inside the try: a failed allocation still gives the turn back, or every later large decode would wait for ever.
            full = (byte*)NativeMemory.Alloc(fullBytes);
            pixels = Allocate(size.RgbaBytes, pooled);
            var result = codec.GetPixels(info, (IntPtr)full);
            if (result != SKCodecResult.Success)
            {
                throw Failure(result, package, entry);
            }

            var reducer = new BoxReducer(width, k, premultiplied);
            for (var y = 0; y < size.Height; y++)
            {
                var rows = Math.Min(k, height - (y * k));
                for (var r = 0; r < rows; r++)
                {
                    reducer.AddRow(new ReadOnlySpan<byte>(full + (((nuint)(y * k) + (nuint)r) * rowBytes), (int)rowBytes));
                }

                reducer.EmitRow(pixels.AsSpan(y * size.Width * 4, size.Width * 4));
            }
        }
        catch
        {
            if (pixels is not null)
            {
                Free(pixels, pooled);
            }

            throw;
        }
        finally
        {
            if (full is not null)
            {
                NativeMemory.Free(full);
            }

            if (large)
            {
                LargeDecodes.Release();
            }
        }

        return new DecodedImage(size.Width, size.Height, pixels, pooled);
    }

    private static ContentRejectedException Failure(SKCodecResult result, string package, string entry) =>
        new(package, entry, result == SKCodecResult.IncompleteInput
            ? "truncated image (data ends before the last row)"
            : $"image data could not be decoded ({result})");

    private static byte[] Allocate(long bytes, bool pooled) =>
        pooled ? PixelBuffers.Pool.Rent((int)bytes) : GC.AllocateUninitializedArray<byte>((int)bytes);

    private static void Free(byte[] pixels, bool pooled)
    {
        if (pooled)
        {
            PixelBuffers.Pool.Return(pixels);
        }
    }

    private static ImageFormat? ToFormat(SKEncodedImageFormat format) => format switch
    {
        SKEncodedImageFormat.Jpeg => ImageFormat.Jpeg,
        SKEncodedImageFormat.Png => ImageFormat.Png,
        SKEncodedImageFormat.Webp => ImageFormat.Webp,
        SKEncodedImageFormat.Gif => ImageFormat.Gif,
        SKEncodedImageFormat.Bmp => ImageFormat.Bmp,
        _ => null,
    };
}
