/*
 * Draws one parallax layer of the menu backdrop per call, on a fresh bitmap that the caller owns.
 * Paint is the way in: it asks HasPicture, picks the colours for the time of day, seeds one random
 * generator and hands all three to the private painter for that layer. The class keeps no state
 * between calls, so layers can be painted in any order. Within a painter the draw order is back to
 * front, and the generator is used up in sequence, so adding or moving a call that takes rng
 * changes the random details after it in that layer.
 */
using SkiaSharp;

namespace ContentKit.Art;

/// <summary>
/// The menu background: five layers per time of day, from the sky to the foreground, each a
/// transparent PNG of <see cref="Width"/> x <see cref="Height"/> (wider than the screen so the
/// parallax can shift them). The cloud layer has no evening picture.
/// </summary>
public static class BackgroundPainter
{
    public const int Width = 1440;
    public const int Height = 2160;
    /// <summary>
    /// Layer numbers run from 0 to LayerCount - 1. SuggestedParallax and LayerNames are indexed by
    /// the same number, so the three must change together, along with the switch in Paint.
    /// </summary>
    public const int LayerCount = 5;

    /// <summary>Suggested parallax strength per layer (the layer controller's <c>gyroOffset</c>):
    /// the shift is strength × tilt × 10 px, so the foreground moves at most 150 px of the 180 px margin.</summary>
    public static IReadOnlyList<float> SuggestedParallax { get; } = [0f, 3f, 6f, 10f, 15f];

    public static IReadOnlyList<string> LayerNames { get; } = ["sky", "clouds", "far hills", "near hills and town", "foreground"];

    /// <summary>Whether a layer has a picture for the given time of day.</summary>
    public static bool HasPicture(TimeOfDay mode, int layer) => !(layer == 1 && mode == TimeOfDay.Evening);

    /// <summary>Paints one layer, or returns null when the layer has no picture at that time of day.</summary>
    public static SKBitmap? Paint(TimeOfDay mode, int layer, int seed)
    {
        // Only layer 1 in the evening stops here, before any bitmap is allocated.
        if (!HasPicture(mode, layer))
        {
            return null;
        }

        var c = ModeColors.For(mode);
        // The layer number is part of the seed, so using more random numbers in one layer leaves
        // the others unchanged. The time of day is not, so a given layer starts from the same
        // sequence by day and by night.
        var rng = new Random(StableSeed.Of(seed, $"bg{layer}"));
        var bitmap = ArtDrawing.NewBitmap(Width, Height);
        // Only the canvas is disposed here; the bitmap outlives it and goes to the caller.
        using var canvas = new SKCanvas(bitmap);
        switch (layer)
        {
            case 0:
                PaintSky(canvas, mode, c, rng);
                break;
            case 1:
                PaintClouds(canvas, mode, c, rng);
                break;
            case 2:
                PaintFarHills(canvas, mode, c, rng);
                break;
            case 3:
                PaintTown(canvas, mode, c, rng);
                break;
            // Layer 4 lands here, and so does any number outside 0 to 3, which gives a foreground
            // picture rather than an exception.
            default:
                PaintForeground(canvas, mode, c, rng);
                break;
        }

        canvas.Flush();
        return bitmap;
    }

    private static void PaintSky(SKCanvas canvas, TimeOfDay mode, ModeColors c, Random rng)
    {
        Scenery.Sky(canvas, new SKRect(0, 0, Width, Height), c);
        switch (mode)
        {
            case TimeOfDay.Day:
                Scenery.Sun(canvas, 1080, 380, 120, mode);
                break;
            case TimeOfDay.Evening:
                Scenery.Stars(canvas, new SKRect(0, 0, Width, 500), 25, rng, 0.8f);
                Scenery.Sun(canvas, 980, 1180, 190, mode);
                break;
            // Any mode other than Day and Evening gets the moon and the full field of stars.
            default:
                Scenery.Stars(canvas, new SKRect(0, 0, Width, 1400), 260, rng, 1.2f);
                Scenery.Moon(canvas, 1030, 420, 120);
                break;
        }

        // A band of haze towards the horizon keeps the far hills from looking cut out.
        using var haze = ArtDrawing.Fill(SKColors.White);
        // The haze is fully transparent at y 900, where the rectangle starts, so no edge shows. It
        // reaches alpha 120 at y 1500, passing about 60 at 1200, and Clamp holds 120 from there to
        // the bottom.
        haze.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 900), new SKPoint(0, 1500), [c.Haze.WithAlpha(0), c.Haze.WithAlpha(120)], SKShaderTileMode.Clamp);
        canvas.DrawRect(new SKRect(0, 900, Width, Height), haze);
    }

    private static void PaintClouds(SKCanvas canvas, TimeOfDay mode, ModeColors c, Random rng)
    {
        // HasPicture keeps the evening out of this painter, so whatever is not Day is treated as
        // night below.
        if (mode == TimeOfDay.Day)
        {
            (float X, float Y, float W)[] clouds = [(260, 300, 420), (820, 620, 520), (340, 950, 360), (1220, 900, 300), (1150, 180, 260)];
            foreach (var (x, y, w) in clouds)
            {
                Scenery.Cloud(canvas, x, y, w, Palette.White, new SKColor(0xD8, 0xEC, 0xF8), rng);
            }

            Scenery.Birds(canvas, 520, 420, 34, Palette.Ink.WithAlpha(170), rng, 5);
            Scenery.Birds(canvas, 980, 1080, 24, Palette.Ink.WithAlpha(140), rng, 3);
            return;
        }

        // Night: thin, moonlit clouds drifting past.
        (float X, float Y, float W)[] night = [(300, 560, 460), (1180, 620, 380), (760, 980, 520)];
        foreach (var (x, y, w) in night)
        {
            // The layer gathers one whole cloud and blends it in at alpha 150 on Restore, so
            // overlapping shapes inside the cloud do not show through each other.
            canvas.SaveLayer(ArtDrawing.Fill(SKColors.White.WithAlpha(150)));
            Scenery.Cloud(canvas, x, y, w, new SKColor(0x58, 0x66, 0x9A), new SKColor(0x3E, 0x4A, 0x7C), rng);
            canvas.Restore();
        }
    }

    private static void PaintFarHills(SKCanvas canvas, TimeOfDay mode, ModeColors c, Random rng)
    {
        // The ridge spans 40 px beyond both sides, which keeps its ends out of the picture.
        using var back = Scenery.HillPath(-40, Width + 40, 1230, 120, 4, Height, rng);
        ArtDrawing.Gradient(canvas, back, c.FarHill, Palette.Mix(c.FarHill, c.Haze, 0.3f), 1100, 1500);
        using var front = Scenery.HillPath(-40, Width + 40, 1360, 90, 5, Height, rng);
        // The negative offset throws the shadow upwards onto the ridge behind. It has to come
        // before the fill of the front ridge, which covers the rest of it.
        ArtDrawing.SoftShadow(canvas, front, 0, -6, 14, 30);
        ArtDrawing.Gradient(canvas, front, c.FarHill2, Palette.Mix(c.FarHill2, c.NearHill2, 0.5f), 1280, 1700);
        for (var i = 0; i < 14; i++)
        {
            // Each tree has a 100 px slot with 0 to 39 px of jitter: the first stands at 40 to 79,
            // the last at 1340 to 1379, and neighbours are at least 61 px apart.
            var x = 40 + (i * 100) + rng.Next(40);
            // The foot sits 6 px below the crest so that no gap shows under the tree on a slope.
            var y = Scenery.CrestY(front, x) + 6;
            Scenery.PineTree(canvas, x, y, 70 + rng.Next(40), Palette.Mix(c.FarHill2, c.FoliageDark, 0.5f), c.FoliageDark);
        }
    }

    private static void PaintTown(SKCanvas canvas, TimeOfDay mode, ModeColors c, Random rng)
    {
        using var hill = Scenery.HillPath(-40, Width + 40, 1540, 80, 3, Height, rng);
        ArtDrawing.SoftShadow(canvas, hill, 0, -8, 18, 40);
        ArtDrawing.Gradient(canvas, hill, c.NearHill, c.NearHill2, 1480, 1900);
        var lit = mode != TimeOfDay.Day;
        (float X, float W, float H)[] houses = [(230, 120, 110), (370, 150, 130), (520, 110, 95), (960, 140, 120), (1110, 120, 105), (1250, 160, 140)];
        var trees = new[] { 120f, 660f, 800f, 1380f };
        // Trees come before the houses, so a house covers a tree where they overlap.
        foreach (var x in trees)
        {
            Scenery.RoundTree(canvas, x, Scenery.CrestY(hill, x) + 20, 130 + rng.Next(50), Palette.Mix(c.Foliage, c.NearHill, 0.3f), c.FoliageDark, c.Light, rng);
        }

        foreach (var (x, w, h) in houses)
        {
            // By day the && stops before NextDouble, so no random number is spent. At other times
            // each house decides for itself, with an 85% chance of being lit.
            Scenery.House(canvas, x, Scenery.CrestY(hill, x) + 26, w, h, c, lit && rng.NextDouble() < 0.85, rng);
        }

        if (mode != TimeOfDay.Day)
        {
            // Street lamps along the hill path.
            for (var x = 300f; x < Width; x += 320)
            {
                // The foot stands 60 px down the slope and the post is 90 px tall, so its top ends
                // 30 px above the crest.
                var y = Scenery.CrestY(hill, x) + 60;
                using var post = ArtDrawing.Stroke(Palette.Ink, 6);
                canvas.DrawLine(x, y, x, y - 90, post);
                ArtDrawing.Glow(canvas, x, y - 96, 60, c.Window.WithAlpha(0x90));
                using var bulb = ArtDrawing.Fill(c.Window);
                canvas.DrawCircle(x, y - 96, 11, bulb);
            }
        }
    }

    private static void PaintForeground(SKCanvas canvas, TimeOfDay mode, ModeColors c, Random rng)
    {
        using var bank = Scenery.HillPath(-40, Width + 40, 1800, 60, 3, Height, rng);
        ArtDrawing.SoftShadow(canvas, bank, 0, -10, 20, 50);
        ArtDrawing.Gradient(canvas, bank, c.Foliage, c.FoliageDark, 1760, Height);
        Scenery.Pond(canvas, new SKRect(380, 1890, 1120, 2080), c);
        // The mix amount is 1 - Light, so a Light of 0.6 blends in 0.4 of the dark foliage and the
        // pads dim with the scene. They follow the pond because they lie on it.
        Scenery.LilyPad(canvas, 560, 1960, 60, Palette.Mix(Palette.Leaf, c.FoliageDark, 1 - c.Light), true);
        Scenery.LilyPad(canvas, 900, 2020, 48, Palette.Mix(Palette.Leaf, c.FoliageDark, 1 - c.Light), false);
        var bush = Palette.Mix(c.Foliage, c.FoliageDark, 0.35f);
        Scenery.Bush(canvas, 120, 1900, 440, bush, c.FoliageDark, c.Light, rng);
        Scenery.Bush(canvas, 1340, 1880, 480, bush, c.FoliageDark, c.Light, rng);
        Scenery.Reeds(canvas, 330, 1990, 360, Palette.Mix(c.Foliage, c.FoliageDark, 0.4f), rng, 6);
        Scenery.Reeds(canvas, 1170, 2000, 320, Palette.Mix(c.Foliage, c.FoliageDark, 0.4f), rng, 5);
        for (var i = 0; i < 18; i++)
        {
            // Tufts may start anywhere across the width, at y 2100 to 2159, which is still inside
            // the picture.
            var x = rng.Next(Width);
            Scenery.Grass(canvas, x, 2100 + rng.Next(60), 50 + rng.Next(50), Palette.Mix(c.Foliage, c.FoliageDark, (float)rng.NextDouble()));
        }

        if (mode == TimeOfDay.Day)
        {
            for (var i = 0; i < 9; i++)
            {
                // Nine slots of 160 px with up to 59 px of jitter put the flowers between x 60 and
                // 1399. Even numbers are white, so there are five white and four pink.
                Scenery.Flower(canvas, 60 + (i * 160) + rng.Next(60), 2080 + rng.Next(60), 16, i % 2 == 0 ? Palette.White : new SKColor(0xF8, 0xB8, 0xD0));
            }
        }
        else
        {
            // Fireflies replace the flowers after dark: 22 at night, 10 in the evening.
            var count = mode == TimeOfDay.Night ? 22 : 10;
            for (var i = 0; i < count; i++)
            {
                Scenery.Firefly(canvas, rng.Next(Width), 1650 + rng.Next(450), 5 + rng.Next(4));
            }
        }
    }
}
