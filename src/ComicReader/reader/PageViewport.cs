using Engine.Core;
using Engine.Imaging;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>The box in screen pixels a reader shows its pages in: its own rectangle at the canvas's scale.</summary>
public static class PageViewport
{
    public static PixelSize Of(SceneObject reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (reader.RectTransform is not { } rect)
        {
            return PixelSize.Empty;
        }

        var scale = reader.GetComponentInParent<Canvas>(includeInactive: true)?.ScaleFactor ?? 1f;
        var size = rect.Size * scale;
        return size.X >= 1 && size.Y >= 1 ? new PixelSize((int)MathF.Ceiling(size.X - 0.01f), (int)MathF.Ceiling(size.Y - 0.01f)) : PixelSize.Empty;
    }
}
