/*
 * Reads a box of a screenshot as sorted luminances, so callers can take the middle entry as
 * background and one near either end as text.
 */
using ComicReader.Scenes;
using Engine.Core;
using Engine.Imaging;
using Engine.Rendering;

namespace ComicReader.Tests.Window;

/// <summary>The relative luminance of every pixel of a screenshot inside a box (clamped to the image), darkest first.</summary>
internal static class ScreenLuminances
{
    public static List<double> Sorted(DecodedImage image, Rect box)
    {
        var x0 = Math.Clamp((int)box.X, 0, image.Width - 1);
        // The end column is included: X 10 and width 5 read columns 10 to 15.
        var x1 = Math.Clamp((int)(box.X + box.Width), 0, image.Width - 1);
        var y0 = Math.Clamp((int)box.Y, 0, image.Height - 1);
        var y1 = Math.Clamp((int)(box.Y + box.Height), 0, image.Height - 1);
        var lums = new List<double>();
        var px = image.Pixels;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // Four bytes per pixel: at width 100, x 3, y 2 starts at 812.
                var i = ((y * image.Width) + x) * 4;
                lums.Add(Contrast.Luminance(new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f)));
            }
        }

        lums.Sort();
        return lums;
    }
}
