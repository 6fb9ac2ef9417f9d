using System.Runtime.InteropServices;

namespace Engine.Imaging;

/// <summary>Turns and mirrors decoded RGBA pixels from how they were stored to how they are shown (EXIF orientations 2 to 8).</summary>
internal static class PixelOrientation
{
    /// <summary>The shown image: a new buffer (pooled when the source was), the source disposed. Orientation 1 returns the source.</summary>
    public static DecodedImage Apply(DecodedImage source, int orientation)
    {
        if (orientation is < 2 or > 8)
        {
            return source;
        }

        int w = source.Width, h = source.Height;
        var swaps = ExifOrientation.SwapsAxes(orientation);
        var outW = swaps ? h : w;
        var outH = swaps ? w : h;
        var bytes = outW * outH * 4;
        var pixels = source.IsPooled ? PixelBuffers.Pool.Rent(bytes) : GC.AllocateUninitializedArray<byte>(bytes);
        var from = MemoryMarshal.Cast<byte, uint>(source.PixelSpan);
        var to = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan(0, bytes));
        for (var y = 0; y < outH; y++)
        {
            var row = to.Slice(y * outW, outW);
            for (var x = 0; x < outW; x++)
            {
                var (sx, sy) = orientation switch
                {
                    2 => (w - 1 - x, y),
                    3 => (w - 1 - x, h - 1 - y),
                    4 => (x, h - 1 - y),
                    5 => (y, x),
                    6 => (y, h - 1 - x),
                    7 => (w - 1 - y, h - 1 - x),
                    _ => (w - 1 - y, x),
                };
                row[x] = from[(sy * w) + sx];
            }
        }

        var shown = new DecodedImage(outW, outH, pixels, source.IsPooled);
        source.Dispose();
        return shown;
    }
}
