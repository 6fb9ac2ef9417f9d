using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// Shrinks a popup's box to fit a short or narrow canvas (a wide landscape window), keeping its design
/// size wherever it fits.
/// </summary>
public sealed class PopupFit : Behaviour
{
#pragma warning disable IDE1006 // configured fields
    public float margin = 30f;
#pragma warning restore IDE1006

    protected override void LateUpdate()
    {
        if (Object.RectTransform is not { } rect || Canvas.Of(Object) is not { } canvas)
        {
            return;
        }

        var size = rect.Size;
        var room = canvas.Size - new Vector2(2 * margin);
        if (size.X <= 0 || size.Y <= 0 || room.X <= 0 || room.Y <= 0)
        {
            return;
        }

        var scale = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        if (MathF.Abs(rect.LocalScale.X - scale) > 1e-4f)
        {
            rect.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
