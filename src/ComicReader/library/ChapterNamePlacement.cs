using System.Numerics;
using ComicReader.Menu;
using Engine.Core;

namespace ComicReader.Library;

/// <summary>
/// Places a chapter row's name: in the upper band of the row while a second line shows under it (read
/// marker, countdown, reading or download progress), and centred in the row when none does, so a plain row
/// has no empty lower half. Each window shape has its own band (<see cref="tall"/>, <see cref="wide"/>).
/// </summary>
public sealed class ChapterNamePlacement : Behaviour
{
    /// <summary>The name's placement with a second line under it, in a tall window and in a wide one.</summary>
    public OrientationAnchors.Placement tall = new();
    public OrientationAnchors.Placement wide = new();

    /// <summary>The parts of the row's second line; the name is centred while none of them is active.</summary>
    public SceneObject[] secondLine = [];

    private (bool Wide, bool TwoLines)? applied;

    /// <summary>Whether the name stands above a second line now.</summary>
    public bool HasSecondLine => secondLine.Any(o => o.ActiveSelf);

    protected override void OnEnable()
    {
        applied = null;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    /// <summary>The same band moved so its middle is the row's.</summary>
    public static OrientationAnchors.Placement Centred(OrientationAnchors.Placement p)
    {
        var half = (p.AnchorMax.Y - p.AnchorMin.Y) / 2f;
        return new OrientationAnchors.Placement
        {
            AnchorMin = p.AnchorMin with { Y = 0.5f - half },
            AnchorMax = p.AnchorMax with { Y = 0.5f + half },
            Pivot = p.Pivot,
            SizeDelta = p.SizeDelta,
            AnchoredPosition = p.AnchoredPosition with { Y = 0f },
            Scale = p.Scale,
        };
    }

    private void Apply()
    {
        var rt = Object.RectTransform;
        var window = WindowSize();
        if (rt is null || window.X <= 0 || window.Y <= 0)
        {
            return;
        }

        var state = (window.X > window.Y, HasSecondLine);
        if (applied == state)
        {
            return;
        }

        applied = state;
        var band = state.Item1 ? wide : tall;
        var p = state.Item2 ? band : Centred(band);
        rt.AnchorMin = p.AnchorMin;
        rt.AnchorMax = p.AnchorMax;
        rt.Pivot = p.Pivot;
        rt.SizeDelta = p.SizeDelta;
        rt.AnchoredPosition = p.AnchoredPosition;
    }

    private Vector2 WindowSize()
    {
        var top = Object;
        while (top.Parent is { RectTransform: not null } parent)
        {
            top = parent;
        }

        return top.RectTransform?.Rect.Size ?? Vector2.Zero;
    }
}
