namespace Engine.Imaging;

/// <summary>Largest image the app decodes: a page is at most this big on either side and in area.</summary>
public static class ImageLimits
{
    public const int MaxSide = 16384;

    public const long MaxPixels = 50_000_000;

    /// <summary>The broken limit for an image of this size, or null when it is within the limits.</summary>
    public static string? Check(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return $"image size {width} x {height} is empty";
        }

        if (width > MaxSide || height > MaxSide)
        {
            return $"image {width} x {height} over the {MaxSide} px side limit";
        }

        if ((long)width * height > MaxPixels)
        {
            return $"image {width} x {height} over the 50 megapixel limit";
        }

        return null;
    }
}
