using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Imaging;

/// <summary>
/// Makes the levels of a mipmap below the first from RGBA pixels, each the mean of 2x2 pixels of the
/// level above (an odd last row or column is left out, as a GL driver's own box filter does). Runs on
/// any thread, so a picture's mipmap is made where it is decoded and the device only copies it.
/// </summary>
public static class MipChainBuilder
{
    /// <summary>Levels 1 and below, one after another (<see cref="MipLevels"/>); empty for a 1x1 picture.</summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (pixels.Length < 4L * width * height)
        {
            throw new ArgumentException($"{pixels.Length} bytes do not hold {width}x{height} RGBA pixels", nameof(pixels));
        }

        var chain = GC.AllocateUninitializedArray<byte>((int)MipLevels.BelowFirstBytes(width, height));
        var count = MipLevels.Count(width, height);
        var source = pixels;
        var (sw, sh) = (width, height);
        var offset = 0;
        for (var level = 1; level < count; level++)
        {
            var (dw, dh) = MipLevels.Size(width, height, level);
            var target = chain.AsSpan(offset, 4 * dw * dh);
            Halve(source, sw, sh, target, dw, dh);
            source = target;
            (sw, sh) = (dw, dh);
            offset += target.Length;
        }

        return chain;
    }

    private static void Halve(ReadOnlySpan<byte> source, int sw, int sh, Span<byte> target, int dw, int dh)
    {
        // Pixels as 32-bit words: red and blue in one pair of 16-bit lanes, green and alpha in the other,
        // so four pixels add up per channel without carries crossing (4 x 255 + 2 fits in 16 bits).
        const uint Lanes = 0x00FF00FF;
        var from = MemoryMarshal.Cast<byte, uint>(source);
        var to = MemoryMarshal.Cast<byte, uint>(target);

        // A side of one pixel stays one: both taps read it.
        var right = sw > 1 ? 1 : 0;
        var down = sh > 1 ? sw : 0;
        for (var y = 0; y < dh; y++)
        {
            var top = 2 * y * sw;
            var bottom = top + down;
            var row = y * dw;
            for (var x = 0; x < dw; x++)
            {
                var a = from[top + (2 * x)];
                var b = from[top + (2 * x) + right];
                var c = from[bottom + (2 * x)];
                var d = from[bottom + (2 * x) + right];
                var even = (a & Lanes) + (b & Lanes) + (c & Lanes) + (d & Lanes) + 0x00020002;
                var odd = ((a >> 8) & Lanes) + ((b >> 8) & Lanes) + ((c >> 8) & Lanes) + ((d >> 8) & Lanes) + 0x00020002;
                to[row + x] = ((even >> 2) & Lanes) | (((odd >> 2) & Lanes) << 8);
            }
        }
    }
}
