using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// Sizes a row of small pill buttons to their labels: each is as wide as its label on one line (and at
/// least <see cref="minWidth"/>), so a long word in one language widens its own button instead of wrapping.
/// When the row would grow past <see cref="maxRowWidth"/> every button gives up the same share and the
/// labels' <see cref="OneLineFit"/> sets them a little smaller. The row keeps its centre.
/// </summary>
public sealed class ButtonsFitLabels : Behaviour
{
    /// <summary>The buttons' labels, left to right; each label fills its button less <see cref="padding"/>.</summary>
    public OneLineFit[] labels = [];

    public float minWidth = 284f;

    /// <summary>The label's room inside its button, both sides together (the label's own negative width).</summary>
    public float padding = 60f;

    public float spacing = 24f;

    public float maxRowWidth = 1000f;

    private float[] applied = [];

    protected override void LateUpdate() => Fit();

    protected override void OnEnable() => Fit();

    private void Fit()
    {
        if (labels.Length == 0)
        {
            return;
        }

        var widths = labels.Select(l => MathF.Max(minWidth, MathF.Ceiling(l.NaturalWidth) + padding + 2f)).ToArray();
        var room = maxRowWidth - (spacing * (labels.Length - 1));
        var total = widths.Sum();
        if (total > room)
        {
            var share = room / total;
            for (var i = 0; i < widths.Length; i++)
            {
                widths[i] *= share;
            }
        }

        if (applied.Length == widths.Length && applied.Zip(widths).All(p => MathF.Abs(p.First - p.Second) < 0.5f))
        {
            return;
        }

        applied = widths;
        for (var i = 0; i < labels.Length; i++)
        {
            var button = labels[i].Object.Parent?.RectTransform;
            if (button is not null)
            {
                button.SizeDelta = button.SizeDelta with { X = widths[i] };
            }
        }

        if (Object.RectTransform is { } row)
        {
            row.SizeDelta = row.SizeDelta with { X = widths.Sum() + (spacing * (labels.Length - 1)) };
        }
    }
}
