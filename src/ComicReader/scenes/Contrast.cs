using Engine.Rendering;

namespace ComicReader.Scenes;

/// <summary>Relative luminance and contrast ratio of opaque colours, as the accessibility guidelines define them.</summary>
public static class Contrast
{
    public static double Luminance(Color c) =>
        (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));

    /// <summary>From 1 (the same) to 21 (black on white), in either order.</summary>
    public static double Ratio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Channel(float v) =>
        v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
