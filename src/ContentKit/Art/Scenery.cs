/*
 * Draws the outdoor scene pieces straight onto a canvas the caller supplies, keeping no state
 * between calls. A caller layers a scene from back to front, since later calls paint over earlier
 * ones. HillPath and CrestY draw nothing: the first builds a hill outline, the second finds the
 * height at which something can stand on it. Standing pieces take groundY as their foot and grow
 * towards smaller y, with details set as fractions of the passed size. Random variation comes only
 * from the caller's rng, so a fixed seed repeats a picture only while the number and order of
 * draws stay the same.
 */
using SkiaSharp;

namespace ContentKit.Art;

/// <summary>
/// The scenery elements (sky, sun and moon, clouds, hills, trees, houses, pond, reeds) shared by the
/// menu backgrounds and the comic panels, so both read as one world.
/// </summary>
public static class Scenery
{
    public static void Sky(SKCanvas canvas, SKRect rect, ModeColors c)
    {
        // White is only a base here: the shader supplies the colour, and an opaque paint leaves
        // the gradient's own alpha unchanged.
        using var paint = ArtDrawing.Fill(SKColors.White);
        // Both end points share x = 0, so colour changes only with y. The middle colour sits at
        // 55% of the height, giving the upper blend slightly more room than the lower one.
        paint.Shader = SKShader.CreateLinearGradient(
            new SKPoint(0, rect.Top),
            new SKPoint(0, rect.Bottom),
            [c.SkyTop, c.SkyMid, c.SkyBottom],
            [0f, 0.55f, 1f],
            SKShaderTileMode.Clamp);
        canvas.DrawRect(rect, paint);
    }

    /// <summary>
    /// Evening gets a wide double glow and no rays, then returns early; any other mode falls
    /// through to the rayed daytime sun.
    /// </summary>
    public static void Sun(SKCanvas canvas, float x, float y, float r, TimeOfDay mode)
    {
        if (mode == TimeOfDay.Evening)
        {
            ArtDrawing.Glow(canvas, x, y, r * 4.5f, new SKColor(0xFF, 0xB0, 0x70, 0x90));
            ArtDrawing.Glow(canvas, x, y, r * 2f, new SKColor(0xFF, 0xD0, 0x80, 0xC0));
            using var p = ArtDrawing.Fill(new SKColor(0xFF, 0xA8, 0x58));
            canvas.DrawCircle(x, y, r, p);
            using var inner = ArtDrawing.Fill(new SKColor(0xFF, 0xC8, 0x70));
            // The lighter disc is shifted up and left by 0.12r on both axes, about 0.17r in all.
            // With its radius of 0.82r it reaches 0.99r, so it just stays inside the outer disc.
            canvas.DrawCircle(x - (r * 0.12f), y - (r * 0.12f), r * 0.82f, inner);
            return;
        }

        ArtDrawing.Glow(canvas, x, y, r * 3.5f, Palette.Sun.WithAlpha(0x70));
        using (var rays = ArtDrawing.Stroke(Palette.Sun.WithAlpha(0xA0), r * 0.16f))
        {
            for (var i = 0; i < 12; i++)
            {
                // Twelve rays at steps of 30 degrees. They run from 1.3r to 1.65r, which leaves a
                // gap between them and the disc of radius r.
                var a = i * MathF.PI / 6;
                canvas.DrawLine(x + (MathF.Cos(a) * r * 1.3f), y + (MathF.Sin(a) * r * 1.3f), x + (MathF.Cos(a) * r * 1.65f), y + (MathF.Sin(a) * r * 1.65f), rays);
            }
        }

        using var sun = ArtDrawing.Fill(Palette.Sun);
        canvas.DrawCircle(x, y, r, sun);
        using var core = ArtDrawing.Fill(new SKColor(0xFF, 0xE8, 0x94));
        canvas.DrawCircle(x - (r * 0.15f), y - (r * 0.15f), r * 0.72f, core);
    }

    public static void Moon(SKCanvas canvas, float x, float y, float r)
    {
        ArtDrawing.Glow(canvas, x, y, r * 4f, new SKColor(0xD8, 0xE4, 0xFF, 0x50));
        using var full = ArtDrawing.Circle(x, y, r);
        // The bite's centre lies about 0.51r to the upper right and its radius is 0.85r, so it
        // crosses the moon's edge there and leaves a crescent at the lower left, about 0.66r thick
        // at its widest.
        using var bite = ArtDrawing.Circle(x + (r * 0.45f), y - (r * 0.25f), r * 0.85f);
        using var crescent = full.Op(bite, SKPathOp.Difference);
        using var paint = ArtDrawing.Fill(new SKColor(0xFF, 0xF3, 0xC8));
        canvas.DrawPath(crescent, paint);
        ArtDrawing.Sheen(canvas, crescent, 0.5f);
    }

    /// <summary>
    /// Scatters stars over rect using five rng draws per star: x, y, radius, alpha and the sparkle
    /// test. Adding or reordering a draw moves the stars that follow.
    /// </summary>
    public static void Stars(SKCanvas canvas, SKRect rect, int count, Random rng, float scale = 1f)
    {
        using var dot = ArtDrawing.Fill(new SKColor(0xFF, 0xF8, 0xE0));
        for (var i = 0; i < count; i++)
        {
            var x = rect.Left + ((float)rng.NextDouble() * rect.Width);
            // The power of 1.4 pushes stars towards the top: a draw of 0.5 lands at about 0.38 of
            // the height.
            var y = rect.Top + ((float)Math.Pow(rng.NextDouble(), 1.4) * rect.Height);
            var r = (1.2f + ((float)rng.NextDouble() * 2.6f)) * scale;
            // Alpha ranges from 120 to 254, because Next excludes its upper bound; the sum
            // therefore fits a byte.
            dot.Color = new SKColor(0xFF, 0xF8, 0xE0, (byte)(120 + rng.Next(135)));
            canvas.DrawCircle(x, y, r, dot);
            // About one star in twelve also gets a sparkle, five times its dot's radius.
            if (rng.NextDouble() < 0.08)
            {
                Sparkle(canvas, x, y, r * 5, new SKColor(0xFF, 0xF4, 0xC8));
            }
        }
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static void Sparkle(SKCanvas canvas, float x, float y, float r, SKColor color)
    {
        ArtDrawing.Glow(canvas, x, y, r * 1.2f, color.WithAlpha(0x60));
        using var path = new SKPath();
        path.MoveTo(x, y - r);
        // The four curves use the centre as their control point, which pulls the sides inward.
        // Halfway along, this one passes (x + 0.25r, y - 0.25r), so the points stay long and the
        // waist thin.
        path.QuadTo(x, y, x + r, y);
        path.QuadTo(x, y, x, y + r);
        path.QuadTo(x, y, x - r, y);
        path.QuadTo(x, y, x, y - r);
        path.Close();
        using var paint = ArtDrawing.Fill(color);
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// Builds a cloud centred on x from a flat capsule and 4 to 6 overlapping puffs, then shades
    /// its underside.
    /// </summary>
    public static void Cloud(SKCanvas canvas, float x, float y, float width, SKColor color, SKColor shade, Random rng)
    {
        using var path = new SKPath();
        var puffs = 4 + rng.Next(3);
        var h = width * 0.28f;
        path.AddRoundRect(new SKRect(x - (width / 2), y - (h * 0.5f), x + (width / 2), y + (h * 0.5f)), h * 0.5f, h * 0.5f);
        for (var i = 0; i < puffs; i++)
        {
            var u = (i + 0.5f) / puffs;
            var px = x - (width * 0.42f) + (u * width * 0.84f);
            // The sine makes middle puffs larger than outer ones. With four puffs, the first has u
            // = 0.125 and a radius of about 0.74h, the second u = 0.375 and about 1.01h, before up
            // to 0.15h of random extra.
            var pr = h * (0.55f + (0.5f * MathF.Sin(u * MathF.PI)) + ((float)rng.NextDouble() * 0.15f));
            path.AddCircle(px, y - (pr * 0.35f), pr);
        }

        // Merging the overlapping circles gives the shadow, fill and clip one outline. If Simplify
        // returns null, a copy is used, so path and union remain separate objects for their using
        // declarations to dispose.
        using var union = path.Simplify() ?? new SKPath(path);
        ArtDrawing.SoftShadow(canvas, union, 0, h * 0.18f, h * 0.12f, 40);
        using var paint = ArtDrawing.Fill(color);
        canvas.DrawPath(union, paint);
        canvas.Save();
        // The shade oval is wider than the cloud, so the clip keeps it to the belly. A clip lasts
        // until Restore; without the Save and Restore pair it would cut off whatever is drawn
        // next.
        canvas.ClipPath(union, antialias: true);
        using var under = ArtDrawing.Fill(shade);
        canvas.DrawOval(new SKRect(x - (width * 0.6f), y + (h * 0.15f), x + (width * 0.6f), y + (h * 1.4f)), under);
        canvas.Restore();
    }

    /// <summary>
    /// Spreads count birds right and down from (x, y), up to 6 sizes across and 3 down, so the
    /// point is the flock's top left corner rather than its middle.
    /// </summary>
    public static void Birds(SKCanvas canvas, float x, float y, float size, SKColor color, Random rng, int count)
    {
        using var paint = ArtDrawing.Stroke(color, size * 0.14f);
        for (var i = 0; i < count; i++)
        {
            var bx = x + ((float)rng.NextDouble() * size * 6);
            var by = y + ((float)rng.NextDouble() * size * 3);
            // Wing length varies from 0.6 to 1.1 of size, while the stroke width is shared and
            // stays the same for small and large birds.
            var s = size * (0.6f + ((float)rng.NextDouble() * 0.5f));
            using var path = new SKPath();
            path.MoveTo(bx - s, by - (s * 0.2f));
            path.QuadTo(bx - (s * 0.5f), by - (s * 0.6f), bx, by);
            path.QuadTo(bx + (s * 0.5f), by - (s * 0.6f), bx + s, by - (s * 0.2f));
            canvas.DrawPath(path, paint);
        }
    }

    /// <summary>A smooth range of hills whose crest sits around <paramref name="baseY"/>, filled down to <paramref name="bottom"/>.</summary>
    public static SKPath HillPath(float left, float right, float baseY, float amplitude, int waves, float bottom, Random rng)
    {
        // The path is returned undisposed, so the caller owns it and must dispose it.
        var path = new SKPath();
        path.MoveTo(left, bottom);
        // Two steps make one wave, so waves = 3 gives 7 points with crests at 1, 3 and 5. waves
        // must be at least 1, because the x formula divides by steps.
        var steps = waves * 2;
        var points = new List<SKPoint>();
        for (var i = 0; i <= steps; i++)
        {
            var x = left + ((right - left) * i / steps);
            // Even points are valleys and odd ones crests, as y grows downwards. The random part
            // adds up to 0.3 of the amplitude either way, so points stay within 0.8 of the
            // amplitude from baseY.
            var y = baseY + ((i % 2 == 0 ? 0.5f : -0.5f) * amplitude) + (((float)rng.NextDouble() - 0.5f) * amplitude * 0.6f);
            points.Add(new SKPoint(x, y));
        }

        path.LineTo(left, points[0].Y);
        for (var i = 0; i < points.Count - 1; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var mx = (a.X + b.X) / 2;
            // Both control points sit at the middle x, at the heights of their own ends. The curve
            // is therefore level at each joint, which hides the seams, and never rises or dips
            // beyond its two end points.
            path.CubicTo(mx, a.Y, mx, b.Y, b.X, b.Y);
        }

        path.LineTo(right, bottom);
        path.Close();
        return path;
    }

    /// <summary>Y of the hill crest at x (approximated by sampling the path outline).</summary>
    public static float CrestY(SKPath hill, float x)
    {
        var b = hill.Bounds;
        // Walks down in steps of 2 until a point is inside the filled shape, so the result can lie
        // up to 2 units below the true crest. An x outside the hill finds nothing and yields the
        // bottom of the bounds.
        for (var y = b.Top; y < b.Bottom; y += 2)
        {
            if (hill.Contains(x, y))
            {
                return y;
            }
        }

        return b.Bottom;
    }

    /// <summary>
    /// Draws the trunk first, then a crown over its top. Lower light mixes more ink into the bark
    /// and weakens the sheen; foliage and dark are used as passed in.
    /// </summary>
    public static void RoundTree(SKCanvas canvas, float x, float groundY, float size, SKColor foliage, SKColor dark, float light, Random rng)
    {
        using var trunk = new SKPath();
        trunk.AddRoundRect(new SKRect(x - (size * 0.07f), groundY - (size * 0.75f), x + (size * 0.07f), groundY), size * 0.05f, size * 0.05f);
        ArtDrawing.Shape(canvas, trunk, Palette.Mix(Palette.Bark, Palette.Ink, 1 - light));
        var points = new List<SKPoint>();
        // The crown's centre is 1.05 sizes up and its points reach down to roughly 0.55, while the
        // trunk ends at 0.75, so the two overlap without a gap.
        var cy = groundY - (size * 1.05f);
        var n = 9;
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.PI * 2 / n;
            var r = size * (0.48f + ((float)rng.NextDouble() * 0.1f));
            points.Add(new SKPoint(x + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r * 0.92f)));
        }

        using var crown = ArtDrawing.Blob(points);
        ArtDrawing.SoftShadow(canvas, crown, size * 0.04f, size * 0.06f, size * 0.05f, 50);
        ArtDrawing.Shape(canvas, crown, foliage);
        canvas.Save();
        canvas.ClipPath(crown, antialias: true);
        using var shade = ArtDrawing.Fill(dark.WithAlpha(150));
        canvas.DrawCircle(x + (size * 0.25f), cy + (size * 0.35f), size * 0.55f, shade);
        canvas.Restore();
        ArtDrawing.Sheen(canvas, crown, 0.25f * light);
    }

    public static void PineTree(SKCanvas canvas, float x, float groundY, float size, SKColor foliage, SKColor dark)
    {
        using var trunk = new SKPath();
        trunk.AddRect(new SKRect(x - (size * 0.05f), groundY - (size * 0.3f), x + (size * 0.05f), groundY));
        ArtDrawing.Shape(canvas, trunk, Palette.Darker(Palette.Bark, 0.3f));
        for (var k = 0; k < 3; k++)
        {
            // Tiers are drawn from the top down, each lower one wider and starting inside the one
            // above. In sizes above ground they span 1.25 to 0.55, 0.97 to 0.35 and 0.69 to 0.15;
            // the last covers the trunk's top at 0.3.
            var top = groundY - (size * (1.25f - (k * 0.28f)));
            var bottom = groundY - (size * (0.55f - (k * 0.2f)));
            var half = size * (0.28f + (k * 0.1f));
            using var tier = new SKPath();
            tier.MoveTo(x, top);
            tier.QuadTo(x + (half * 0.4f), top + ((bottom - top) * 0.5f), x + half, bottom);
            tier.QuadTo(x, bottom + (size * 0.06f), x - half, bottom);
            tier.QuadTo(x - (half * 0.4f), top + ((bottom - top) * 0.5f), x, top);
            tier.Close();
            ArtDrawing.Shape(canvas, tier, k % 2 == 0 ? foliage : Palette.Mix(foliage, dark, 0.3f));
        }
    }

    public static void Bush(SKCanvas canvas, float x, float groundY, float width, SKColor color, SKColor dark, float light, Random rng)
    {
        using var path = new SKPath();
        var puffs = 4;
        for (var i = 0; i < puffs; i++)
        {
            var u = (i + 0.5f) / puffs;
            var r = width * (0.2f + (0.12f * MathF.Sin(u * MathF.PI)) + ((float)rng.NextDouble() * 0.04f));
            // Centres are raised by only 0.8r, so the puffs dip slightly below groundY and the
            // bush looks rooted rather than balanced on the line.
            path.AddCircle(x - (width / 2) + (u * width), groundY - (r * 0.8f), r);
        }

        // This strip fills the notches between the round puffs along the base.
        path.AddRect(new SKRect(x - (width / 2), groundY - (width * 0.12f), x + (width / 2), groundY + (width * 0.05f)));
        using var bush = path.Simplify() ?? new SKPath(path);
        ArtDrawing.SoftShadow(canvas, bush, 0, width * 0.03f, width * 0.03f, 50);
        ArtDrawing.Shape(canvas, bush, color);
        canvas.Save();
        canvas.ClipPath(bush, antialias: true);
        using var shade = ArtDrawing.Fill(dark.WithAlpha(140));
        canvas.DrawOval(new SKRect(x - width, groundY - (width * 0.12f), x + width, groundY + (width * 0.4f)), shade);
        canvas.Restore();
        ArtDrawing.Sheen(canvas, bush, 0.22f * light);
    }

    /// <summary>
    /// Takes a single rng draw, for the roof's height, whether lit or not, so switching the lights
    /// leaves later random scenery unchanged.
    /// </summary>
    public static void House(SKCanvas canvas, float x, float groundY, float w, float h, ModeColors c, bool lit, Random rng)
    {
        var bodyRect = new SKRect(x - (w / 2), groundY - h, x + (w / 2), groundY);
        using var body = ArtDrawing.RoundRect(bodyRect, w * 0.08f);
        ArtDrawing.SoftShadow(canvas, body, w * 0.05f, w * 0.04f, w * 0.04f, 60);
        ArtDrawing.Shape(canvas, body, c.Wall);
        using var roof = new SKPath();
        var roofTop = groundY - h - (w * (0.45f + ((float)rng.NextDouble() * 0.2f)));
        // The eaves reach 0.62w from the centre against the wall's 0.5w and hang 0.06w below the
        // wall top, so the roof, drawn second, covers the joint.
        roof.MoveTo(x - (w * 0.62f), groundY - h + (w * 0.06f));
        roof.QuadTo(x - (w * 0.2f), roofTop + (w * 0.1f), x, roofTop);
        roof.QuadTo(x + (w * 0.2f), roofTop + (w * 0.1f), x + (w * 0.62f), groundY - h + (w * 0.06f));
        roof.Close();
        ArtDrawing.Shape(canvas, roof, c.Roof);
        ArtDrawing.Sheen(canvas, roof, 0.25f * c.Light);

        var windowColor = lit ? c.Window : Palette.Mix(c.Window, c.Wall, 0.2f);
        var win = new SKRect(x - (w * 0.3f), groundY - (h * 0.72f), x - (w * 0.05f), groundY - (h * 0.42f));
        if (lit)
        {
            // The glow comes before the pane, so the window keeps a crisp edge on top of its halo.
            ArtDrawing.Glow(canvas, win.MidX, win.MidY, w * 0.45f, c.Window.WithAlpha(0x70));
        }

        using (var wp = ArtDrawing.RoundRect(win, w * 0.04f))
        {
            ArtDrawing.Shape(canvas, wp, windowColor);
        }

        var door = new SKRect(x + (w * 0.08f), groundY - (h * 0.55f), x + (w * 0.32f), groundY);
        using var dp = new SKPath();
        // The corner radius is half the door's width of 0.24w, which turns the top into a full
        // arch.
        dp.AddRoundRect(door, w * 0.12f, w * 0.12f);
        ArtDrawing.Shape(canvas, dp, Palette.Mix(Palette.Bark, c.Wall, 0.2f * c.Light));
    }

    public static void Reeds(SKCanvas canvas, float x, float groundY, float height, SKColor color, Random rng, int count = 5)
    {
        using var stem = ArtDrawing.Stroke(color, height * 0.025f);
        using var head = ArtDrawing.Fill(Palette.Mix(Palette.Bark, color, 0.25f));
        for (var i = 0; i < count; i++)
        {
            // Stems stand 0.08 of height apart; with count = 5 they run from 0.2 of height left of
            // x to 0.12 right of it.
            var bx = x + ((i - (count / 2f)) * height * 0.08f);
            var hgt = height * (0.7f + ((float)rng.NextDouble() * 0.3f));
            var lean = ((float)rng.NextDouble() - 0.5f) * height * 0.25f;
            using var path = new SKPath();
            path.MoveTo(bx, groundY);
            // The control point is straight above the foot, so a stem leaves the ground upright
            // and bends only higher up.
            path.QuadTo(bx, groundY - (hgt * 0.6f), bx + lean, groundY - hgt);
            canvas.DrawPath(path, stem);
            if (i % 2 == 0)
            {
                var tip = new SKPoint(bx + (lean * 0.92f), groundY - (hgt * 0.9f));
                canvas.Save();
                // Tilts the head with its stem, by at most about 7 degrees (0.125 / 0.7 * 40).
                // Turning about the tip keeps the head in place, and Restore stops the tilt from
                // adding up across reeds.
                canvas.RotateDegrees(lean / hgt * 40, tip.X, tip.Y);
                canvas.DrawRoundRect(new SKRect(tip.X - (height * 0.03f), tip.Y - (height * 0.08f), tip.X + (height * 0.03f), tip.Y + (height * 0.08f)), height * 0.03f, height * 0.03f, head);
                canvas.Restore();
            }
        }
    }

    public static void LilyPad(SKCanvas canvas, float x, float y, float r, SKColor color, bool flower)
    {
        using var pad = ArtDrawing.Ellipse(x, y, r, r * 0.42f);
        using var notch = new SKPath();
        notch.MoveTo(x, y);
        // The wedge runs to 1.1r, past the pad's edge, so the cut opens through the rim instead of
        // leaving a sliver.
        notch.LineTo(x + r * 1.1f, y - (r * 0.12f));
        notch.LineTo(x + r * 1.1f, y + (r * 0.25f));
        notch.Close();
        using var shape = pad.Op(notch, SKPathOp.Difference);
        ArtDrawing.Shape(canvas, shape, color);
        ArtDrawing.Sheen(canvas, shape, 0.25f);
        if (flower)
        {
            Flower(canvas, x - (r * 0.25f), y - (r * 0.15f), r * 0.3f, new SKColor(0xF8, 0xB8, 0xD0));
        }
    }

    public static void Flower(SKCanvas canvas, float x, float y, float r, SKColor petal)
    {
        using var paint = ArtDrawing.Fill(petal);
        for (var i = 0; i < 5; i++)
        {
            // Petals are 72 degrees apart, and the quarter turn back points the first one straight
            // up.
            var a = (i * MathF.PI * 2 / 5) - (MathF.PI / 2);
            canvas.DrawCircle(x + (MathF.Cos(a) * r * 0.55f), y + (MathF.Sin(a) * r * 0.55f), r * 0.5f, paint);
        }

        using var centre = ArtDrawing.Fill(Palette.Sun);
        canvas.DrawCircle(x, y, r * 0.35f, centre);
    }

    public static void Pond(SKCanvas canvas, SKRect rect, ModeColors c)
    {
        using var water = ArtDrawing.Ellipse(rect.MidX, rect.MidY, rect.Width / 2, rect.Height / 2);
        ArtDrawing.Gradient(canvas, water, Palette.Lighter(c.Water, 0.2f), Palette.Darker(c.Water, 0.15f), rect.Top, rect.Bottom);
        // Ripples scale with the pond's height but never get thinner than 2 units, so a small pond
        // still shows them.
        using var ripple = ArtDrawing.Stroke(Palette.Lighter(c.Water, 0.45f).WithAlpha(170), Math.Max(2, rect.Height * 0.025f));
        for (var i = 0; i < 3; i++)
        {
            // Ripples lengthen and step right and down, with centres at 30%, 50% and 70% of the
            // width. Their lines end inside the ellipse, so no clip is needed.
            var w = rect.Width * (0.18f + (i * 0.07f));
            var cx = rect.Left + (rect.Width * (0.3f + (i * 0.2f)));
            var cy = rect.Top + (rect.Height * (0.35f + (i * 0.15f)));
            canvas.DrawLine(cx - (w / 2), cy, cx + (w / 2), cy, ripple);
        }
    }

    public static void Firefly(SKCanvas canvas, float x, float y, float r)
    {
        ArtDrawing.Glow(canvas, x, y, r * 4, new SKColor(0xF4, 0xFF, 0x90, 0x80));
        using var p = ArtDrawing.Fill(new SKColor(0xFA, 0xFF, 0xC8));
        canvas.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// One closed outline forms three blades: the left tip is 1 height up, the middle 1.1 and the
    /// right 0.8. No randomness is involved, so tufts of equal height have the same shape.
    /// </summary>
    public static void Grass(SKCanvas canvas, float x, float groundY, float height, SKColor color)
    {
        using var paint = ArtDrawing.Fill(color);
        using var path = new SKPath();
        path.MoveTo(x - (height * 0.3f), groundY);
        path.QuadTo(x - (height * 0.25f), groundY - (height * 0.5f), x - (height * 0.45f), groundY - height);
        path.QuadTo(x - (height * 0.05f), groundY - (height * 0.5f), x, groundY - (height * 0.3f));
        path.QuadTo(x + (height * 0.05f), groundY - (height * 0.7f), x + (height * 0.1f), groundY - (height * 1.1f));
        path.QuadTo(x + (height * 0.2f), groundY - (height * 0.5f), x + (height * 0.3f), groundY - (height * 0.2f));
        path.QuadTo(x + (height * 0.4f), groundY - (height * 0.5f), x + (height * 0.55f), groundY - (height * 0.8f));
        path.QuadTo(x + (height * 0.45f), groundY - (height * 0.3f), x + (height * 0.35f), groundY);
        path.Close();
        canvas.DrawPath(path, paint);
    }
}
