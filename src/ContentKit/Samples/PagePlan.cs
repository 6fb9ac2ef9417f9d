using ContentKit.Art;
using SkiaSharp;

namespace ContentKit.Samples;

/// <summary>A figure placed in a panel: where its feet are, how big it is, whether it talks.</summary>
internal sealed record PlacedFigure(Figure Figure, float X, float GroundY, float Scale, bool Talking)
{
    /// <summary>Where a speech bubble's tail should point: just above the head.</summary>
    public SKPoint HeadTop => new(X, GroundY - (ComicFigures.Height(Figure) * Scale));
}

/// <summary>One panel: its frame, scene, figures and the lines spoken in it.</summary>
internal sealed record PanelPlan(SKRect Rect, Scene Scene, TimeOfDay Time, float GroundY, IReadOnlyList<PlacedFigure> Figures, IReadOnlyList<DialogueLine> Lines, int Seed);

/// <summary>
/// The language-independent layout of a story page: panel frames from a small set of templates,
/// shots (wide, close-up, reaction) and figure positions. Drawn once; only the text differs per language.
/// </summary>
internal static class PagePlanner
{
    public const int PageWidth = 1600;
    public const int PageHeight = 2560;
    public const float Margin = 64;
    public const float Gutter = 30;
    public const float FooterHeight = 90;

    // Rows of (height share, column shares).
    private static readonly (float Height, float[] Columns)[][] Templates3 =
    [
        [(0.42f, [1f]), (0.58f, [0.5f, 0.5f])],
        [(0.52f, [0.58f, 0.42f]), (0.48f, [1f])],
        [(0.34f, [1f]), (0.33f, [1f]), (0.33f, [1f])],
    ];

    private static readonly (float Height, float[] Columns)[][] Templates4 =
    [
        [(0.34f, [1f]), (0.33f, [0.45f, 0.55f]), (0.33f, [1f])],
        [(0.5f, [0.5f, 0.5f]), (0.5f, [0.5f, 0.5f])],
        [(0.4f, [1f]), (0.3f, [1f]), (0.3f, [0.55f, 0.45f])],
    ];

    private static readonly (float Height, float[] Columns)[][] Templates5 =
    [
        [(0.3f, [1f]), (0.35f, [0.5f, 0.5f]), (0.35f, [0.55f, 0.45f])],
        [(0.33f, [0.6f, 0.4f]), (0.33f, [1f]), (0.34f, [0.4f, 0.6f])],
    ];

    public static List<PanelPlan> Plan(PageScript page, Random rng)
    {
        var lines = page.Lines;
        var count = Math.Clamp(lines.Count + 1 - (rng.NextDouble() < 0.35 ? 1 : 0), 3, 5);
        var template = count switch
        {
            3 => Templates3[rng.Next(Templates3.Length)],
            4 => Templates4[rng.Next(Templates4.Length)],
            _ => Templates5[rng.Next(Templates5.Length)],
        };
        var rects = Frames(template);

        // Lines to panels: an opening narration goes to the establishing panel; the rest spread evenly.
        var perPanel = rects.Select(_ => new List<DialogueLine>()).ToList();
        var start = 0;
        if (lines.Count > 0 && lines[0].Speaker == Figure.Narrator)
        {
            perPanel[0].Add(lines[0]);
            start = 1;
        }

        var rest = lines.Skip(start).ToList();
        var slots = rects.Count - 1;
        for (var i = 0; i < rest.Count; i++)
        {
            perPanel[1 + (i * slots / rest.Count)].Add(rest[i]);
        }

        var panels = new List<PanelPlan>();
        for (var i = 0; i < rects.Count; i++)
        {
            var speakers = perPanel[i].Where(l => l.Speaker != Figure.Narrator).Select(l => l.Speaker).Distinct().ToList();
            var closeUp = i > 0 && speakers.Count == 1 && rng.NextDouble() < 0.55;
            List<Figure> cast;
            if (closeUp)
            {
                cast = [.. speakers];
                var listener = page.Cast.FirstOrDefault(f => f != speakers[0]);
                if (listener != Figure.Narrator && rng.NextDouble() < 0.5)
                {
                    cast.Add(listener);
                }
            }
            else if (i > 0 && speakers.Count == 0 && rng.NextDouble() < 0.6 && page.Cast.Count > 0)
            {
                // A reaction shot of one of the cast.
                closeUp = true;
                cast = [page.Cast[rng.Next(page.Cast.Count)]];
            }
            else
            {
                cast = [.. page.Cast];
                foreach (var s in speakers.Where(s => !cast.Contains(s)))
                {
                    cast.Add(s);
                }
            }

            panels.Add(Place(rects[i], page.Scene, page.Time, cast, speakers, closeUp, perPanel[i], rng));
        }

        return panels;
    }

    /// <summary>Places figures in a frame: a wide shot stands them on the ground, a close-up crops at the knees.</summary>
    public static PanelPlan Place(SKRect r, Scene scene, TimeOfDay time, IReadOnlyList<Figure> cast, IReadOnlyList<Figure> speakers, bool closeUp, IReadOnlyList<DialogueLine> lines, Random rng)
    {
        var groundY = closeUp ? r.Bottom - (r.Height * 0.08f) : r.Top + (r.Height * 0.8f);
        var scale = (closeUp ? r.Height * 0.6f : r.Height * 0.4f) / 500f;
        var widths = cast.Sum(f => ComicFigures.HalfWidth(f) * 2 * 1.1f);
        if (widths * scale > r.Width * 0.96f)
        {
            scale = r.Width * 0.96f / widths;
        }

        var figures = new List<PlacedFigure>();
        var x = r.MidX - (widths * scale / 2);
        foreach (var f in cast)
        {
            var w = ComicFigures.HalfWidth(f) * 2 * 1.1f * scale;
            var jitter = ((float)rng.NextDouble() - 0.5f) * r.Height * 0.02f;
            var floats = f == Figure.Star || (f == Figure.Owl && scene == Scene.Sky);
            var feet = groundY + jitter - (floats ? r.Height * 0.14f : 0);
            figures.Add(new PlacedFigure(f, x + (w / 2), feet, scale, speakers.Contains(f)));
            x += w;
        }

        return new PanelPlan(r, scene, time, groundY, figures, lines, rng.Next());
    }

    private static List<SKRect> Frames((float Height, float[] Columns)[] template)
    {
        var rects = new List<SKRect>();
        var contentWidth = PageWidth - (2 * Margin);
        var contentHeight = PageHeight - (2 * Margin) - FooterHeight;
        var usableHeight = contentHeight - (Gutter * (template.Length - 1));
        var y = Margin;
        foreach (var (h, columns) in template)
        {
            var rowHeight = usableHeight * h;
            var usableWidth = contentWidth - (Gutter * (columns.Length - 1));
            var x = Margin;
            foreach (var w in columns)
            {
                var colWidth = usableWidth * w;
                rects.Add(new SKRect(x, y, x + colWidth, y + rowHeight));
                x += colWidth + Gutter;
            }

            y += rowHeight + Gutter;
        }

        return rects;
    }
}
