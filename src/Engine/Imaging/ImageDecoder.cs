using System.Buffers;
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Engine.Packages;
using SkiaSharp;

namespace Engine.Imaging;

/// <summary>
/// Decodes JPEG, PNG and WebP bytes to RGBA8 with SkiaSharp. The header is read first and an image over
/// the size limits is refused before any pixel memory is taken. Stateless: safe on worker threads.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Reads size and format from the header, or returns null when the bytes are not a supported image.</summary>
    public static ImageInfo? TryReadInfo(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return null;
        }

        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null)
        {
            return null;
        }

        var format = ToFormat(codec.EncodedFormat);
        return format is null ? null : new ImageInfo(codec.Info.Width, codec.Info.Height, format.Value);
    }

    /// <summary>
    /// Decodes an image. Throws <see cref="ContentRejectedException"/> (naming <paramref name="entry"/> and the
    /// broken limit) for data that is not a supported image, is over the limits or is truncated.
    /// </summary>
    public static DecodedImage Decode(byte[] data, string entry, bool pooled = false, string package = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        var format = codec is null ? null : ToFormat(codec.EncodedFormat);
        if (codec is null || format is null)
        {
            throw new ContentRejectedException(package, entry, RefusalOfUnopenable(data));
        }

        var width = codec.Info.Width;
        var height = codec.Info.Height;
        var problem = ImageLimits.Check(width, height);
        if (problem is not null)
        {
            throw new ContentRejectedException(package, entry, problem);
        }

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var byteCount = width * height * 4;
        var pixels = pooled ? ArrayPool<byte>.Shared.Rent(byteCount) : new byte[byteCount];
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
            if (pooled)
            {
                ArrayPool<byte>.Shared.Return(pixels);
            }

            throw new ContentRejectedException(package, entry, result == SKCodecResult.IncompleteInput
                ? "truncated image (data ends before the last row)"
                : $"image data could not be decoded ({result})");
        }

        return new DecodedImage(width, height, pixels, pooled);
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
    public static DecodedImage Decode(ContentPackage package, string entry, bool pooled = false)
    {
        ArgumentNullException.ThrowIfNull(package);
        var bytes = package.ReadEntry(entry);
        try
        {
            return Decode(bytes, entry, pooled, package.Name);
        }
        catch (ContentRejectedException rejected)
        {
            Log.Error(rejected.Message);
            throw;
        }
    }

    /// <summary>Why data the decoder cannot open is refused: too large when its header says so, else not an image.</summary>
    public static string RefusalOfUnopenable(ReadOnlySpan<byte> data) =>
        ImageHeaderSize.TryRead(data, out var width, out var height) && ImageLimits.Check(width, height) is { } problem
            ? problem
            : "not a JPEG, PNG or WebP image";

    private static ImageFormat? ToFormat(SKEncodedImageFormat format) => format switch
    {
        SKEncodedImageFormat.Jpeg => ImageFormat.Jpeg,
        SKEncodedImageFormat.Png => ImageFormat.Png,
        SKEncodedImageFormat.Webp => ImageFormat.Webp,
        _ => null,
    };
}
