/*
 * Paints one cast member at a time with Skia, in a local space where up is negative y. Paint is
 * the entry point: it expects a canvas already moved and scaled to the figure's place, then either
 * hands a freshly rolled pose to a rig or calls a drawing method made of fixed coordinates. Those
 * methods paint back to front, since later shapes cover earlier ones, and share Mouth for talking
 * and silent faces. Height and HalfWidth hold nominal sizes in the same units; they are constants,
 * not measured from the drawings, so a resized drawing needs them changed by hand.
 */
using ContentKit.Art;
using SkiaSharp;

namespace ContentKit.Samples;

/// <summary>
/// Draws the cast in character space (feet at the origin, y down): the frog and the owl through
/// their rigs, the hedgehog, the snail and the star as whole drawings in the same style.
/// </summary>
internal sealed class ComicFigures
{
    /// <summary>
    /// Outline width in character units, so it shrinks and grows with the scale the caller puts on
    /// the canvas.
    /// </summary>
    private const float Line = 7;
    /// <summary>
    /// The rigs are built once per instance and reused; what differs between drawings travels in
    /// the CharacterPose.
    /// </summary>
    private readonly CharacterRig frog = CharacterRig.Frog();
    private readonly CharacterRig owl = CharacterRig.Helper();

    /// <summary>Height of the figure in character units, top of head to feet.</summary>
    public static float Height(Figure figure) => figure switch
    {
        Figure.Frog => 500,
        Figure.Owl => 450,
        Figure.Hedgehog => 330,
        Figure.Snail => 280,
        Figure.Star => 240,
        _ => 0,
    };

    /// <summary>Half the figure's width in character units, used to space the cast.</summary>
    public static float HalfWidth(Figure figure) => figure switch
    {
        Figure.Frog => 270,
        Figure.Owl => 160,
        Figure.Hedgehog => 190,
        Figure.Snail => 200,
        Figure.Star => 130,
        _ => 0,
    };

    /// <summary>
    /// Only the frog and the owl take numbers from rng. The caller goes on using the same
    /// generator, so adding or removing a draw in a pose changes whatever is rolled after it in
    /// that panel. A figure without a case, such as the narrator, paints nothing.
    /// </summary>
    public void Paint(SKCanvas canvas, Figure figure, bool talking, Random rng)
    {
        switch (figure)
        {
            case Figure.Frog:
                frog.DrawPose(canvas, FrogPose(talking, rng));
                break;
            case Figure.Owl:
                owl.DrawPose(canvas, OwlPose(talking, rng));
                break;
            case Figure.Hedgehog:
                Hedgehog(canvas, talking);
                break;
            case Figure.Snail:
                Snail(canvas, talking);
                break;
            case Figure.Star:
                Star(canvas, talking);
                break;
        }
    }

    private static CharacterPose FrogPose(bool talking, Random rng)
    {
        // NextDouble lies in 0 to 1, so the head tilt falls between -7 and 7.
        var rotations = new Dictionary<string, float> { ["head"] = (float)((rng.NextDouble() - 0.5) * 14) };
        // About six talking frogs in ten wave; the short-circuit means a silent frog does not
        // spend a random number here.
        if (talking && rng.NextDouble() < 0.6)
        {
            // One arm up in a wave: positive turns the left arm outwards, negative the right one.
            if (rng.Next(2) == 0)
            {
                rotations["front_leg_left"] = 110;
            }
            else
            {
                rotations["front_leg_right"] = -110;
            }
        }

        // A silent frog has its eyes closed about 15 times in 100. A talking one never does, and
        // skips that roll.
        return new CharacterPose { Rotations = rotations, Talking = talking, EyesClosed = !talking && rng.NextDouble() < 0.15 };
    }

    private static CharacterPose OwlPose(bool talking, Random rng)
    {
        var rotations = new Dictionary<string, float> { ["head"] = (float)((rng.NextDouble() - 0.5) * 18) };
        if (talking)
        {
            // Next(40) gives 0 to 39, so the raised wing is turned by -60 to -99.
            rotations["wing_right"] = -60 - rng.Next(40);
        }

        return new CharacterPose { Rotations = rotations, Talking = talking };
    }

    private static void Hedgehog(SKCanvas c, bool talking)
    {
        // Spiky back: a ring of rounded spines around the upper body.
        using var spines = new SKPath();
        for (var i = 0; i < 15; i++)
        {
            // The angle runs from 1.05π to 1.95π, the upper half of the circle because y points
            // down. The middle spine, i = 7, is at 1.5π: its base centre is (0, -290) and its tip
            // (0, -345).
            var a = MathF.PI * (1.05f + (i * 0.9f / 14f));
            var baseX = MathF.Cos(a) * 150;
            var baseY = -150 + (MathF.Sin(a) * 140);
            var tipX = MathF.Cos(a) * 205;
            var tipY = -150 + (MathF.Sin(a) * 195);
            // A vector of length 28 at right angles to the spine, which makes each base 56 wide.
            // At i = 7 it is (28, 0), so the base spans x from -28 to 28.
            var side = new SKPoint(-MathF.Sin(a) * 28, MathF.Cos(a) * 28);
            spines.MoveTo(baseX - side.X, baseY - side.Y);
            spines.LineTo(tipX, tipY);
            spines.LineTo(baseX + side.X, baseY + side.Y);
            spines.Close();
        }

        // The oval reaches up to -300 and so swallows the middle spine's base at -290, leaving no
        // gap between body and spines.
        spines.AddOval(new SKRect(-170, -300, 170, -10));
        // Simplify merges the overlapping contours into one silhouette; without it the outline
        // would also run through the inside of the body. If it returns null, a copy is used, so
        // that back and spines remain separate objects to dispose.
        using var back = spines.Simplify() ?? new SKPath(spines);
        var spineColor = new SKColor(0x8A, 0x6A, 0x55);
        ArtDrawing.SoftShadow(c, back, 0, 8, 10, 60);
        ArtDrawing.Shape(c, back, spineColor, Line);
        using var face = ArtDrawing.Ellipse(0, -120, 120, 105);
        ArtDrawing.Shape(c, face, new SKColor(0xF0, 0xD2, 0xAE), Line);
        ArtDrawing.Sheen(c, face, 0.3f);
        using var cap = new SKPath();
        cap.MoveTo(-95, -240);
        // A quadratic curve reaches only halfway to its control point, so the cap peaks at -285,
        // not -330. The pom below, centred at -292, sits on that peak.
        cap.QuadTo(0, -330, 95, -240);
        cap.Close();
        ArtDrawing.Shape(c, cap, Palette.Coral, Line);
        using var pom = ArtDrawing.Circle(0, -292, 18);
        ArtDrawing.Shape(c, pom, Palette.Cream, 5);
        using var eye = ArtDrawing.Fill(Palette.Ink);
        c.DrawCircle(-45, -140, 14, eye);
        c.DrawCircle(45, -140, 14, eye);
        using var shine = ArtDrawing.Fill(Palette.White);
        c.DrawCircle(-49, -145, 5, shine);
        c.DrawCircle(41, -145, 5, shine);
        using var nose = ArtDrawing.Fill(Palette.Ink);
        c.DrawOval(new SKRect(-18, -112, 18, -88), nose);
        using var blush = ArtDrawing.Fill(Palette.Blush.WithAlpha(170));
        c.DrawOval(new SKRect(-95, -112, -60, -92), blush);
        c.DrawOval(new SKRect(60, -112, 95, -92), blush);
        Mouth(c, 0, -62, 26, talking);
        using var foot = ArtDrawing.Fill(new SKColor(0xE0, 0xB8, 0x90));
        using var footLine = ArtDrawing.Stroke(Palette.Ink, 5);
        // The feet come last to cover the lower edge of the body, and reach 8 units below the
        // ground line.
        foreach (var x in new[] { -70f, 70f })
        {
            c.DrawOval(new SKRect(x - 36, -24, x + 36, 8), foot);
            c.DrawOval(new SKRect(x - 36, -24, x + 36, 8), footLine);
        }
    }

    private static void Snail(SKCanvas c, bool talking)
    {
        using var body = new SKPath();
        // One closed outline, from the tail along the back at y = -40, up the neck to the head at
        // -215, and down to the flat sole at y = 0.
        body.MoveTo(-190, 0);
        body.QuadTo(-190, -40, -120, -40);
        body.LineTo(70, -40);
        body.QuadTo(110, -60, 110, -150);
        body.QuadTo(110, -215, 150, -215);
        body.QuadTo(195, -215, 195, -150);
        body.LineTo(195, -20);
        body.QuadTo(195, 0, 170, 0);
        body.Close();
        var skin = new SKColor(0xB8, 0xD8, 0x8C);
        ArtDrawing.SoftShadow(c, body, 0, 6, 8, 50);
        ArtDrawing.Shape(c, body, skin, Line);
        using var stalk = ArtDrawing.Stroke(Palette.Ink, 6);
        // The stalks start at -205, inside the head, so no gap shows at their root; the balls then
        // cover their upper ends.
        c.DrawLine(135, -205, 120, -262, stalk);
        c.DrawLine(170, -205, 185, -262, stalk);
        using var ball = ArtDrawing.Fill(Palette.Ink);
        c.DrawCircle(120, -266, 12, ball);
        c.DrawCircle(185, -266, 12, ball);
        using var eyeShine = ArtDrawing.Fill(Palette.White);
        c.DrawCircle(116, -270, 4, eyeShine);
        c.DrawCircle(181, -270, 4, eyeShine);
        using var blush = ArtDrawing.Fill(Palette.Blush.WithAlpha(170));
        c.DrawOval(new SKRect(165, -160, 190, -145), blush);
        Mouth(c, 160, -128, 18, talking);

        // Painted after the body so that it hides part of the back. Its lowest point is -25, below
        // the back at -40, so the shell looks seated; its right edge at x = 80 stays clear of the
        // neck at 110.
        using var shell = ArtDrawing.Circle(-35, -140, 115);
        ArtDrawing.SoftShadow(c, shell, 6, 8, 10, 60);
        ArtDrawing.Shape(c, shell, Palette.Plum, Line);
        ArtDrawing.Sheen(c, shell, 0.35f);
        using var spiral = new SKPath();
        var centre = new SKPoint(-35, -140);
        for (var i = 0; i <= 60; i++)
        {
            var a = i * 0.22f;
            // The radius grows from 8 to 95 over 60 steps while the angle reaches 13.2 radians, a
            // little over two turns. It has to stay below the shell's radius of 115, with room for
            // half the 9-unit stroke.
            var r = 8 + (i * 1.45f);
            var p = new SKPoint(centre.X + (MathF.Cos(a) * r), centre.Y + (MathF.Sin(a) * r));
            if (i == 0)
            {
                spiral.MoveTo(p);
            }
            else
            {
                spiral.LineTo(p);
            }
        }

        using var spiralLine = ArtDrawing.Stroke(Palette.Lighter(Palette.Plum, 0.45f), 9);
        c.DrawPath(spiral, spiralLine);
    }

    private static void Star(SKCanvas c, bool talking)
    {
        ArtDrawing.Glow(c, 0, -120, 200, Palette.Sun.WithAlpha(0x70));
        var points = new List<SKPoint>();
        for (var i = 0; i < 10; i++)
        {
            // Steps of 36 degrees starting straight up, with even points on the outer radius and
            // odd ones on the inner. The first is (0, -240), the height given for the star.
            var a = (i * MathF.PI / 5) - (MathF.PI / 2);
            var r = i % 2 == 0 ? 120f : 62f;
            points.Add(new SKPoint(MathF.Cos(a) * r, -120 + (MathF.Sin(a) * r)));
        }

        using var star = ArtDrawing.Blob(points);
        ArtDrawing.Shape(c, star, Palette.Sun, Line);
        ArtDrawing.Sheen(c, star, 0.5f);
        using var eye = ArtDrawing.Fill(Palette.Ink);
        c.DrawOval(new SKRect(-34, -150, -14, -120), eye);
        c.DrawOval(new SKRect(14, -150, 34, -120), eye);
        using var shine = ArtDrawing.Fill(Palette.White);
        c.DrawCircle(-27, -141, 5, shine);
        c.DrawCircle(21, -141, 5, shine);
        using var blush = ArtDrawing.Fill(Palette.Blush.WithAlpha(200));
        c.DrawOval(new SKRect(-58, -118, -32, -104), blush);
        c.DrawOval(new SKRect(32, -118, 58, -104), blush);
        Mouth(c, 0, -100, 16, talking);
    }

    /// <summary>
    /// Draws a mouth around (x, y), where w is half its width and scales the curves too. Open, it
    /// is a filled shape reaching down to y + w: the hedgehog's, at -62 with w = 26, ends at -36.
    /// Closed, it is a single stroke whose middle dips to y + 0.25w.
    /// </summary>
    private static void Mouth(SKCanvas c, float x, float y, float w, bool open)
    {
        if (open)
        {
            using var mouth = new SKPath();
            mouth.MoveTo(x - w, y - (w * 0.3f));
            mouth.QuadTo(x, y - (w * 0.45f), x + w, y - (w * 0.3f));
            mouth.QuadTo(x + (w * 0.8f), y + w, x, y + w);
            mouth.QuadTo(x - (w * 0.8f), y + w, x - w, y - (w * 0.3f));
            mouth.Close();
            ArtDrawing.Shape(c, mouth, new SKColor(0x6A, 0x2E, 0x44), 5);
            return;
        }

        using var smile = new SKPath();
        smile.MoveTo(x - w, y - (w * 0.2f));
        smile.QuadTo(x, y + (w * 0.7f), x + w, y - (w * 0.2f));
        using var stroke = ArtDrawing.Stroke(Palette.Ink, 6);
        c.DrawPath(smile, stroke);
    }
}
