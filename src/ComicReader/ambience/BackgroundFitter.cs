using System.Numerics;
using Engine.Core;

namespace ComicReader.Ambience;

/// <summary>
/// Sizes the background's layer stack so its pictures cover the screen in any shape, with room at the
/// sides for the widest parallax shift: never smaller than the art itself, wider when the screen is wide,
/// taller when it is tall. The stack hangs at <see cref="focusY"/> of its parent so the horizon stays in
/// view when a landscape screen crops the portrait art.
/// </summary>
public class BackgroundFitter : Behaviour
{
    /// <summary>The size the layer pictures were drawn for, in canvas units.</summary>
    public Vector2 artSize = new(1440, 2160);

    /// <summary>Room kept on each side for the layers' parallax shift.</summary>
    public float sideRoom = 150f;

    /// <summary>Where the stack's anchor and pivot sit vertically (0 bottom, 1 top).</summary>
    public float focusY = 0.3f;

    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>The scale at which the art covers a parent of <paramref name="parent"/> units.</summary>
    public float ScaleFor(Vector2 parent)
    {
        if (!(artSize.X > 0) || !(artSize.Y > 0))
        {
            return 1f;
        }

        return MathF.Max(1f, MathF.Max((parent.X + 2f * sideRoom) / artSize.X, parent.Y / artSize.Y));
    }

    private void Fit()
    {
        if (Object.RectTransform is not { } rt)
        {
            return;
        }

        var anchor = new Vector2(0.5f, focusY);
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = artSize * ScaleFor(rt.ParentSize);
    }
}
