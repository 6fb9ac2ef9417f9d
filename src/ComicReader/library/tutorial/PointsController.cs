using Engine.Core;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>A row of points that lights the current one (full alpha) and dims the rest (half alpha).</summary>
public sealed class PointsController : Behaviour
{
    public const float OnAlpha = 1f;
    public const float OffAlpha = 0.5f;

    public Image[] points = [];

    /// <summary>Distance between the centres of neighbouring points when <see cref="ShowPoints"/> lays them out; 0 leaves them where they are.</summary>
    public float spacing;

    /// <summary>The points shown by the last <see cref="ShowPoints"/> (all of them before).</summary>
    public int VisibleCount => points.Count(p => p is not null && p.Object.ActiveSelf);

    /// <summary>
    /// Shows the first <paramref name="count"/> points (at most all of them), centred in the row, hides the
    /// rest, and lights point <paramref name="activePointId"/>.
    /// </summary>
    public void ShowPoints(int count, int activePointId)
    {
        count = Math.Clamp(count, 0, points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            if (points[i] is not { } image)
            {
                continue;
            }

            image.Object.SetActive(i < count);
            if (spacing > 0 && image.Object.RectTransform is { } rect)
            {
                rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
                rect.AnchoredPosition = new System.Numerics.Vector2((i - ((count - 1) / 2f)) * spacing, 0);
            }
        }

        UpdatePoints(activePointId);
    }

    public enum PointsState
    {
        First,
        Middle,
        End,
    }

    public void UpdatePoints(int activePointId)
    {
        for (var i = 0; i < points.Length; i++)
        {
            SetAlpha(i, i == activePointId ? OnAlpha : OffAlpha);
        }
    }

    public void UpdatePoints(PointsState state)
    {
        if (points.Length == 0)
        {
            return;
        }

        var last = points.Length - 1;
        SetAlpha(0, state == PointsState.First ? OnAlpha : OffAlpha);
        for (var i = 1; i < last; i++)
        {
            SetAlpha(i, state == PointsState.Middle ? OnAlpha : OffAlpha);
        }

        SetAlpha(last, state == PointsState.End ? OnAlpha : OffAlpha);
    }

    private void SetAlpha(int index, float alpha)
    {
        if (points[index] is { } image)
        {
            image.Color = image.Color.WithAlpha(alpha);
        }
    }
}
