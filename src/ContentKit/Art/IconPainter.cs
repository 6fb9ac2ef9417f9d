/*
 * Turns an icon name into a white glyph with a drop shadow on a transparent square. Paint has
 * Glyph draw the plain shape on a bitmap of its own, then puts that picture down twice: tinted,
 * blurred and 4 px lower as the shadow, then unchanged on top. Because the shape is finished
 * first, holes cut with the Clear blend mode are real holes, and the shadow has them too. A new
 * icon needs both an entry in Names and a case in Glyph. Coordinates are pixels with the centre at
 * (64, 64) and y pointing down.
 */
using SkiaSharp;

namespace ContentKit.Art;

/// <summary>128 x 128 white glyph icons with a soft shadow, meant to sit on the coloured round button.</summary>
public static class IconPainter
{
    /// <summary>
    /// The glyph coordinates are written for 128 and are not scaled, so changing this alone would
    /// crop the icons or leave them off centre.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Each name here has a case in Glyph. The two are matched as plain strings, so a spelling that
    /// differs ends in an exception when that icon is painted.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "back", "sound_on", "sound_off", "info", "instagram", "facebook", "youtube", "load", "delete", "lock", "check",
        "close", "next", "options", "arrow_left", "arrow_right", "zoom", "tap_left", "tap_right", "pinch",
        "pages_one", "pages_two", "pages_auto", "read_ltr", "read_rtl", "fit_page", "fit_width", "fit_height", "fit_original", "thumbnails",
        "panels", "strip",
    ];

    /// <summary>
    /// The caller owns the returned bitmap. A name without a case in Glyph throws
    /// ArgumentException.
    /// </summary>
    public static SKBitmap Paint(string name)
    {
        var bitmap = ArtDrawing.NewBitmap(Size, Size);
        using var canvas = new SKCanvas(bitmap);

        // The glyph is drawn into a layer, then the layer is shadowed and composited.
        using var glyph = ArtDrawing.NewBitmap(Size, Size);
        // The block closes the glyph canvas before the picture is taken from its bitmap, so the
        // drawing is complete by then.
        using (var g = new SKCanvas(glyph))
        {
            Glyph(g, name);
        }

        using var image = SKImage.FromBitmap(glyph);
        using var shadow = new SKPaint { IsAntialias = true };
        // SrcIn replaces the white with ink but keeps the glyph's coverage, so faint parts cast
        // faint shadows: a stroke at alpha 150 gives a shadow of about 65 instead of 110.
        shadow.ColorFilter = SKColorFilter.CreateBlendMode(Palette.Ink.WithAlpha(110), SKBlendMode.SrcIn);
        shadow.ImageFilter = SKImageFilter.CreateBlur(3f, 3f);
        // The shadow goes down first so that the sharp glyph covers it, leaving the blurred rim
        // and the lower edge visible.
        canvas.DrawImage(image, 0, 4, shadow);
        canvas.DrawImage(image, 0, 0);
        canvas.Flush();
        return bitmap;
    }

    private static void Glyph(SKCanvas c, string name)
    {
        var white = Palette.White;
        // The line weights are shared to make the icons look like one set: 13 for main strokes and
        // 9 for frames and details. Cases that need another weight make their own.
        using var line = ArtDrawing.Stroke(white, 13);
        using var thin = ArtDrawing.Stroke(white, 9);
        using var fill = ArtDrawing.Fill(white);
        // Clear erases to transparent whatever the paint colour is. It only affects what is
        // already on the glyph bitmap, so cut-outs must be drawn after the shape they cut.
        using var clear = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear, Style = SKPaintStyle.Fill };
        using var clearLine = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round };
        switch (name)
        {
            case "back":
            {
                using var p = new SKPath();
                // The first stroke is the arrowhead with its tip at (28, 56). The second is the
                // shaft, which runs right, bends down and comes back at y 98, making a return
                // arrow.
                p.MoveTo(54, 30);
                p.LineTo(28, 56);
                p.LineTo(54, 82);
                p.MoveTo(30, 56);
                p.LineTo(76, 56);
                p.QuadTo(100, 56, 100, 78);
                p.QuadTo(100, 98, 76, 98);
                p.LineTo(64, 98);
                c.DrawPath(p, line);
                break;
            }

            case "sound_on":
            case "sound_off":
            {
                // Both sound icons start from the same speaker, so only the marks to its right
                // differ.
                Speaker(c, fill);
                if (name == "sound_on")
                {
                    // Both arcs sweep from -50 to 50 degrees and are centred on y 64, so they open
                    // evenly above and below the speaker's axis. They reach x 86 and 108.
                    c.DrawArc(new SKRect(58, 42, 86, 86), -50, 100, false, thin);
                    c.DrawArc(new SKRect(56, 26, 108, 102), -50, 100, false, thin);
                }
                else
                {
                    // The cross is centred on (89, 64) and starts at x 74, clear of the speaker,
                    // whose path ends at 62.
                    c.DrawLine(74, 48, 104, 80, thin);
                    c.DrawLine(104, 48, 74, 80, thin);
                }

                break;
            }

            case "info":
                c.DrawCircle(64, 64, 46, thin);
                c.DrawCircle(64, 40, 8, fill);
                c.DrawLine(64, 58, 64, 90, line);
                break;
            case "instagram":
                c.DrawRoundRect(new SKRect(22, 22, 106, 106), 26, 26, thin);
                c.DrawCircle(64, 64, 19, thin);
                c.DrawCircle(88, 40, 7, fill);
                break;
            case "facebook":
            {
                c.DrawRoundRect(new SKRect(22, 22, 106, 106), 24, 24, fill);
                using var f = new SKPath();
                f.MoveTo(86, 36);
                f.LineTo(76, 36);
                f.QuadTo(64, 36, 64, 50);
                // The stem runs to y 108, past the square's lower edge at 106, so the cut-out
                // letter opens at the bottom.
                f.LineTo(64, 108);
                f.MoveTo(52, 64);
                f.LineTo(84, 64);
                // The black never shows, since the Clear mode set next turns this stroke into an
                // eraser.
                using var cut = ArtDrawing.Stroke(SKColors.Black, 14);
                cut.BlendMode = SKBlendMode.Clear;
                // Flat caps end the cut exactly at the path's ends; round ones would eat 7 px
                // further into the square.
                cut.StrokeCap = SKStrokeCap.Butt;
                c.DrawPath(f, cut);
                break;
            }

            case "youtube":
            {
                c.DrawRoundRect(new SKRect(14, 32, 114, 96), 22, 22, fill);
                using var play = new SKPath();
                play.MoveTo(54, 48);
                play.LineTo(82, 64);
                play.LineTo(54, 80);
                play.Close();
                // The triangle is erased from the filled plate, so the button colour shows through
                // it.
                c.DrawPath(play, clear);
                break;
            }

            case "load":
            {
                // The shaft stops at y 78, just above the head's tip at 80, so its end stays
                // within the strokes of the head. The tray below starts at 84.
                c.DrawLine(64, 20, 64, 78, line);
                using var head = new SKPath();
                head.MoveTo(40, 56);
                head.LineTo(64, 80);
                head.LineTo(88, 56);
                c.DrawPath(head, line);
                using var tray = new SKPath();
                tray.MoveTo(24, 84);
                tray.LineTo(24, 104);
                tray.LineTo(104, 104);
                tray.LineTo(104, 84);
                c.DrawPath(tray, line);
                break;
            }

            case "delete":
                // The bin body starts at y 42 and the lid ends at 40, and that 2 px gap is what
                // separates them. The handle overlaps the lid from 28 to 32, so those two read as
                // one piece.
                c.DrawRoundRect(new SKRect(34, 42, 94, 108), 10, 10, fill);
                c.DrawRoundRect(new SKRect(24, 28, 104, 40), 6, 6, fill);
                c.DrawRoundRect(new SKRect(52, 18, 76, 32), 6, 6, fill);
                // The two slots are erased from the body and so have to follow it.
                c.DrawLine(52, 56, 52, 94, clearLine);
                c.DrawLine(76, 56, 76, 94, clearLine);
                break;
            case "lock":
                // The half circle ends at y 44 on both sides, exactly where the straight legs
                // begin. The legs run to 60, under the body that starts at 56, so no gap opens
                // between them.
                c.DrawArc(new SKRect(40, 18, 88, 70), 180, 180, false, line);
                c.DrawLine(40, 44, 40, 60, line);
                c.DrawLine(88, 44, 88, 60, line);
                c.DrawRoundRect(new SKRect(28, 56, 100, 110), 14, 14, fill);
                // The keyhole is a circle down to y 86 and a slot from 80; the overlap joins them
                // into one hole.
                c.DrawCircle(64, 78, 8, clear);
                c.DrawRect(new SKRect(60, 80, 68, 96), clear);
                break;
            case "check":
            {
                using var p = new SKPath();
                p.MoveTo(26, 66);
                p.LineTo(52, 92);
                p.LineTo(102, 38);
                using var heavy = ArtDrawing.Stroke(white, 17);
                c.DrawPath(p, heavy);
                break;
            }

            case "close":
                c.DrawLine(34, 34, 94, 94, line);
                c.DrawLine(94, 34, 34, 94, line);
                break;
            case "next":
            {
                // The shaft ends 4 px short of the tip at x 100, so it does not poke out through
                // the arrowhead.
                c.DrawLine(24, 64, 96, 64, line);
                using var p = new SKPath();
                p.MoveTo(70, 36);
                p.LineTo(100, 64);
                p.LineTo(70, 92);
                c.DrawPath(p, line);
                break;
            }

            case "options":
                Gear(c, fill, clear);
                break;
            case "arrow_left":
            case "arrow_right":
            {
                // The factor s mirrors the chevron about x 64: with 1 the tip is at 42 and the
                // ends at 80, with -1 the tip is at 86 and the ends at 48.
                var s = name == "arrow_left" ? 1 : -1;
                using var p = new SKPath();
                p.MoveTo(64 + (s * 16), 26);
                p.LineTo(64 - (s * 22), 64);
                p.LineTo(64 + (s * 16), 102);
                using var heavy = ArtDrawing.Stroke(white, 17);
                c.DrawPath(p, heavy);
                break;
            }

            case "zoom":
                c.DrawCircle(54, 54, 32, line);
                using (var handle = ArtDrawing.Stroke(white, 18))
                {
                    // The handle starts at (78, 78), right on the edge of the lens, whose ring
                    // passes about (77, 77) on the diagonal.
                    c.DrawLine(78, 78, 104, 104, handle);
                }

                c.DrawLine(40, 54, 68, 54, thin);
                c.DrawLine(54, 40, 54, 68, thin);
                break;
            case "tap_left":
            case "tap_right":
            {
                var left = name == "tap_left";
                c.DrawRoundRect(new SKRect(30, 12, 98, 116), 14, 14, thin);
                using var half = ArtDrawing.Fill(white.WithAlpha(110));
                // The tinted half covers x 36 to 64 or 64 to 92, so the halves meet on the centre
                // line. The solid dot and ring then mark the tap on that side.
                c.DrawRoundRect(left ? new SKRect(36, 18, 64, 110) : new SKRect(64, 18, 92, 110), 8, 8, half);
                var x = left ? 48f : 80f;
                c.DrawCircle(x, 64, 10, fill);
                using var ripple = ArtDrawing.Stroke(white, 5);
                c.DrawCircle(x, 64, 20, ripple);
                break;
            }

            case "pinch":
            {
                c.DrawCircle(46, 82, 11, fill);
                c.DrawCircle(82, 46, 11, fill);
                // Each arrow is a diagonal stroke followed by a corner at its outer end. The
                // second is the first with x and y swapped, so (16, 112) becomes (112, 16), and
                // both point away from the finger dots.
                using var arrows = new SKPath();
                arrows.MoveTo(34, 94);
                arrows.LineTo(16, 112);
                arrows.MoveTo(16, 94);
                arrows.LineTo(16, 112);
                arrows.LineTo(34, 112);
                arrows.MoveTo(94, 34);
                arrows.LineTo(112, 16);
                arrows.MoveTo(94, 16);
                arrows.LineTo(112, 16);
                arrows.LineTo(112, 34);
                c.DrawPath(arrows, thin);
                break;
            }

            case "pages_one":
                c.DrawRoundRect(new SKRect(38, 20, 90, 108), 8, 8, thin);
                break;
            case "pages_two":
            case "pages_auto":
            {
                c.DrawRoundRect(new SKRect(14, 24, 62, 104), 8, 8, thin);
                // The second page is solid for pages_two and dimmed to alpha 120 for pages_auto,
                // showing that it appears only sometimes.
                using var second = ArtDrawing.Stroke(white.WithAlpha(name == "pages_auto" ? (byte)120 : (byte)255), 9);
                c.DrawRoundRect(new SKRect(66, 24, 114, 104), 8, 8, second);
                if (name == "pages_auto")
                {
                    // The window's shape decides: a small landscape frame in the corner.
                    c.DrawRoundRect(new SKRect(74, 78, 112, 104), 4, 4, fill);
                }

                break;
            }

            case "read_ltr":
            case "read_rtl":
            {
                // A page with lines of text, and an arrow under it the way the pages go.
                c.DrawRoundRect(new SKRect(34, 14, 94, 78), 8, 8, thin);
                using var text = ArtDrawing.Stroke(white, 6);
                c.DrawLine(46, 34, 82, 34, text);
                c.DrawLine(46, 48, 82, 48, text);
                c.DrawLine(46, 62, 70, 62, text);
                var rtl = name == "read_rtl";
                // The arrow runs from 24 to 104 or the other way round. The head's arms start 20
                // px behind the tip in both cases: 84 for left to right, 44 for right to left.
                float from = rtl ? 104 : 24, to = rtl ? 24 : 104, head = rtl ? 44 : 84;
                using var arrow = new SKPath();
                arrow.MoveTo(from, 100);
                arrow.LineTo(to, 100);
                arrow.MoveTo(head, 84);
                arrow.LineTo(to, 100);
                arrow.LineTo(head, 116);
                c.DrawPath(arrow, thin);
                break;
            }

            case "fit_page":
            case "fit_width":
            case "fit_height":
            case "fit_original":
            {
                // The window as a frame, and what the page does in it.
                c.DrawRoundRect(new SKRect(12, 22, 116, 106), 10, 10, thin);
                using var marks = ArtDrawing.Stroke(white, 8);
                // Only the four fit names get here, and they share the frame drawn above.
                switch (name)
                {
                    case "fit_page":
                        // The page is centred on (64, 64) and stands clear of the frame on all
                        // sides, so it reads as seen whole.
                        c.DrawRoundRect(new SKRect(46, 34, 82, 94), 4, 4, fill);
                        break;
                    case "fit_width":
                    {
                        using var p = new SKPath();
                        // One path holds the shaft and both heads. The tips at x 26 and 102 stay
                        // inside the frame, which runs from 12 to 116.
                        p.MoveTo(26, 64);
                        p.LineTo(102, 64);
                        p.MoveTo(40, 50);
                        p.LineTo(26, 64);
                        p.LineTo(40, 78);
                        p.MoveTo(88, 50);
                        p.LineTo(102, 64);
                        p.LineTo(88, 78);
                        c.DrawPath(p, marks);
                        break;
                    }

                    case "fit_height":
                    {
                        using var p = new SKPath();
                        // The same double arrow turned upright. It is shorter, from y 34 to 94,
                        // because the frame is only 84 px high.
                        p.MoveTo(64, 34);
                        p.LineTo(64, 94);
                        p.MoveTo(50, 48);
                        p.LineTo(64, 34);
                        p.LineTo(78, 48);
                        p.MoveTo(50, 80);
                        p.LineTo(64, 94);
                        p.LineTo(78, 80);
                        c.DrawPath(p, marks);
                        break;
                    }

                    // The one name left at this point is fit_original.
                    default:
                        // "1:1": two strokes and a colon.
                        c.DrawLine(42, 42, 42, 88, marks);
                        c.DrawLine(86, 42, 86, 88, marks);
                        c.DrawCircle(64, 54, 5, fill);
                        c.DrawCircle(64, 76, 5, fill);
                        break;
                }

                break;
            }

            case "thumbnails":
                for (var row = 0; row < 2; row++)
                {
                    for (var col = 0; col < 3; col++)
                    {
                        // Cells are 28 by 34 with 8 px gaps. Columns start at x 14, 50 and 86 and
                        // rows at y 26 and 68, so the grid ends at (114, 102) and is centred in
                        // the square.
                        var x = 14 + (col * 36);
                        var y = 26 + (row * 42);
                        c.DrawRoundRect(new SKRect(x, y, x + 28, y + 34), 4, 4, fill);
                    }
                }

                break;
            case "panels":
            {
                // The page in view whole, its neighbours half in view either side, and arrows to them.
                c.DrawRoundRect(new SKRect(40, 18, 88, 90), 7, 7, fill);
                // The neighbours are single strokes at reduced alpha, so the solid page in the
                // middle stands out.
                using var side = ArtDrawing.Stroke(white.WithAlpha(150), 8);
                c.DrawLine(24, 24, 24, 84, side);
                c.DrawLine(104, 24, 104, 84, side);
                using var arrows = new SKPath();
                // The two chevrons mirror each other about x 64, with tips at 20 and 108, and sit
                // below the page, which ends at y 90.
                arrows.MoveTo(34, 100);
                arrows.LineTo(20, 110);
                arrows.LineTo(34, 120);
                arrows.MoveTo(94, 100);
                arrows.LineTo(108, 110);
                arrows.LineTo(94, 120);
                c.DrawPath(arrows, thin);
                break;
            }

            case "strip":
            {
                // Pages stacked in a column, cut by the frame, and an arrow down it.
                c.DrawRoundRect(new SKRect(30, 10, 78, 52), 6, 6, fill);
                c.DrawRoundRect(new SKRect(30, 60, 78, 102), 6, 6, fill);
                // Pages repeat every 50 px, at y 10, 60 and 110. The third is only 8 px high and
                // has square corners, so it looks cut off rather than short.
                c.DrawRect(new SKRect(30, 110, 78, 118), fill);
                using var arrow = new SKPath();
                // The arrow has its own column at x 88 to 112, to the right of the pages, which
                // end at 78.
                arrow.MoveTo(100, 22);
                arrow.LineTo(100, 104);
                arrow.MoveTo(88, 90);
                arrow.LineTo(100, 104);
                arrow.LineTo(112, 90);
                c.DrawPath(arrow, thin);
                break;
            }

            default:
                // An unknown name fails here instead of yielding an empty icon, which would be
                // easy to overlook on a button.
                throw new ArgumentException($"No icon is drawn for {name}.", nameof(name));
        }
    }

    private static void Speaker(SKCanvas c, SKPaint fill)
    {
        using var p = new SKPath();
        p.MoveTo(18, 50);
        p.LineTo(38, 50);
        p.LineTo(62, 28);
        p.LineTo(62, 100);
        p.LineTo(38, 78);
        p.LineTo(18, 78);
        p.Close();
        // Stroking over the fill grows the speaker by 4 px all round, so its visible front edge
        // lies at x 66 rather than 62.
        using var rounded = ArtDrawing.Stroke(Palette.White, 8);
        c.DrawPath(p, fill);
        c.DrawPath(p, rounded);
    }

    private static void Gear(SKCanvas c, SKPaint fill, SKPaint clear)
    {
        using var gear = new SKPath();
        gear.AddCircle(64, 64, 34);
        for (var i = 0; i < 8; i++)
        {
            // Save and Restore make each turn start from upright. Without them the angles would
            // add up, and the third tooth would land at 135 degrees instead of 90.
            c.Save();
            c.RotateDegrees(i * 45, 64, 64);
            // The tooth is drawn at the top and turned into place. It reaches down to y 40 while
            // the disc starts at 30, so the two overlap with no seam.
            c.DrawRoundRect(new SKRect(54, 14, 74, 40), 6, 6, fill);
            c.Restore();
        }

        c.DrawPath(gear, fill);
        // The hub is erased last, as the disc would otherwise fill it again.
        c.DrawCircle(64, 64, 14, clear);
    }
}
