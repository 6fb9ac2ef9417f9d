namespace Engine.Imaging;

/// <summary>A size in whole pixels; <see cref="Empty"/> (zero) means "no particular size".</summary>
public readonly record struct PixelSize(int Width, int Height)
{
    public static readonly PixelSize Empty = default;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>Bytes of RGBA8 pixels at this size.</summary>
    public long RgbaBytes => Area * 4;

    /// <summary>
    /// The largest size of aspect <paramref name="image"/> that fits in <paramref name="box"/>, rounded up
    /// (what an aspect-keeping image drawn in that box covers on screen).
    /// </summary>
    public static PixelSize Fit(PixelSize image, PixelSize box)
    {
        if (image.IsEmpty || box.IsEmpty)
        {
            return Empty;
        }

        var scale = Math.Min((double)box.Width / image.Width, (double)box.Height / image.Height);
        return new PixelSize(Math.Max(1, (int)Math.Ceiling(image.Width * scale - 1e-6)), Math.Max(1, (int)Math.Ceiling(image.Height * scale - 1e-6)));
    }

    /// <summary>This size times <paramref name="factor"/>, rounded up.</summary>
    public PixelSize Scale(double factor) =>
        IsEmpty ? Empty : new PixelSize(Math.Max(1, (int)Math.Ceiling(Width * factor - 1e-6)), Math.Max(1, (int)Math.Ceiling(Height * factor - 1e-6)));

    public override string ToString() => $"{Width}x{Height}";
}
