using Engine.Core;
using Engine.UI;

namespace ComicReader.UI;

/// <summary>
/// Keeps a wrapped message (a refusal naming many problems, a long address) inside its rectangle: a text
/// taller than the rectangle is set smaller, down to <see cref="minScale"/> of its designed size, and
/// what still does not fit is cut after the last line that does, ending in an ellipsis, so the start of
/// the message always shows whole. The label's own text is kept; a new text or a new size is fitted again.
/// </summary>
public sealed class BoxFit : Behaviour
{
    public const string Ellipsis = "…";

    /// <summary>The smallest size, as a share of the designed one, before the text is cut.</summary>
    public float minScale = 0.7f;

    private Text? text;
    private float designedSize;
    private string full = string.Empty;
    private string shown = string.Empty;
    private System.Numerics.Vector2 fittedSize = new(-1, -1);

    /// <summary>The whole text, before any cut.</summary>
    public string FullText => full;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text is not null)
        {
            designedSize = text.FontSize;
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

        var size = text.RectTransform.Rect.Size;
        if (text.Content != shown)
        {
            full = text.Content;
        }
        else if (System.Numerics.Vector2.Distance(size, fittedSize) < 0.5f)
        {
            return;
        }

        fittedSize = size;
        text.FontSize = designedSize;
        text.Content = full;
        if (size.X > 0 && size.Y > 0 && text.PreferredHeight > size.Y)
        {
            var smallest = designedSize * minScale;
            while (text.FontSize > smallest && text.PreferredHeight > size.Y)
            {
                text.FontSize = MathF.Max(smallest, text.FontSize * 0.92f);
            }

            if (text.PreferredHeight > size.Y)
            {
                text.Content = Cut(text, size.Y);
            }
        }

        shown = text.Content;
    }

    /// <summary>The lines that fit the height as wrapped now, the last one shortened until it ends in the ellipsis and fits.</summary>
    private static string Cut(Text text, float height)
    {
        var lines = text.Lines;
        var fit = Math.Clamp((int)MathF.Floor((height + 0.01f) / text.LineHeight), 1, lines.Count);
        var kept = string.Join('\n', lines.Take(fit - 1));
        var last = lines[fit - 1].TrimEnd();
        var prefix = kept.Length == 0 ? string.Empty : kept + "\n";
        for (var length = last.Length; length >= 0; length--)
        {
            text.Content = prefix + last[..length].TrimEnd() + Ellipsis;
            if (text.PreferredHeight <= height)
            {
                break;
            }
        }

        return text.Content;
    }
}
