/*
 * Renders comic pages, title pages, covers and chapter row pictures into bitmaps, in two separate
 * passes: art without words, then text for one language. Page art goes through PaintPanel, which
 * draws scenery, figures and weather inside a clipped frame; title, cover and row pictures ask
 * PagePlanner.Place for a single panel and use the same method. The text pass paints on the canvas
 * it is given, so the art has to be there first, and a fresh copy of it is needed for each
 * language. Wrap does the line breaking for titles, captions and bubbles. Returned bitmaps are not
 * disposed here; they belong to the caller.
 */
using ContentKit.Art;
using SkiaSharp;

namespace ContentKit.Samples;

/// <summary>
/// Draws comic pages: the art of each panel once, then the captions and speech bubbles of one
/// language on a copy. Also the title page, book covers and chapter row images.
/// </summary>
internal sealed class ComicPainter(FontSet fonts)
{
    /// <summary>
    /// Bubble text starts at this size and drops in steps of 3 to the minimum: 42, 39, 36, 33, 30.
    /// FitText stops exactly on the minimum because the difference is a multiple of 3.
    /// </summary>
    private const float BubbleText = 42;
    private const float MinBubbleText = 30;
    private readonly ComicFigures figures = new();

    /// <summary>The page's art without any text: paper, panel scenes, figures and frames.</summary>
    public SKBitmap PaintArt(IReadOnlyList<PanelPlan> panels, int pageNumber)
    {
        var bitmap = ArtDrawing.NewBitmap(PagePlanner.PageWidth, PagePlanner.PageHeight);
        using var c = new SKCanvas(bitmap);
        c.Clear(Palette.Paper);
        foreach (var panel in panels)
        {
            PaintPanel(c, panel);
        }

        PageNumber(c, pageNumber);
        c.Flush();
        return bitmap;
    }

    /// <summary>Adds one language's captions and bubbles onto a page's art.</summary>
    public void PaintText(SKCanvas c, IReadOnlyList<PanelPlan> panels, string language)
    {
        foreach (var panel in panels)
        {
            PanelText(c, panel, language);
        }
    }

    /// <summary>
    /// Draws one panel in page coordinates. The order matters: the frame's shadow goes down before
    /// the clip, which would cut it off, and the border after the clip is lifted, so its full width
    /// shows and it covers the cut edges of the scene.
    /// </summary>
    public void PaintPanel(SKCanvas c, PanelPlan panel)
    {
        // One generator seeded from the plan serves scenery, figures and weather in turn, so the
        // order of these calls is part of what the seed determines.
        var rng = new Random(panel.Seed);
        using var frame = ArtDrawing.RoundRect(panel.Rect, 18);
        ArtDrawing.SoftShadow(c, frame, 0, 6, 8, 60);
        c.Save();
        c.ClipPath(frame, antialias: true);
        PanelScenery.Paint(c, panel.Rect, panel.Scene, panel.Time, panel.GroundY, rng);
        foreach (var f in panel.Figures)
        {
            // The shadow works in page coordinates, so it has to come before the translate and
            // scale below.
            Shadow(c, f);
            // This inner save keeps one figure's transform from reaching the next; the outer one
            // keeps the clip. Translating before scaling puts the figure's origin exactly at (X,
            // GroundY).
            c.Save();
            c.Translate(f.X, f.GroundY);
            c.Scale(f.Scale);
            figures.Paint(c, f.Figure, f.Talking, rng);
            c.Restore();
        }

        // Weather falls in front of the figures but is still cut to the frame.
        PanelScenery.Weather(c, panel.Rect, panel.Scene, rng);
        c.Restore();
        using var border = ArtDrawing.Stroke(Palette.Ink, 7);
        c.DrawPath(frame, border);
    }

    /// <summary>The chapter's opening page: a full illustration, the chapter number and name, the book's name.</summary>
    public SKBitmap PaintTitleArt(ChapterScript chapter, Random rng)
    {
        var bitmap = ArtDrawing.NewBitmap(PagePlanner.PageWidth, PagePlanner.PageHeight);
        using var c = new SKCanvas(bitmap);
        c.Clear(Palette.Paper);
        // The chapter needs at least one page: its first page sets the scene and time, while the
        // cast is the first four different figures met in page order.
        var first = chapter.Pages[0];
        var cast = chapter.Pages.SelectMany(p => p.Cast).Distinct().Take(4).ToList();
        var rect = new SKRect(PagePlanner.Margin, PagePlanner.Margin, PagePlanner.PageWidth - PagePlanner.Margin, PagePlanner.PageHeight - PagePlanner.Margin);
        var plan = PagePlanner.Place(rect, first.Scene, first.Time, cast, [], closeUp: false, [], rng);
        // Replaces the ground line passed to the scenery; each placed figure keeps the GroundY
        // that Place gave it.
        PaintPanel(c, plan with { GroundY = rect.Top + (rect.Height * 0.86f) });
        c.Flush();
        return bitmap;
    }

    public void PaintTitleText(SKCanvas c, BookScript book, ChapterScript chapter, string language)
    {
        var width = PagePlanner.PageWidth;
        using var titleFont = new SKFont(fonts.Rounded, 112) { Subpixel = true };
        var lines = Wrap(chapter.Name[language], titleFont, 1180);
        // Shrinks and wraps again until the title takes two lines or fewer. From 112 in steps of 8
        // the last size tested is 72, so the smallest result is 64; a title still longer then
        // keeps its extra lines.
        while (lines.Count > 2 && titleFont.Size > 70)
        {
            titleFont.Size -= 8;
            lines = Wrap(chapter.Name[language], titleFont, 1180);
        }

        var lineHeight = titleFont.Size * 1.2f;
        var top = 330f;
        // The banner grows with the title. Two lines at size 112 are 134.4 apart, giving a height
        // of 508.8 and a bottom edge at 838.8.
        var banner = new SKRect(150, top, width - 150, top + 240 + (lines.Count * lineHeight));
        using var shape = ArtDrawing.RoundRect(banner, 60);
        ArtDrawing.SoftShadow(c, shape, 0, 14, 16, 90);
        ArtDrawing.Shape(c, shape, Palette.Cream.WithAlpha(240), 8);

        using var labelFont = new SKFont(fonts.Bold, 48) { Subpixel = true };
        var label = $"{SampleStory.ChapterLabel[language]} {chapter.Number}";
        var labelWidth = labelFont.MeasureText(label) + 80;
        // The pill straddles the banner's top edge, from 290 to 374, with 40 units of padding on
        // either side of the label. Its corner radius of 42 is half its height, so the ends are
        // round.
        var pill = new SKRect((width - labelWidth) / 2, top - 40, (width + labelWidth) / 2, top + 44);
        using var pillShape = ArtDrawing.RoundRect(pill, 42);
        ArtDrawing.Shape(c, pillShape, Palette.Coral, 6);
        using var white = ArtDrawing.Fill(Palette.White);
        c.DrawText(label, width / 2f, pill.MidY + 17, SKTextAlign.Center, labelFont, white);

        // DrawText positions by baseline, hence the font size in the sum: at size 112 the first
        // title line stands at 542, below the pill.
        var y = top + 100 + titleFont.Size;
        foreach (var line in lines)
        {
            FontSet.TitleText(c, line, width / 2f, y, titleFont, Palette.Orange, Palette.Ink, 8);
            y += lineHeight;
        }

        using var bookFont = new SKFont(fonts.Bold, 50) { Subpixel = true };
        using var ink = ArtDrawing.Fill(Palette.Ink);
        c.DrawText(book.Name[language], width / 2f, banner.Bottom - 50, SKTextAlign.Center, bookFont, ink);
    }

    /// <summary>A portrait book cover: the book's scene and cast in a frame with a numbered badge, no words.</summary>
    public SKBitmap PaintCover(BookScript book, int seed)
    {
        // This generator feeds only the placement; PaintPanel makes its own from the plan's seed.
        // The book number is in the text so that each book has its own key.
        var rng = new Random(StableSeed.Of(seed, $"cover{book.Number}"));
        var bitmap = ArtDrawing.NewBitmap(800, 1200);
        using var c = new SKCanvas(bitmap);
        c.Clear(Palette.Paper);
        var rect = new SKRect(36, 36, 764, 1164);
        var plan = PagePlanner.Place(rect, book.CoverScene, book.CoverTime, book.CoverCast, [], closeUp: false, [], rng);
        PaintPanel(c, plan with { GroundY = rect.Top + (rect.Height * 0.88f) });
        using var badge = ArtDrawing.Circle(400, 230, 120);
        ArtDrawing.SoftShadow(c, badge, 0, 10, 12, 90);
        ArtDrawing.Shape(c, badge, Palette.Coral, 10, Palette.Cream);
        using var font = new SKFont(fonts.Rounded, 170) { Subpixel = true };
        FontSet.TitleText(c, book.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), 400, 292, font, Palette.Cream, Palette.Ink, 8);
        c.Flush();
        return bitmap;
    }

    /// <summary>A landscape picture for the chapter's row in the chapter panel.</summary>
    public SKBitmap PaintChapterImage(ChapterScript chapter, int seed)
    {
        var rng = new Random(StableSeed.Of(seed, $"row{chapter.Key}"));
        var bitmap = ArtDrawing.NewBitmap(640, 400);
        using var c = new SKCanvas(bitmap);
        var first = chapter.Pages[0];
        var cast = chapter.Pages.SelectMany(p => p.Cast).Distinct().Take(3).ToList();
        // The inset of 8 leaves room for the outer half of the 7-wide border. Unlike the cover,
        // the plan's own ground line is kept.
        var plan = PagePlanner.Place(new SKRect(8, 8, 632, 392), first.Scene, first.Time, cast, [], closeUp: false, [], rng);
        PaintPanel(c, plan);
        c.Flush();
        return bitmap;
    }

    /// <summary>
    /// A soft ellipse on the ground, as wide as the figure. The star floats, so its shadow lies
    /// lower, by 168 units times the scale, and is fainter. For a frog at scale 0.5 the ellipse is
    /// 270 wide and 43.2 high.
    /// </summary>
    private static void Shadow(SKCanvas c, PlacedFigure f)
    {
        var w = ComicFigures.HalfWidth(f.Figure) * f.Scale;
        var ground = f.Figure == Figure.Star ? f.GroundY + (ComicFigures.Height(Figure.Star) * f.Scale * 0.7f) : f.GroundY;
        using var paint = ArtDrawing.Fill(Palette.Ink.WithAlpha(f.Figure == Figure.Star ? (byte)35 : (byte)60));
        // The lower bound keeps the blur at 1 or more for very small figures.
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1, 14 * f.Scale));
        c.DrawOval(new SKRect(f.X - w, ground - (w * 0.16f), f.X + w, ground + (w * 0.16f)), paint);
    }

    private void PageNumber(SKCanvas c, int number)
    {
        using var font = new SKFont(fonts.Bold, 36);
        using var ink = ArtDrawing.Fill(Palette.Ink.WithAlpha(160));
        c.DrawText(number.ToString(System.Globalization.CultureInfo.InvariantCulture), PagePlanner.PageWidth / 2f, PagePlanner.PageHeight - 60, SKTextAlign.Center, font, ink);
    }

    private void PanelText(SKCanvas c, PanelPlan panel, string language)
    {
        var r = panel.Rect;
        // The running top edge for text: each caption moves it down by its own height plus 16, and
        // the bubbles start where the captions end.
        var y = r.Top + 22;
        foreach (var line in panel.Lines.Where(l => l.Speaker == Figure.Narrator))
        {
            y = Caption(c, r, y, line.Text[language]) + 16;
        }

        var speech = panel.Lines.Where(l => l.Speaker != Figure.Narrator).ToList();
        if (speech.Count == 0)
        {
            return;
        }

        // Equal columns with 18 at both sides and 18 between. For a panel 1000 wide and two
        // speakers this is (1000 - 36 - 18) / 2 = 473, with centres 254.5 and 745.5 from the left
        // edge.
        var columnWidth = (r.Width - 36 - ((speech.Count - 1) * 18)) / speech.Count;
        var maxWidth = speech.Count == 1 ? r.Width * 0.8f : columnWidth;
        for (var i = 0; i < speech.Count; i++)
        {
            var speaker = panel.Figures.FirstOrDefault(f => f.Figure == speech[i].Speaker);
            // A speaker who is not among the placed figures gets an anchor at the bottom centre of
            // the panel, so the tail points out of the picture.
            var anchor = speaker?.HeadTop ?? new SKPoint(r.MidX, r.Bottom);
            // The font is created in FitText but owned here, so it must live until the bubble is
            // drawn and then be disposed.
            var (font, lines, size) = FitText(speech[i].Text[language], maxWidth - 70, r.Height * 0.42f);
            using (font)
            {
                // A lone bubble centres over its speaker; several keep to their columns in
                // speaking order, wherever the speakers stand.
                var centreX = speech.Count == 1
                    ? anchor.X
                    : r.Left + 18 + (columnWidth / 2) + (i * (columnWidth + 18));
                // Each later bubble starts 26 lower than the one before, which shows the reading
                // order.
                var box = new SKRect(centreX - (size.Width / 2), y + (i * 26), centreX + (size.Width / 2), y + (i * 26) + size.Height);
                box = Clamp(box, r, 16);
                Bubble(c, box, anchor, lines, font);
            }
        }
    }

    /// <summary>
    /// Tries sizes from large to small and wraps anew each time, because smaller text fits more
    /// words on a line. With a limit of 168, three lines need 209.5 at size 42 and first fit at 30,
    /// with 164.5. At the minimum size the result is returned even if it is too high.
    /// </summary>
    private (SKFont Font, List<string> Lines, SKSize Size) FitText(string text, float maxTextWidth, float maxHeight)
    {
        var font = new SKFont(fonts.Bold, BubbleText) { Subpixel = true };
        while (true)
        {
            var lines = Wrap(text, font, maxTextWidth);
            // Max would throw on an empty list; Wrap returns at least one line, even for empty
            // text.
            var width = lines.Max(l => font.MeasureText(l));
            var size = new SKSize(width + 76, (lines.Count * font.Size * 1.25f) + 52);
            if (size.Height <= maxHeight || font.Size <= MinBubbleText)
            {
                return (font, lines, size);
            }

            font.Size -= 3;
        }
    }

    private void Bubble(SKCanvas c, SKRect box, SKPoint anchor, List<string> lines, SKFont font)
    {
        var radius = Math.Min(box.Height / 2, 60);
        using var body = ArtDrawing.RoundRect(box, radius);
        // The tail's root follows the speaker but is kept between the rounded corners, on the
        // straight part of the bottom edge.
        var baseX = Math.Clamp(anchor.X, box.Left + radius, box.Right - radius);
        SKPoint tip;
        if (anchor.Y > box.Bottom + 30)
        {
            var dx = anchor.X - baseX;
            var dy = anchor.Y - box.Bottom;
            var length = MathF.Sqrt((dx * dx) + (dy * dy));
            // The tail covers 70 percent of the way to the head, at most 110: a head 100 straight
            // below gives 70, one 200 below gives 110. The length is over 30 in this branch, so
            // the division cannot meet zero.
            var reach = Math.Min(110, length * 0.7f);
            tip = new SKPoint(baseX + (dx / length * reach), box.Bottom + (dy / length * reach));
        }
        else
        {
            // With the head level with the bubble or just below it, a tail aimed at it would be
            // flat or inverted; a fixed short one leans to the speaker's side instead.
            tip = new SKPoint(baseX + (anchor.X < baseX ? -30 : 30), box.Bottom + 50);
        }

        using var tail = new SKPath();
        // The root starts 6 above the bottom edge so that tail and body overlap, and the union has
        // one outline with no line across the join.
        tail.MoveTo(baseX - 26, box.Bottom - 6);
        tail.LineTo(tip);
        tail.LineTo(baseX + 26, box.Bottom - 6);
        tail.Close();
        using var shape = body.Op(tail, SKPathOp.Union);
        ArtDrawing.SoftShadow(c, shape, 0, 6, 6, 60);
        ArtDrawing.Shape(c, shape, Palette.White, 5);
        using var ink = ArtDrawing.Fill(Palette.Ink);
        var lineHeight = font.Size * 1.25f;
        // The 26 is half of the 52 that FitText adds to the height, and the line spacing must
        // match its 1.25 as well, or the text drifts from the middle.
        var y = box.Top + 26 + font.Size * 0.95f;
        foreach (var line in lines)
        {
            c.DrawText(line, box.MidX, y, SKTextAlign.Center, font, ink);
            y += lineHeight;
        }
    }

    /// <summary>
    /// Draws a narrator box at a fixed font size and returns its bottom edge, which PanelText uses
    /// to stack the next item. In a panel 1000 wide, text wraps at 840 and the box is at most 900,
    /// unless a single word is longer.
    /// </summary>
    private float Caption(SKCanvas c, SKRect r, float top, string text)
    {
        using var font = new SKFont(fonts.Regular, 38) { Subpixel = true };
        var lines = Wrap(text, font, (r.Width * 0.9f) - 60);
        var width = lines.Max(l => font.MeasureText(l)) + 60;
        var height = (lines.Count * font.Size * 1.25f) + 40;
        var box = new SKRect(r.Left + 18, top, r.Left + 18 + width, top + height);
        using var shape = ArtDrawing.RoundRect(box, 14);
        ArtDrawing.SoftShadow(c, shape, 0, 5, 5, 60);
        ArtDrawing.Shape(c, shape, new SKColor(0xFF, 0xE9, 0xA8), 4);
        using var ink = ArtDrawing.Fill(Palette.Ink);
        var y = box.Top + 20 + (font.Size * 0.95f);
        foreach (var line in lines)
        {
            c.DrawText(line, box.Left + 30, y, SKTextAlign.Left, font, ink);
            y += font.Size * 1.25f;
        }

        return box.Bottom;
    }

    /// <summary>
    /// Shifts a box sideways without resizing it; its vertical position is untouched. The left edge
    /// is tested first, so a box too wide for the space lines up on the left and may run over on
    /// the right.
    /// </summary>
    private static SKRect Clamp(SKRect box, SKRect within, float inset)
    {
        var dx = 0f;
        if (box.Left < within.Left + inset)
        {
            dx = within.Left + inset - box.Left;
        }
        else if (box.Right > within.Right - inset)
        {
            dx = within.Right - inset - box.Right;
        }

        return new SKRect(box.Left + dx, box.Top, box.Right + dx, box.Bottom);
    }

    /// <summary>Greedy word wrap; a word longer than the width gets a line of its own.</summary>
    public static List<string> Wrap(string text, SKFont font, float maxWidth)
    {
        var lines = new List<string>();
        var current = string.Empty;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            // The length test stops an overlong first word from leaving an empty line before it.
            if (current.Length > 0 && font.MeasureText(candidate) > maxWidth)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }

        if (current.Length > 0)
        {
            lines.Add(current);
        }

        // Callers take the widest line with Max, so blank text yields one empty line, not an empty
        // list.
        return lines.Count == 0 ? [string.Empty] : lines;
    }
}
