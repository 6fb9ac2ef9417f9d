/*
 * Builds the part list of a layered owl figure: Build returns one entry per body part, each with
 * its name, parent name, anchor point, bounding box, a flag and a callback that paints it. The
 * callbacks share one character space, where y grows downwards and the owl rises from about y = 0
 * into negative values, so none draws relative to its own part. Left and right parts come from the
 * same painter through a side of -1 or 1 that mirrors x. Children name their parent by string, so
 * renaming "body" or "head" means changing those references too.
 */
using SkiaSharp;

namespace ContentKit.Art;

/// <summary>The helper: a little round owl about 300 x 460 in character space.</summary>
internal static class OwlParts
{
    /// <summary>
    /// Outline width shared by the body, wings, head and eye whites; the feet and beaks use a
    /// thinner 5.
    /// </summary>
    private const float Line = 7;

    /// <summary>
    /// Parents are added before their children: body first, head before the eyes and beak. The flag
    /// is true only for the closed eyes and the open beak, the alternates to parts that carry
    /// false.
    /// </summary>
    public static List<RigPart> Build()
    {
        var parts = new List<RigPart>
        {
            new("body", null, new SKPoint(0, -30), new SKRect(-135, -300, 135, -5), false, Body),
        };
        // Each foreach pass has its own side variable, so the lambdas keep -1 and 1 apart even
        // when they run after the loop. A plain for counter would be shared by both.
        foreach (var side in new[] { -1, 1 })
        {
            var suffix = side < 0 ? "left" : "right";
            parts.Add(new RigPart("foot_" + suffix, "body", new SKPoint(side * 42, -22), Box(side, 5, 85, -40, 10), false, c => Foot(c, side)));
        }

        foreach (var side in new[] { -1, 1 })
        {
            var suffix = side < 0 ? "left" : "right";
            parts.Add(new RigPart("wing_" + suffix, "body", new SKPoint(side * 98, -218), Box(side, 70, 170, -245, -55), false, c => Wing(c, side)));
        }

        parts.Add(new RigPart("head", "body", new SKPoint(0, -228), new SKRect(-145, -450, 145, -190), false, Head));
        foreach (var side in new[] { -1, 1 })
        {
            var suffix = side < 0 ? "left" : "right";
            var centre = new SKPoint(side * 54, -318);
            // The open and closed eye use the same anchor and box, so one can replace the other
            // without shifting.
            parts.Add(new RigPart("eye_" + suffix, "head", centre, new SKRect(centre.X - 52, centre.Y - 52, centre.X + 52, centre.Y + 52), false, c => Eye(c, centre)));
            parts.Add(new RigPart("eye_" + suffix + "_closed", "head", centre, new SKRect(centre.X - 52, centre.Y - 52, centre.X + 52, centre.Y + 52), true, c => ClosedEye(c, centre)));
        }

        parts.Add(new RigPart("beak", "head", new SKPoint(0, -272), new SKRect(-30, -292, 30, -232), false, Beak));
        // This box reaches 10 lower than the closed beak's, because the lower half's tip is at y =
        // -226.
        parts.Add(new RigPart("beak_open", "head", new SKPoint(0, -272), new SKRect(-30, -292, 30, -222), true, BeakOpen));
        return parts;
    }

    /// <summary>
    /// Mirrors by swapping and negating the x edges, which keeps left below right. For a foot,
    /// inner 5 and outer 85 give 5 to 85 on side 1 and -85 to -5 on side -1.
    /// </summary>
    private static SKRect Box(int side, float inner, float outer, float top, float bottom) =>
        side < 0 ? new SKRect(-outer, top, -inner, bottom) : new SKRect(inner, top, outer, bottom);

    private static void Body(SKCanvas c)
    {
        using var body = ArtDrawing.Ellipse(0, -152, 118, 135);
        ArtDrawing.SoftShadow(c, body, 0, 8, 10, 60);
        ArtDrawing.Shape(c, body, Palette.OwlBrown, Line);
        using var belly = ArtDrawing.Ellipse(0, -128, 78, 95);
        ArtDrawing.Shape(c, belly, Palette.OwlLight);
        using var scallop = ArtDrawing.Stroke(Palette.Mix(Palette.OwlBrown, Palette.OwlLight, 0.4f), 5);
        // Rows hold 2, 3 and 2 marks at y = -175, -135 and -95. Subtracting half of count - 1
        // centres each row: x is -18 and 18 for two marks, or -36, 0 and 36 for three.
        for (var row = 0; row < 3; row++)
        {
            var y = -175 + (row * 40);
            var count = row == 1 ? 3 : 2;
            for (var k = 0; k < count; k++)
            {
                var x = (k - ((count - 1) / 2f)) * 36;
                // Angles run clockwise from the right, so 20 to 160 degrees traces the lower edge,
                // a shallow cup.
                c.DrawArc(new SKRect(x - 14, y - 10, x + 14, y + 10), 20, 140, false, scallop);
            }
        }

        ArtDrawing.Sheen(c, body, 0.25f);
    }

    private static void Foot(SKCanvas c, int side)
    {
        using var foot = new SKPath();
        // Three toes 20 wide sit 16 apart, so neighbours overlap by 4.
        for (var k = -1; k <= 1; k++)
        {
            foot.AddOval(new SKRect((side * 42) + (k * 16) - 10, -26, (side * 42) + (k * 16) + 10, 4));
        }

        // Merging the ovals removes their inner edges, so the outline follows the whole foot. If
        // Simplify returns null, a copy of the raw path is drawn instead.
        using var shape = foot.Simplify() ?? new SKPath(foot);
        ArtDrawing.Shape(c, shape, Palette.Orange, 5);
    }

    private static void Wing(SKCanvas c, int side)
    {
        var points = new List<SKPoint>
        {
            new(side * 92, -235),
            new(side * 130, -205),
            new(side * 150, -140),
            new(side * 138, -75),
            new(side * 112, -92),
            new(side * 92, -160),
        };
        using var wing = ArtDrawing.Blob(points);
        ArtDrawing.SoftShadow(c, wing, side * 4, 6, 6, 50);
        ArtDrawing.Shape(c, wing, Palette.OwlDark, Line);
        using var feather = ArtDrawing.Stroke(Palette.Mix(Palette.OwlDark, Palette.OwlLight, 0.35f), 5);
        for (var k = 0; k < 3; k++)
        {
            var y = -180 + (k * 30);
            c.DrawLine(side * 112, y, side * 135, y + 18, feather);
        }
    }

    private static void Head(SKCanvas c)
    {
        using var skull = ArtDrawing.Ellipse(0, -312, 130, 106);
        using var tufts = new SKPath();
        // The tuft bases lie inside the skull ellipse, so the union below leaves no gap and gives
        // one continuous outline. Moving a base point outside it would detach that corner.
        foreach (var side in new[] { -1, 1 })
        {
            tufts.MoveTo(side * 60, -390);
            tufts.QuadTo(side * 105, -420, side * 118, -445);
            tufts.QuadTo(side * 130, -390, side * 118, -350);
            tufts.Close();
        }

        using var head = skull.Op(tufts, SKPathOp.Union);
        ArtDrawing.SoftShadow(c, head, 0, 10, 12, 60);
        ArtDrawing.Shape(c, head, Palette.OwlBrown, Line);
        using var disc = new SKPath();
        disc.AddCircle(-54, -312, 64);
        // With radius 64 and centres 54 from the middle, the discs overlap; simplifying them drops
        // the seam between.
        disc.AddCircle(54, -312, 64);
        using var face = disc.Simplify() ?? new SKPath(disc);
        ArtDrawing.Shape(c, face, Palette.OwlLight);
        ArtDrawing.Sheen(c, head, 0.3f);
        using var brow = ArtDrawing.Stroke(Palette.OwlDark, 8);
        c.DrawArc(new SKRect(-110, -385, -10, -330), 200, 110, false, brow);
        // Mirror of the arc above: 200 to 310 degrees reflects to 230 to 340. Change both
        // together.
        c.DrawArc(new SKRect(10, -385, 110, -330), 230, 110, false, brow);
    }

    private static void Eye(SKCanvas c, SKPoint centre)
    {
        using var white = ArtDrawing.Circle(centre.X, centre.Y, 42);
        ArtDrawing.Shape(c, white, Palette.White, Line);
        using var iris = ArtDrawing.Fill(Palette.Amber);
        c.DrawCircle(centre.X, centre.Y + 3, 29, iris);
        using var pupil = ArtDrawing.Fill(Palette.Ink);
        c.DrawCircle(centre.X, centre.Y + 4, 17, pupil);
        using var shine = ArtDrawing.Fill(Palette.White);
        // The highlight shifts left on both eyes instead of mirroring, so the light seems to come
        // from one direction.
        c.DrawCircle(centre.X - 8, centre.Y - 6, 7, shine);
    }

    private static void ClosedEye(SKCanvas c, SKPoint centre)
    {
        using var lid = ArtDrawing.Circle(centre.X, centre.Y, 42);
        // Same radius as the eye white, filled in the face colour with a zero line width, so
        // mainly the lash arc stands out.
        ArtDrawing.Shape(c, lid, Palette.OwlLight, 0);
        using var line = ArtDrawing.Stroke(Palette.Ink, Line + 1);
        c.DrawArc(new SKRect(centre.X - 26, centre.Y - 16, centre.X + 26, centre.Y + 16), 200, 140, false, line);
    }

    private static void Beak(SKCanvas c)
    {
        using var beak = new SKPath();
        beak.MoveTo(-20, -285);
        beak.QuadTo(0, -292, 20, -285);
        beak.QuadTo(10, -255, 0, -238);
        beak.QuadTo(-10, -255, -20, -285);
        beak.Close();
        ArtDrawing.Shape(c, beak, Palette.Orange, 5);
    }

    private static void BeakOpen(SKCanvas c)
    {
        using var upper = new SKPath();
        upper.MoveTo(-20, -285);
        upper.QuadTo(0, -292, 20, -285);
        upper.QuadTo(10, -262, 0, -252);
        upper.QuadTo(-10, -262, -20, -285);
        upper.Close();
        using var lower = new SKPath();
        lower.MoveTo(-14, -250);
        lower.QuadTo(0, -244, 14, -250);
        lower.QuadTo(6, -232, 0, -226);
        lower.QuadTo(-6, -232, -14, -250);
        lower.Close();
        using var inside = ArtDrawing.Fill(new SKColor(0x6A, 0x2E, 0x44));
        // The mouth interior goes down first, so that the two halves cover its edges and it shows
        // only in the gap between them.
        c.DrawOval(new SKRect(-14, -262, 14, -240), inside);
        ArtDrawing.Shape(c, lower, Palette.Orange, 5);
        ArtDrawing.Shape(c, upper, Palette.Orange, 5);
    }
}
