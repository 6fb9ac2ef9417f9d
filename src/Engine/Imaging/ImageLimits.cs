namespace Engine.Imaging;

/// <summary>
/// Largest image the app decodes: a page is at most this big on either side and in area. Set from real
/// books (60-megapixel scans, web strips tens of thousands of pixels tall); pages are decoded at the size
/// they are shown, so what stays in memory is the window's size, not these.
/// </summary>
public static class ImageLimits
{
    public const int MaxSide = 60_000;

    public const long MaxPixels = 120_000_000;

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
            return $"image {width} x {height} over the {MaxPixels / 1_000_000} megapixel limit";
        }

        return null;
    }
}
