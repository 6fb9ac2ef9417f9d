using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace ComicReader.UI;

/// <summary>Puts its rectangle at the canvas origin with the canvas's size when it starts.</summary>
public class FullScreenRectTransform : Behaviour
{
    protected override void Start()
    {
        var canvas = GetComponentInParent<Canvas>();
        var rt = Object.RectTransform;
        if (canvas?.Object.RectTransform is not { } canvasRect || rt is null)
        {
            return;
        }

        rt.Position = Vector3.Zero;
        var size = canvasRect.Rect.Size;
        rt.SetSizeWithCurrentAnchors(0, size.X);
        rt.SetSizeWithCurrentAnchors(1, size.Y);
    }
}
