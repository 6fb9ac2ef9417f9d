/*
 * Describes the frog as a list of parts, each with a parent, a pivot, bounds and a painter that
 * draws it at rest. CharacterRig takes the list from Build, applies the pose rotations to the
 * canvas and then calls the painters, so nothing here deals with posing. The origin lies between
 * the feet and y grows downwards, which is why heights are negative. Paired parts share one
 * painter, mirrored by a side of -1 for left and 1 for right. When a painter's shapes grow, the
 * bounds given in Build must grow too, since the part image is sized from them.
 */
using SkiaSharp;

namespace ContentKit.Art;

/// <summary>The friendly frog: a round sitting figure about 520 x 500 in character space.</summary>
internal static class FrogParts
{
    private const float Line = 7;

    /// <summary>
    /// List order is draw order: back legs, body, front legs, head, then the face. Parents are
    /// looked up by name, so a back leg can hang from the body although it is listed first.
    /// CharacterRig also picks eyes and mouths by name, so renaming a part can change when it is
    /// shown.
    /// </summary>
    public static List<RigPart> Build()
    {
        var parts = new List<RigPart>();
        // The loop variable is new on each pass, so each painter lambda keeps its own side.
        foreach (var side in new[] { -1, 1 })
        {
            var name = side < 0 ? "back_leg_left" : "back_leg_right";
            parts.Add(new RigPart(name, "body", new SKPoint(side * 100, -110), Box(side, 40, 285, -150, 12), false, c => BackLeg(c, side)));
        }

        // The body is the root: every other part hangs from it directly or through the head, so
        // rotating it turns the whole frog.
        parts.Add(new RigPart("body", null, new SKPoint(0, -60), new SKRect(-165, -330, 165, -20), false, Body));
        foreach (var side in new[] { -1, 1 })
        {
            var name = side < 0 ? "front_leg_left" : "front_leg_right";
            parts.Add(new RigPart(name, "body", new SKPoint(side * 88, -205), Box(side, 50, 165, -235, 0), false, c => FrontLeg(c, side)));
        }

        parts.Add(new RigPart("head", "body", new SKPoint(0, -250), new SKRect(-200, -505, 200, -200), false, Head));
        foreach (var side in new[] { -1, 1 })
        {
            var suffix = side < 0 ? "left" : "right";
            var centre = new SKPoint(side * 95, -425);
            parts.Add(new RigPart("eye_" + suffix, "head", centre, Around(centre, 60), false, c => Eye(c, centre, side)));
            // The closed eye shares pivot and bounds with the open one, so swapping them does not
            // move anything. It is hidden by default and appears when the pose has EyesClosed.
            parts.Add(new RigPart("eye_" + suffix + "_closed", "head", centre, Around(centre, 60), true, c => ClosedEye(c, centre)));
        }

        parts.Add(new RigPart("mouth", "head", new SKPoint(0, -285), new SKRect(-95, -320, 95, -240), false, Mouth));
        parts.Add(new RigPart("mouth_open", "head", new SKPoint(0, -285), new SKRect(-85, -312, 85, -210), true, MouthOpen));
        return parts;
    }

    /// <summary>
    /// Swaps and negates the edges on the left so that Left stays below Right: inner 40 and outer
    /// 285 become -285 to -40. Multiplying by side alone would give a negative width.
    /// </summary>
    private static SKRect Box(int side, float inner, float outer, float top, float bottom) =>
        side < 0 ? new SKRect(-outer, top, -inner, bottom) : new SKRect(inner, top, outer, bottom);

    private static SKRect Around(SKPoint c, float r) => new(c.X - r, c.Y - r, c.X + r, c.Y + r);

    private static void Body(SKCanvas c)
    {
        using var body = ArtDrawing.Ellipse(0, -175, 148, 140);
        ArtDrawing.SoftShadow(c, body, 0, 8, 10, 60);
        ArtDrawing.Shape(c, body, Palette.FrogGreen, Line);
        using var belly = ArtDrawing.Ellipse(0, -148, 100, 96);
        ArtDrawing.Shape(c, belly, Palette.FrogBelly);
        using var spot = ArtDrawing.Fill(Palette.FrogDark.WithAlpha(110));
        c.DrawCircle(-112, -215, 12, spot);
        c.DrawCircle(118, -190, 9, spot);
        ArtDrawing.Sheen(c, body, 0.3f);
    }

    private static void BackLeg(SKCanvas c, int side)
    {
        using var thigh = ArtDrawing.Ellipse(side * 140, -78, 90, 62);
        using var foot = new SKPath();
        foot.AddOval(new SKRect((side * 200) - 72, -40, (side * 200) + 72, -2));
        foreach (var k in new[] { 0, 1, 2 })
        {
            // On the right foot the toes sit at x 258, 264, 270 and y -30, -16, -2. With a radius
            // of 13 they reach x 283 and y 11, just inside the 285 and 12 given to Box.
            var tx = (side * 258) + (side * k * 6);
            var ty = -30 + (k * 14);
            foot.AddCircle(tx, ty, 13);
        }

        // The union gives thigh and foot one shared contour, so no ink line runs across the joint.
        using var leg = thigh.Op(foot, SKPathOp.Union);
        ArtDrawing.SoftShadow(c, leg, 0, 6, 8, 50);
        ArtDrawing.Shape(c, leg, Palette.FrogGreen, Line);
        using var stripe = ArtDrawing.Stroke(Palette.FrogDark.WithAlpha(120), 8);
        // The right arc mirrors the left: 200 to 260 degrees becomes -20 to -80, hence the
        // negative sweep.
        c.DrawArc(new SKRect((side * 140) - 55, -120, (side * 140) + 55, -40), side < 0 ? 200 : -20, side < 0 ? 60 : -60, false, stripe);
    }

    private static void FrontLeg(SKCanvas c, int side)
    {
        using var arm = new SKPath();
        // This is the same point as the part's pivot in Build, so the arm swings from the
        // shoulder; change both together.
        var shoulder = new SKPoint(side * 88, -205);
        var hand = new SKPoint(side * 108, -40);
        // The ink line is one Line wider on each side than the green one drawn over it, which
        // leaves a 7 px outline.
        using var armStroke = ArtDrawing.Stroke(Palette.Ink, 52 + (Line * 2));
        using var armFill = ArtDrawing.Stroke(Palette.FrogGreen, 52);
        c.DrawLine(shoulder, hand, armStroke);
        using var handPath = new SKPath();
        handPath.AddOval(new SKRect(hand.X - 40, hand.Y - 18, hand.X + 40, hand.Y + 18));
        handPath.AddCircle(hand.X - 30, hand.Y + 8, 12);
        handPath.AddCircle(hand.X, hand.Y + 14, 12);
        handPath.AddCircle(hand.X + 30, hand.Y + 8, 12);
        // Simplify merges the palm and fingers into one contour. If it yields null, a copy is
        // taken so that each using disposes its own path.
        using var handShape = handPath.Simplify() ?? new SKPath(handPath);
        ArtDrawing.Shape(c, handShape, Palette.FrogGreen, Line);
        // The green goes on after the hand, hiding the hand's outline where the arm enters it.
        c.DrawLine(shoulder, hand, armFill);
        using var sheen = ArtDrawing.Stroke(SKColors.White.WithAlpha(60), 14);
        c.DrawLine(shoulder.X - (side * 10), shoulder.Y + 10, hand.X - (side * 10), hand.Y - 30, sheen);
    }

    private static void Head(SKCanvas c)
    {
        using var face = ArtDrawing.Ellipse(0, -330, 188, 116);
        using var bumps = new SKPath();
        bumps.AddCircle(-95, -422, 70);
        bumps.AddCircle(95, -422, 70);
        // The two bumps are joined to the face before outlining. They lie behind the eyes, which
        // have a radius of 50 against their 70.
        using var head = face.Op(bumps, SKPathOp.Union);
        ArtDrawing.SoftShadow(c, head, 0, 10, 12, 60);
        ArtDrawing.Shape(c, head, Palette.FrogGreen, Line);
        ArtDrawing.Sheen(c, head, 0.35f);
        using var blush = ArtDrawing.Fill(Palette.Blush.WithAlpha(190));
        c.DrawOval(new SKRect(-160, -322, -96, -290), blush);
        c.DrawOval(new SKRect(96, -322, 160, -290), blush);
        using var nostril = ArtDrawing.Fill(Palette.FrogDark);
        c.DrawCircle(-22, -362, 6, nostril);
        c.DrawCircle(22, -362, 6, nostril);
    }

    private static void Eye(SKCanvas c, SKPoint centre, int side)
    {
        using var white = ArtDrawing.Circle(centre.X, centre.Y, 50);
        ArtDrawing.Shape(c, white, Palette.White, Line);
        using var pupil = ArtDrawing.Fill(Palette.Ink);
        // Subtracting side * 8 moves both pupils towards the nose: from -95 to -87 and from 95 to
        // 87.
        c.DrawCircle(centre.X - (side * 8), centre.Y + 6, 25, pupil);
        using var shine = ArtDrawing.Fill(Palette.White);
        // The highlight offsets are not multiplied by side, so both eyes catch the light from the
        // same direction.
        c.DrawCircle(centre.X - (side * 8) - 9, centre.Y - 4, 9, shine);
        c.DrawCircle(centre.X - (side * 8) + 8, centre.Y + 14, 4, shine);
    }

    private static void ClosedEye(SKCanvas c, SKPoint centre)
    {
        // The lid has the same radius as the open eye, so the outline stays put during a blink.
        using var lid = ArtDrawing.Circle(centre.X, centre.Y, 50);
        ArtDrawing.Shape(c, lid, Palette.FrogGreen, Line);
        using var line = ArtDrawing.Stroke(Palette.Ink, Line + 1);
        // With y pointing down, 20 to 160 degrees runs through the bottom of the oval, giving a
        // lid line that sags.
        c.DrawArc(new SKRect(centre.X - 30, centre.Y - 20, centre.X + 30, centre.Y + 20), 20, 140, false, line);
    }

    private static void Mouth(SKCanvas c)
    {
        using var smile = new SKPath();
        smile.MoveTo(-80, -300);
        // The curve only goes halfway to its control point, so the smile bottoms out at y -272.5,
        // not -245.
        smile.QuadTo(0, -245, 80, -300);
        using var stroke = ArtDrawing.Stroke(Palette.Ink, 9);
        c.DrawPath(smile, stroke);
    }

    private static void MouthOpen(SKCanvas c)
    {
        using var mouth = new SKPath();
        mouth.MoveTo(-70, -298);
        mouth.QuadTo(0, -290, 70, -298);
        mouth.QuadTo(60, -220, 0, -222);
        mouth.QuadTo(-60, -220, -70, -298);
        mouth.Close();
        ArtDrawing.Shape(c, mouth, new SKColor(0x6A, 0x2E, 0x44), 7);
        c.Save();
        // The tongue oval reaches y -210 while the mouth ends near -222; the clip cuts off what
        // would hang out. Save and Restore keep the clip from reaching later drawing.
        c.ClipPath(mouth, antialias: true);
        using var tongue = ArtDrawing.Fill(Palette.Tongue);
        c.DrawOval(new SKRect(-40, -252, 40, -210), tongue);
        c.Restore();
    }
}
