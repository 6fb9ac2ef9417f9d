/*
 * Builds a panel's background back to front, so each layer hides the foot of the one behind it.
 * Paint picks a palette by time of day, adjusts it for rain or snow, lays down the sky and then
 * the hills, ground and props of the scene; Weather is a separate pass because rain and snow must
 * fall over figures drawn in between. Positions are fractions of the panel rectangle or offsets
 * from groundY, the line the figures stand on. No state is kept between calls, but the helpers
 * share one Random, so adding, removing or reordering a draw changes everything placed after it.
 * Shapes run past the frame and no clip is set here, so trimming them depends on the canvas
 * already being clipped.
 */
using ContentKit.Art;
using SkiaSharp;

namespace ContentKit.Samples;

/// <summary>Paints the setting of a comic panel from the shared scenery elements.</summary>
internal static class PanelScenery
{
    /// <summary>Paints <paramref name="scene"/> into <paramref name="r"/>; the ground line sits at <paramref name="groundY"/>.</summary>
    public static void Paint(SKCanvas c, SKRect r, Scene scene, TimeOfDay time, float groundY, Random rng)
    {
        var colors = ModeColors.For(time);
        if (scene == Scene.Rain)
        {
            // Rain greys the sky and hills whatever the hour, while foliage, wall and roof colours
            // keep their time-of-day values. The `with` expression makes a copy, so the palette
            // returned by For is not altered.
            colors = colors with
            {
                SkyTop = Palette.Mix(colors.SkyTop, new SKColor(0x6A, 0x72, 0x86), 0.75f),
                SkyMid = Palette.Mix(colors.SkyMid, new SKColor(0x8A, 0x92, 0xA4), 0.75f),
                SkyBottom = Palette.Mix(colors.SkyBottom, new SKColor(0xA8, 0xB0, 0xBC), 0.7f),
                NearHill = Palette.Mix(colors.NearHill, new SKColor(0x70, 0x80, 0x78), 0.4f),
                NearHill2 = Palette.Mix(colors.NearHill2, new SKColor(0x58, 0x68, 0x62), 0.4f),
                FarHill = Palette.Mix(colors.FarHill, new SKColor(0x90, 0x9A, 0xA4), 0.5f),
                FarHill2 = Palette.Mix(colors.FarHill2, new SKColor(0x80, 0x8A, 0x94), 0.5f),
                Light = colors.Light * 0.8f,
            };
        }
        else if (scene == Scene.Snow)
        {
            // Snow replaces the hill and foliage colours outright instead of blending them, so
            // they are the same at every hour; only the sky and the remaining colours still follow
            // the time of day.
            colors = colors with
            {
                NearHill = new SKColor(0xF4, 0xF8, 0xFF),
                NearHill2 = new SKColor(0xD8, 0xE4, 0xF4),
                FarHill = new SKColor(0xDC, 0xE8, 0xF6),
                FarHill2 = new SKColor(0xC8, 0xD8, 0xEE),
                Foliage = new SKColor(0x5E, 0x8E, 0x7A),
            };
        }

        // Scale for sizes given in plain units, based on height alone: a panel 1000 high gives 1,
        // one 685 high gives about 0.69, so a 40-unit grass blade becomes about 27.
        var s = r.Height / 1000f;
        Scenery.Sky(c, r, colors);
        Sky(c, r, scene, time, s, rng);

        // Base line of the distant hills, 16% of the height above the feet. In a wide shot groundY
        // lies 80% down the panel, which puts this at 64%.
        var groundTop = groundY - (r.Height * 0.16f);
        // Scenes that need their own horizon are finished here and return; the others break out to
        // the shared far hill and the second switch.
        switch (scene)
        {
            case Scene.Sky:
                // High up: clouds below, a rainbow by day, only a hint of the hilltop.
                if (time == TimeOfDay.Day)
                {
                    Rainbow(c, r, groundY);
                }

                for (var i = 0; i < 4; i++)
                {
                    // Clouds start every 28% of the width but are given a size of 36%, so
                    // neighbours overlap into a bank. The random offset only pushes them down, by
                    // at most 39 scaled units, or 3.9% of the height.
                    Scenery.Cloud(c, r.Left + (r.Width * (0.1f + (i * 0.28f))), groundY - (r.Height * 0.05f) + (rng.Next(40) * s), r.Width * 0.36f, Palette.Mix(Palette.White, colors.SkyBottom, 0.3f), colors.SkyMid, rng);
                }

                // Skips the far hill and the ground, leaving the clouds as the lowest layer.
                return;
            case Scene.Hill:
            {
                using var far = Scenery.HillPath(r.Left - 20, r.Right + 20, groundTop - (r.Height * 0.08f), r.Height * 0.1f, 3, r.Bottom + 10, rng);
                ArtDrawing.Gradient(c, far, colors.FarHill, colors.FarHill2, far.Bounds.Top, r.Bottom);
                using var hill = new SKPath();
                hill.MoveTo(r.Left - 20, r.Bottom + 10);
                hill.LineTo(r.Left - 20, groundY + (r.Height * 0.02f));
                // The slope climbs from just below groundY at the left edge to 32% of the height
                // above it at the right. With groundY at 80%, the crest leaves the frame 48% of
                // the way down.
                hill.CubicTo(r.Left + (r.Width * 0.3f), groundY - (r.Height * 0.02f), r.Left + (r.Width * 0.55f), groundY - (r.Height * 0.18f), r.Right + 20, groundY - (r.Height * 0.32f));
                hill.LineTo(r.Right + 20, r.Bottom + 10);
                hill.Close();
                // The shadow has to come before the fill, which then covers all of it except what
                // spills past the ridge.
                ArtDrawing.SoftShadow(c, hill, 0, -6 * s, 14 * s, 40);
                ArtDrawing.Gradient(c, hill, colors.NearHill, colors.NearHill2, groundY - (r.Height * 0.3f), r.Bottom);
                Ground(c, r, groundY, colors, s, rng, grass: 6);
                if (scene == Scene.Hill && time == TimeOfDay.Day)
                {
                    Rainbow(c, r, groundY - (r.Height * 0.1f));
                }

                return;
            }

            default:
                break;
        }

        // The path overshoots the frame by 20 units at each side and 10 below, keeping its closing
        // edges out of view. Its crest is random, so the gradient starts from the measured top of
        // the path instead of a fixed height.
        using (var far = Scenery.HillPath(r.Left - 20, r.Right + 20, groundTop, r.Height * 0.09f, 3, r.Bottom + 10, rng))
        {
            ArtDrawing.Gradient(c, far, colors.FarHill, colors.FarHill2, far.Bounds.Top, r.Bottom);
        }

        switch (scene)
        {
            case Scene.Forest:
                for (var i = 0; i < 6; i++)
                {
                    // Each tree stays in the middle 40% of its own sixth of the width, so the row
                    // looks irregular without leaving large gaps. The first lands between 5% and
                    // about 11.7% across.
                    var x = r.Left + (r.Width * ((i + 0.3f + ((float)rng.NextDouble() * 0.4f)) / 6));
                    if (i % 2 == 0)
                    {
                        Scenery.PineTree(c, x, groundY - (r.Height * 0.05f), r.Height * 0.55f, Palette.Mix(colors.Foliage, colors.FoliageDark, 0.4f), colors.FoliageDark);
                    }
                    else
                    {
                        Scenery.RoundTree(c, x, groundY - (r.Height * 0.04f), r.Height * 0.42f, colors.Foliage, colors.FoliageDark, colors.Light, rng);
                    }
                }

                // Painted after the trees so that the soil covers the trunk bases. Only this
                // ground gets the darker shade; the far hill is already drawn in the normal
                // palette.
                Ground(c, r, groundY, Darker(colors), s, rng, grass: 8);
                if (time != TimeOfDay.Day)
                {
                    for (var i = 0; i < 6; i++)
                    {
                        Scenery.Firefly(c, r.Left + rng.Next((int)r.Width), r.Top + (r.Height * 0.3f) + rng.Next((int)(r.Height * 0.5f)), 5 * s);
                    }
                }

                break;
            case Scene.Village:
                for (var i = 0; i < 4; i++)
                {
                    var x = r.Left + (r.Width * (0.12f + (i * 0.25f)));
                    Scenery.House(c, x, groundY - (r.Height * 0.06f), r.Width * 0.16f, r.Height * 0.2f, colors, time != TimeOfDay.Day, rng);
                }

                // Comes after the houses to bury their lower edges, and before the well, which
                // stands nearer the viewer at 5% of the height below groundY.
                Ground(c, r, groundY, colors, s, rng, grass: 5);
                Well(c, r.Left + (r.Width * 0.86f), groundY + (r.Height * 0.05f), r.Height * 0.16f, colors);
                break;
            case Scene.River:
            {
                Ground(c, r, groundY, colors, s, rng, grass: 4);
                // The water extends 40 units past both sides so its ends stay out of frame and it
                // reads as flowing through. With groundY at 80%, its lower edge meets the panel's
                // bottom exactly.
                var river = new SKRect(r.Left - 40, groundY + (r.Height * 0.02f), r.Right + 40, groundY + (r.Height * 0.2f));
                Scenery.Pond(c, river, colors);
                if (time == TimeOfDay.Night)
                {
                    Bridge(c, r, groundY, s);
                }
                else
                {
                    LeafBoat(c, r.MidX, groundY + (r.Height * 0.1f), r.Width * 0.5f);
                }

                break;
            }

            case Scene.Reeds:
                Ground(c, r, groundY, colors, s, rng, grass: 3);
                // The lower edge lies well beneath the frame, so water fills the foreground; the
                // reeds follow so that they rise in front of it.
                Scenery.Pond(c, new SKRect(r.Left - 40, groundY + (r.Height * 0.04f), r.Right + 40, r.Bottom + (r.Height * 0.2f)), colors);
                for (var i = 0; i < 5; i++)
                {
                    Scenery.Reeds(c, r.Left + (r.Width * (0.05f + (i * 0.22f))), groundY + (r.Height * 0.1f), r.Height * 0.7f, Palette.Mix(colors.Foliage, colors.FoliageDark, 0.4f), rng, 5);
                }

                break;
            // Rain reuses the pond setting and differs through its palette, its clouds and the
            // later Weather pass.
            case Scene.Rain:
            case Scene.Pond:
                Ground(c, r, groundY, colors, s, rng, grass: 4);
                Scenery.Pond(c, new SKRect(r.Left + (r.Width * 0.1f), groundY - (r.Height * 0.02f), r.Right - (r.Width * 0.1f), groundY + (r.Height * 0.22f)), colors);
                // The blend weight grows as light fades: a Light of 1 gives 0, and the same value
                // after rain's 0.8 factor gives 0.2.
                Scenery.LilyPad(c, r.Left + (r.Width * 0.3f), groundY + (r.Height * 0.1f), r.Width * 0.06f, Palette.Mix(Palette.Leaf, colors.FoliageDark, 1 - colors.Light), true);
                Scenery.Reeds(c, r.Left + (r.Width * 0.08f), groundY + (r.Height * 0.08f), r.Height * 0.4f, Palette.Mix(colors.Foliage, colors.FoliageDark, 0.4f), rng, 5);
                Scenery.Reeds(c, r.Right - (r.Width * 0.08f), groundY + (r.Height * 0.08f), r.Height * 0.35f, Palette.Mix(colors.Foliage, colors.FoliageDark, 0.4f), rng, 4);
                break;
            case Scene.Snow:
                Ground(c, r, groundY, colors, s, rng, grass: 0);
                // The pines follow the ground here, unlike in the forest, so their bases stand
                // visibly on the snow at groundY.
                Scenery.PineTree(c, r.Left + (r.Width * 0.15f), groundY, r.Height * 0.5f, colors.Foliage, colors.FoliageDark);
                Scenery.PineTree(c, r.Right - (r.Width * 0.15f), groundY, r.Height * 0.42f, colors.Foliage, colors.FoliageDark);
                break;
            // Catches any scene without a case of its own.
            default:
                Ground(c, r, groundY, colors, s, rng, grass: 10);
                Scenery.RoundTree(c, r.Left + (r.Width * 0.85f), groundY - (r.Height * 0.04f), r.Height * 0.35f, colors.Foliage, colors.FoliageDark, colors.Light, rng);
                if (time == TimeOfDay.Day)
                {
                    for (var i = 0; i < 10; i++)
                    {
                        Scenery.Flower(c, r.Left + rng.Next((int)r.Width), groundY + rng.Next((int)(r.Height * 0.2f)), 10 * s, i % 2 == 0 ? Palette.White : new SKColor(0xF8, 0xB8, 0xD0));
                    }
                }

                break;
        }
    }

    /// <summary>Falling rain or snow over everything in the panel, drawn after the figures.</summary>
    public static void Weather(SKCanvas c, SKRect r, Scene scene, Random rng)
    {
        // Scenes other than rain and snow draw nothing and take no random numbers.
        if (scene == Scene.Rain)
        {
            // The width is floored at 2 units, which takes effect in panels under 500 high.
            using var drop = ArtDrawing.Stroke(new SKColor(0xE8, 0xF0, 0xFF, 0xA0), Math.Max(2, r.Height * 0.004f));
            for (var i = 0; i < 90; i++)
            {
                var x = r.Left + rng.Next((int)r.Width);
                var y = r.Top + rng.Next((int)r.Height);
                var len = r.Height * 0.035f;
                // Drops slant left by a quarter of their fall: in a panel 1000 high, 35 down and
                // 8.75 across.
                c.DrawLine(x, y, x - (len * 0.25f), y + len, drop);
            }
        }
        else if (scene == Scene.Snow)
        {
            using var flake = ArtDrawing.Fill(Palette.White.WithAlpha(220));
            for (var i = 0; i < 70; i++)
            {
                // Radii run from 3 to 8 in fixed units, so flakes look relatively larger in small
                // panels.
                c.DrawCircle(r.Left + rng.Next((int)r.Width), r.Top + rng.Next((int)r.Height), 3 + rng.Next(6), flake);
            }
        }
    }

    /// <summary>
    /// Adds clouds and sun, moon or stars to the backdrop already painted. It must run before the
    /// hills, which can then hide the low evening sun. Rain returns early, so its overcast shows no
    /// sun, moon or stars at any hour.
    /// </summary>
    private static void Sky(SKCanvas c, SKRect r, Scene scene, TimeOfDay time, float s, Random rng)
    {
        if (scene == Scene.Rain)
        {
            for (var i = 0; i < 4; i++)
            {
                Scenery.Cloud(c, r.Left + (r.Width * (0.1f + (i * 0.3f))), r.Top + (r.Height * (0.12f + (0.05f * (i % 2)))), r.Width * 0.45f, new SKColor(0x9A, 0xA2, 0xB2), new SKColor(0x7A, 0x82, 0x94), rng);
            }

            return;
        }

        switch (time)
        {
            case TimeOfDay.Day:
                Scenery.Sun(c, r.Left + (r.Width * 0.82f), r.Top + (r.Height * 0.16f), 55 * s, time);
                Scenery.Cloud(c, r.Left + (r.Width * 0.25f), r.Top + (r.Height * 0.18f), r.Width * 0.3f, Palette.White, new SKColor(0xD8, 0xEC, 0xF8), rng);
                break;
            case TimeOfDay.Evening:
                Scenery.Stars(c, new SKRect(r.Left, r.Top, r.Right, r.Top + (r.Height * 0.3f)), 8, rng, s * 2);
                Scenery.Sun(c, r.Left + (r.Width * 0.7f), r.Top + (r.Height * 0.55f), 80 * s, time);
                break;
            default:
                Scenery.Stars(c, new SKRect(r.Left, r.Top, r.Right, r.Top + (r.Height * 0.7f)), 40, rng, s * 2);
                Scenery.Moon(c, r.Left + (r.Width * 0.8f), r.Top + (r.Height * 0.18f), 55 * s);
                break;
        }
    }

    /// <summary>
    /// Paints the near ground over whatever is already there, so callers draw things that should be
    /// rooted in it first and things that rest on it afterwards. A grass count of 0 leaves it bare.
    /// </summary>
    private static void Ground(SKCanvas c, SKRect r, float groundY, ModeColors colors, float s, Random rng, int grass)
    {
        using var ground = Scenery.HillPath(r.Left - 20, r.Right + 20, groundY - (r.Height * 0.02f), r.Height * 0.04f, 2, r.Bottom + 10, rng);
        ArtDrawing.SoftShadow(c, ground, 0, -6 * s, 12 * s, 40);
        ArtDrawing.Gradient(c, ground, colors.NearHill, colors.NearHill2, groundY - (r.Height * 0.05f), r.Bottom);
        for (var i = 0; i < grass; i++)
        {
            // Blades scatter between groundY and the panel's bottom. Max keeps the range at 1 or
            // more, because Next throws on a negative bound, as would occur if groundY lay below
            // the frame.
            Scenery.Grass(c, r.Left + rng.Next((int)r.Width), groundY + rng.Next((int)Math.Max(1, r.Bottom - groundY)), 40 * s, Palette.Mix(colors.Foliage, colors.FoliageDark, (float)rng.NextDouble()));
        }
    }

    private static ModeColors Darker(ModeColors c) => c with { NearHill = Palette.Darker(c.NearHill, 0.15f), NearHill2 = Palette.Darker(c.NearHill2, 0.2f) };

    private static void Rainbow(SKCanvas c, SKRect r, float baseY)
    {
        SKColor[] bands = [new(0xE8, 0x60, 0x5A, 0xB0), new(0xF5, 0x9E, 0x4C, 0xB0), new(0xFF, 0xD4, 0x5C, 0xB0), new(0x7D, 0xC9, 0x5E, 0xB0), new(0x5A, 0xA9, 0xE6, 0xB0), new(0x8E, 0x5B, 0x9E, 0xB0)];
        var w = r.Height * 0.035f;
        for (var i = 0; i < bands.Length; i++)
        {
            using var band = ArtDrawing.Stroke(bands[i], w);
            band.StrokeCap = SKStrokeCap.Butt;
            // Each radius shrinks by exactly one stroke width, so the bands touch without gaps or
            // overlap. In a panel 1472 wide and 1000 high they run from 809.6 down to 634.6. The
            // outermost exceeds half the width, which puts its feet outside the frame.
            var rad = (r.Width * 0.55f) - (i * w);
            c.DrawArc(new SKRect(r.MidX - rad, baseY - rad, r.MidX + rad, baseY + rad), 180, 180, false, band);
        }
    }

    private static void Bridge(SKCanvas c, SKRect r, float groundY, float s)
    {
        using var deck = ArtDrawing.Stroke(Palette.Bark, 18 * s);
        using var arc = new SKPath();
        arc.MoveTo(r.Left - 10, groundY + (r.Height * 0.03f));
        arc.QuadTo(r.MidX, groundY - (r.Height * 0.12f), r.Right + 10, groundY + (r.Height * 0.03f));
        using var rail = ArtDrawing.Stroke(Palette.Darker(Palette.Bark, 0.3f), 8 * s);
        c.DrawPath(arc, deck);
        for (var i = 1; i < 8; i++)
        {
            var x = r.Left + (r.Width * i / 8f);
            var u = i / 8f;
            // Follows the deck's quadratic curve, so each post starts on it. At i = 4, u is 0.5
            // and the product 4u(1 - u) is 1, giving a point 4.5% of the height above groundY, the
            // crown of the arch. Changing the curve's end or control heights means changing 0.03
            // and 0.075 too.
            var y = groundY + (r.Height * 0.03f) - (4 * u * (1 - u) * r.Height * 0.075f);
            c.DrawLine(x, y, x, y - (60 * s), rail);
        }
    }

    private static void LeafBoat(SKCanvas c, float x, float y, float w)
    {
        using var boat = new SKPath();
        boat.MoveTo(x - (w / 2), y - (w * 0.1f));
        // Both curves share the same two tips. At mid-length the lower one passes 0.06w below y
        // and the upper one 0.04w above it, so the hull is a tenth of its length deep.
        boat.QuadTo(x, y + (w * 0.22f), x + (w / 2), y - (w * 0.1f));
        boat.QuadTo(x, y + (w * 0.02f), x - (w / 2), y - (w * 0.1f));
        boat.Close();
        ArtDrawing.Shape(c, boat, Palette.Leaf, 6);
        using var vein = ArtDrawing.Stroke(Palette.Darker(Palette.Leaf, 0.3f), 4);
        c.DrawLine(x - (w * 0.4f), y - (w * 0.05f), x + (w * 0.4f), y - (w * 0.05f), vein);
    }

    /// <summary>
    /// Stacks upward from groundY in fractions of size: wall to 0.45, posts to 1 and roof peak to
    /// 1.3. The roof starts at 0.95 and is drawn last, covering the post tops.
    /// </summary>
    private static void Well(SKCanvas c, float x, float groundY, float size, ModeColors colors)
    {
        using var wall = ArtDrawing.RoundRect(new SKRect(x - (size * 0.4f), groundY - (size * 0.45f), x + (size * 0.4f), groundY), size * 0.08f);
        ArtDrawing.Shape(c, wall, Palette.Mix(new SKColor(0xB8, 0xB0, 0xA8), colors.Wall, 0.3f), 5);
        using var post = ArtDrawing.Stroke(Palette.Bark, size * 0.06f);
        c.DrawLine(x - (size * 0.35f), groundY - (size * 0.45f), x - (size * 0.35f), groundY - size, post);
        c.DrawLine(x + (size * 0.35f), groundY - (size * 0.45f), x + (size * 0.35f), groundY - size, post);
        using var roof = new SKPath();
        roof.MoveTo(x - (size * 0.55f), groundY - (size * 0.95f));
        roof.LineTo(x, groundY - (size * 1.3f));
        roof.LineTo(x + (size * 0.55f), groundY - (size * 0.95f));
        roof.Close();
        ArtDrawing.Shape(c, roof, colors.Roof, 5);
    }
}
