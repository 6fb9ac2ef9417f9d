namespace Engine.Rendering;

/// <summary>
/// The levels of a texture's mipmap as GL counts them: each half the one above (rounded down, at least
/// one pixel), down to 1x1. Levels below the first are laid out one after another in one RGBA buffer.
/// </summary>
public static class MipLevels
{
    /// <summary>Levels including the full-size one: 1 + floor(log2(larger side)).</summary>
    public static int Count(int width, int height)
    {
        var side = Math.Max(1, Math.Max(width, height));
        return 1 + (31 - int.LeadingZeroCount(side));
    }

    /// <summary>The size of a level (0 is the texture itself).</summary>
    public static (int Width, int Height) Size(int width, int height, int level) =>
        (Math.Max(1, width >> level), Math.Max(1, height >> level));

    /// <summary>Where a level (1 or more) starts in the buffer of the levels below the first.</summary>
    public static long Offset(int width, int height, int level)
    {
        long offset = 0;
        for (var l = 1; l < level; l++)
        {
            var (w, h) = Size(width, height, l);
            offset += 4L * w * h;
        }

        return offset;
    }

    /// <summary>Bytes of every level below the first, together.</summary>
    public static long BelowFirstBytes(int width, int height) => Offset(width, height, Count(width, height));
}
