using Engine.Core;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// Keeps a label (a title in a pill) on one line: a text too long for its rectangle is set smaller, down
/// to <see cref="minScale"/> of its designed size, and what still does not fit ends in an ellipsis. The
/// label's own text is kept; a new text or a new width is fitted again.
/// </summary>
public sealed class OneLineFit : Behaviour
{
    public const string Ellipsis = "…";

    /// <summary>The smallest size, as a share of the designed one, before the text is cut.</summary>
    public float minScale = 0.72f;

    private Text? text;
    private float designedSize;
    private string full = string.Empty;
    private string shown = string.Empty;
    private float fittedWidth = -1f;

    /// <summary>The whole text, before any ellipsis.</summary>
    public string FullText => full;

    /// <summary>The whole text's width on one line at its designed size (what a box needs to hold it unshrunk).</summary>
    public float NaturalWidth { get; private set; }

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text is not null)
        {
            designedSize = text.FontSize;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
    }

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (text is null)
        {
            return;
        }

        var width = text.RectTransform.Rect.Width;
        if (text.Content != shown)
        {
            full = text.Content;
        }
        else if (MathF.Abs(width - fittedWidth) < 0.5f)
        {
            return;
        }

        fittedWidth = width;
        text.FontSize = designedSize;
        text.Content = full;
        var natural = text.PreferredWidth;
        NaturalWidth = natural;
        if (width > 0 && natural > width)
        {
            // Widths do not quite scale with the size (hinting, rounding): a few steps settle it.
            var smallest = designedSize * minScale;
            text.FontSize = MathF.Max(smallest, designedSize * width / natural);
            for (var step = 0; step < 4 && text.FontSize > smallest && text.PreferredWidth > width; step++)
            {
                text.FontSize = MathF.Max(smallest, text.FontSize * 0.98f * width / text.PreferredWidth);
            }

            if (text.PreferredWidth > width)
            {
                text.Content = Cut(text, full, width);
            }
        }

        shown = text.Content;
    }

    /// <summary>The longest start of <paramref name="whole"/> that, with the ellipsis, fits the width.</summary>
    private static string Cut(Text text, string whole, float width)
    {
        var low = 0;
        var high = whole.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            text.Content = whole[..mid].TrimEnd() + Ellipsis;
            if (text.PreferredWidth <= width)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return whole[..low].TrimEnd() + Ellipsis;
    }
}
