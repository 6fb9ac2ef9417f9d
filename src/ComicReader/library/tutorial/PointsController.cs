using Engine.Core;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>A row of points that lights the current one (full alpha) and dims the rest (half alpha).</summary>
public sealed class PointsController : Behaviour
{
    public const float OnAlpha = 1f;
    public const float OffAlpha = 0.5f;

    public Image[] points = [];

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
