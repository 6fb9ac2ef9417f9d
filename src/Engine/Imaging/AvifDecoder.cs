using Engine.Packages;
using NetVips;

namespace Engine.Imaging;

/// <summary>
/// AVIF pages, which SkiaSharp does not read, through libvips (NetVips with its native package): the header
/// read alone for the size, and the pixels made at the size shown by libvips's shrink-on-load rather than
/// whole. Stateless: safe on worker threads.
/// </summary>
internal static class AvifDecoder
{
    /// <summary>Whether the bytes are an AVIF (an ISO media file whose brand is AVIF).</summary>
    public static bool IsAvif(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[4..8].SequenceEqual("ftyp"u8) && (data[8..12].SequenceEqual("avif"u8) || data[8..12].SequenceEqual("avis"u8));

    public static ImageInfo? TryReadInfo(ReadOnlySpan<byte> data)
    {
        try
        {
            using var image = Image.NewFromBuffer(data.ToArray(), access: Enums.Access.Sequential);
            return new ImageInfo(image.Width, image.Height, ImageFormat.Avif);
        }
        catch (VipsException)
        {
            return null;
        }
    }

    public static DecodedImage Decode(byte[] data, string entry, bool pooled, string package, PixelSize shown)
    {
        var info = TryReadInfo(data) ?? throw new ContentRejectedException(package, entry, "damaged AVIF image (its header cannot be read)");
        var problem = ImageLimits.Check(info.Width, info.Height);
        if (problem is not null)
        {
            throw new ContentRejectedException(package, entry, problem);
        }

        try
        {
            using var image = shown.IsEmpty || (shown.Width >= info.Width && shown.Height >= info.Height)
                ? Image.NewFromBuffer(data, access: Enums.Access.Sequential)
                : Image.ThumbnailBuffer(data, shown.Width, height: shown.Height, size: Enums.Size.Down);
            using var srgb = image.Colourspace(Enums.Interpretation.Srgb);
            using var rgba = srgb.HasAlpha() ? srgb.Copy() : srgb.Bandjoin(255);
            using var bytes = rgba.Cast(Enums.BandFormat.Uchar);
            var pixels = bytes.WriteToMemory<byte>();
            var count = bytes.Width * bytes.Height * 4;
            if (pixels.Length < count)
            {
                throw new ContentRejectedException(package, entry, "damaged AVIF image (fewer pixels than its size)");
            }

            var buffer = pooled ? PixelBuffers.Pool.Rent(count) : GC.AllocateUninitializedArray<byte>(count);
            pixels.AsSpan(0, count).CopyTo(buffer);
            return new DecodedImage(bytes.Width, bytes.Height, buffer, pooled);
        }
        catch (VipsException e)
        {
            throw new ContentRejectedException(package, entry, $"damaged AVIF image ({e.Message.Split('\n')[0].Trim()})");
        }
    }
}
