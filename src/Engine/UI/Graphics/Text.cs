using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break to fit the rectangle's width.</summary>
    Wrap,

    /// <summary>Lines run past the rectangle.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are dropped (the first line always shows).</summary>
    Truncate,

    /// <summary>Every line is drawn, past the rectangle if need be.</summary>
    Overflow,
}

/// <summary>
/// A text in its rectangle: font, size (canvas units), colour, alignment, wrapping and line spacing.
/// Lines are broken with the host's measurer (the real font in the window, an approximation headless),
/// and the backend draws them at the canvas scale. Its preferred size feeds layout groups and fitters.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private static readonly PerRuntime<Font?> defaultFont = new(() => null);

    /// <summary>Used by texts without a font of their own (the app sets its shipped face here, per runtime).</summary>
    public static Font? DefaultFont
    {
        get => defaultFont.Value;
        set => defaultFont.Value = value;
    }

    [Configured]
    private string content = string.Empty;

    [Configured]
    private Font? font;

    [Configured]
    private float fontSize = 36f;

    [Configured]
    private float lineSpacing = 1f;

    [Configured]
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    public TextAlign Alignment = TextAlign.UpperLeft;

    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;

    private string? cachedFor;
    private Font? cachedFont;
    private float cachedSize = -1;
    private float cachedWidth = -1;
    private HorizontalWrapMode cachedMode;
    private List<string> cachedLines = [];
    private float layoutWidth = -1;
    private string[]? drawnLines;
    private List<string>? drawnFrom;

    /// <summary>The text shown.</summary>
    public string Content
    {
        get => content;
        set => Set(ref content, value ?? string.Empty);
    }

    public Font? Font
    {
        get => font;
        set
        {
            if (font != value)
            {
                font = value;
                SetLayoutDirty();
            }
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, value);
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => Set(ref lineSpacing, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set
        {
            if (horizontalOverflow != value)
            {
                horizontalOverflow = value;
                SetLayoutDirty();
            }
        }
    }

    public float LineHeight => fontSize * lineSpacing;

    private Font? EffectiveFont => font ?? DefaultFont;

    /// <summary>The lines as wrapped for the rectangle's current width.</summary>
    public IReadOnlyList<string> Lines => LinesFor(RectTransform.Rect.Width);

    /// <summary>The lines that are drawn (after vertical truncation).</summary>
    public IReadOnlyList<string> VisibleLines
    {
        get
        {
            var rect = RectTransform.Rect;
            var lines = LinesFor(rect.Width);
            if (VerticalOverflow == VerticalWrapMode.Overflow || lines.Count <= 1 || LineHeight <= 0)
            {
                return lines;
            }

            var fit = Math.Max(1, (int)MathF.Floor((rect.Height + 0.01f) / LineHeight));
            return fit >= lines.Count ? lines : lines.GetRange(0, fit);
        }
    }

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var measurer = Runtime.Current.Host.Text;
            var width = 0f;
            foreach (var line in content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            {
                width = MathF.Max(width, measurer.Measure(EffectiveFont, line, fontSize).X);
            }

            return width;
        }
    }

    /// <summary>Height of the lines as wrapped at the current width.</summary>
    public float PreferredHeight => content.Length == 0 ? 0 : LinesFor(RectTransform.Rect.Width).Count * LineHeight;

    public float MinWidth => 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical() => layoutWidth = RectTransform.Rect.Width;

    protected internal override void Populate(UiDrawContext context)
    {
        var rect = RectTransform.Rect;
        if (layoutWidth >= 0 && MathF.Abs(layoutWidth - rect.Width) > 0.01f)
        {
            // The height was computed for another width (the layout placed us after measuring): measure again.
            layoutWidth = -1;
            SetLayoutDirty();
        }

        var color = context.Final(Color * Tint);
        if (content.Length == 0 || color.A <= 0 || fontSize <= 0)
        {
            return;
        }

        var lines = VisibleLines;
        var scale = context.PixelScaleY;
        if (drawnLines is null || drawnFrom != cachedLines || drawnLines.Length != lines.Count)
        {
            // The draw list keeps the array for the frame; a new one is made only when the lines change.
            drawnLines = [.. lines];
            drawnFrom = cachedLines;
        }

        var array = drawnLines;

        var box = context.ScreenBounds(rect);
        context.DrawList.Add(new DrawCommand
        {
            Kind = DrawCommandKind.Text,
            Lines = array,
            Font = EffectiveFont,
            FontSize = fontSize * scale,
            LineHeight = LineHeight * scale,
            Align = Alignment,
            Box = box,
            Color = color,
            Material = Material,
        });
    }

    private List<string> LinesFor(float width)
    {
        var f = EffectiveFont;
        if (ReferenceEquals(cachedFor, content) && cachedFont == f && cachedSize == fontSize && cachedMode == horizontalOverflow
            && (horizontalOverflow == HorizontalWrapMode.Overflow || cachedWidth == width))
        {
            return cachedLines;
        }

        var measurer = Runtime.Current.Host.Text;
        cachedLines = horizontalOverflow == HorizontalWrapMode.Wrap
            ? TextWrapper.Wrap(measurer, f, content, fontSize, MathF.Max(0, width))
            : [.. content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n')];
        cachedFor = content;
        cachedFont = f;
        cachedSize = fontSize;
        cachedWidth = width;
        cachedMode = horizontalOverflow;
        return cachedLines;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetLayoutDirty();
    }

    public override bool IsRaycastHit(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);
}
