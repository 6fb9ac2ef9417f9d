/*
 * Draws known scenes through the real renderer and checks pixels of the resulting screenshots. A
 * test opens a WindowFixture, uploads textures if it needs them, sets the Draw callback that fills
 * the draw list, pumps a few frames and takes a Shot. Expected places come from the coordinates in
 * the scene, and text extents from the host's own measurer. Colour checks allow a tolerance, while
 * comparisons between two drawings of the same thing are exact. Uploads must run on the thread
 * that owns the GL context.
 */
using System.Numerics;
using Engine.Rendering;
using static Engine.RaylibBackend.Tests.WindowFixture;

namespace Engine.RaylibBackend.Tests;

[Collection(WindowCollection.Name)]
public class RendererWindowTests
{
    /// <summary>
    /// Clear colour of the last frame in the draw-list test, in the form Shot.At is compared with.
    /// </summary>
    private static readonly (int, int, int) Background = (32, 32, 32);

    /// <summary>
    /// Text drawn from an atlas rasterised beside the window's opening is the text an atlas made when first
    /// needed draws, pixel for pixel; an atlas asked for ahead but never needed is not counted as made.
    /// </summary>
    [WindowFact]
    public void Atlases_rasterised_ahead_draw_and_measure_as_atlases_made_when_first_needed()
    {
        const string line = "Привет, мир — Hello";
        (float Width, Shot Shot, GlyphAtlasKey[] Made) Run(IReadOnlyList<GlyphAtlasKey>? ahead)
        {
            // Disposed when Run returns, so the second call can open its own window; two fixtures
            // could not be open together.
            using var w = new WindowFixture(atlasesAhead: ahead);
            var width = w.Host.Text.Measure(w.Font, line, 22).X;
            w.Draw = list => list.Add(new DrawCommand
            {
                Kind = DrawCommandKind.Text,
                Lines = [line],
                Font = w.Font,
                FontSize = 22,
                LineHeight = 30,
                Align = TextAlign.MiddleLeft,
                Box = new Core.Rect(10, 100, 380, 40),
                Color = Color.White,
            });
            w.Frames(3);
            return (width, w.Screenshot("atlas.png"), [.. w.Host.Text.AtlasesMade]);
        }

        var onDemand = Run(null);
        // Text of size 22 is served by the 24 atlas, so the 96 one is rasterised but never needed
        // and must be missing from AtlasesMade.
        var ahead = Run([new GlyphAtlasKey(FontPath, 24), new GlyphAtlasKey(FontPath, 96)]);

        Assert.Equal(onDemand.Width, ahead.Width);
        Assert.Equal(onDemand.Shot.Rgba, ahead.Shot.Rgba);
        // Two blank screenshots would also be equal; one pixel with red above 200 shows that the
        // text was really drawn.
        Assert.Contains(ahead.Shot.Rgba.Chunk(4), p => p[0] > 200);
        Assert.Equal([new GlyphAtlasKey(FontPath, 24)], ahead.Made);
    }

    [WindowFact]
    public void Draw_list_reaches_the_screenshot_region_by_region()
    {
        using var w = new WindowFixture();
        Assert.Equal(new Vector2(Width, Height), w.Host.ScreenSize);

        var quadrants = MakeTexture(2, 2, (x, y) => (x, y) switch
        {
            (0, 0) => (255, 0, 0, 255),
            (1, 0) => (0, 255, 0, 255),
            (0, 1) => (0, 0, 255, 255),
            _ => (255, 255, 255, 255),
        });
        // Stripes are 4 texels wide, so a 32-texel texture drawn 100 px wide shows stripes of 12.5
        // px.
        var stripes = MakeTexture(32, 32, (x, _) => (x / 4) % 2 == 0 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255));
        w.Host.Graphics.Upload(quadrants);
        w.Host.Graphics.Upload(stripes);
        Assert.True(quadrants.IsUploaded && stripes.IsUploaded);
        Assert.True(w.Host.BlurAvailable);

        var blur = new Material(Material.Shaders.Blur).SetFloat("radius", 4);
        // No shader goes by this name; the quad must still be drawn, as if it had no material.
        var unknown = new Material("sparkle").SetFloat("radius", 4);
        const string russian = "Привет, мир";
        var frame = 0;

        void Text(DrawList list, string line, float top) => list.Add(new DrawCommand
        {
            Kind = DrawCommandKind.Text,
            Lines = [line],
            Font = w.Font,
            FontSize = 24,
            LineHeight = 30,
            Align = TextAlign.MiddleLeft,
            Box = new Core.Rect(20, top, 360, 30),
            Color = Color.White,
        });

        w.Draw = list =>
        {
            frame++;

            // Earlier frames use another background, so the screenshot must be of the last frame drawn.
            list.ClearColor = frame < 3 ? Color.FromRgb(0, 90, 0) : Color.FromRgb(32, 32, 32);
            Quad(list, null, 20, 20, 80, 60, Color.FromRgb(255, 0, 0));
            // Covers only the right half of the red quad, columns 60 to 100, so one half stays
            // pure red and the other shows the blend: half of 255 in red and in blue gives (128,
            // 0, 128).
            Quad(list, null, 60, 20, 40, 60, new Color(0, 0, 1, 0.5f));
            Quad(list, quadrants, 120, 20, 80, 80, Color.White);

            // A diamond: the corners need not form an axis-aligned rectangle.
            list.AddQuad(null, new Vector2(340, 30), new Vector2(370, 60), new Vector2(340, 90), new Vector2(310, 60), Vector2.Zero, Vector2.One, Color.FromRgb(255, 255, 0));

            list.PushClip(new Core.Rect(220, 20, 40, 40));
            // The quad is larger than the clip on every side, so a clip that failed to apply would
            // colour the points checked around it.
            Quad(list, null, 200, 0, 100, 100, Color.FromRgb(0, 255, 0));
            // Nested clips intersect: 220..260 by 20..60 and 240..300 by 40..100 leave only
            // 240..260 by 40..60.
            list.PushClip(new Core.Rect(240, 40, 60, 60));
            Quad(list, null, 200, 0, 100, 100, Color.FromRgb(255, 0, 255));
            list.PopClip();
            list.PopClip();
            // Lies outside the outer clip, so it shows only if both pops took effect.
            Quad(list, null, 280, 88, 20, 8, Color.FromRgb(0, 255, 255));

            Text(list, russian, 105);
            // The same number of question marks as the letters of no particular word, in the same
            // font and size, gives the ink that a missing glyph would leave.
            Text(list, "??????", 140);

            Quad(list, stripes, 20, 180, 100, 100, Color.White);
            Quad(list, stripes, 140, 180, 100, 100, Color.White, blur);
            Quad(list, stripes, 260, 180, 100, 100, Color.White, unknown);
        };

        // The third frame is the first with the grey background, so a stale screenshot would show
        // green.
        w.Frames(3);
        var shot = w.Screenshot("scene.png");
        Assert.Equal((Width, Height), (shot.Width, shot.Height));

        Shot.Near(Background, shot.At(5, 5));
        Shot.Near((255, 0, 0), shot.At(40, 50));
        Shot.Near((128, 0, 128), shot.At(80, 50)); // straight alpha "over"
        Shot.Near(Background, shot.At(110, 50));

        // Texture orientation: top-left texel at the top-left corner of the quad.
        Shot.Near((255, 0, 0), shot.At(140, 40));
        // Each texel covers 40 px of the quad, and the points sampled are texel centres, where
        // filtering does not mix in the neighbours.
        Shot.Near((0, 255, 0), shot.At(180, 40));
        Shot.Near((0, 0, 255), shot.At(140, 80));
        Shot.Near((255, 255, 255), shot.At(180, 80));

        Shot.Near((255, 255, 0), shot.At(340, 60));
        // Inside the diamond's bounding box but outside the diamond: 25 px across plus 25 px down
        // from the centre exceeds its reach of 30.
        Shot.Near(Background, shot.At(315, 35));

        // Clips: inside the outer only, inside both (intersection), outside both, and unclipped after the pops.
        Shot.Near((0, 255, 0), shot.At(230, 30));
        Shot.Near((255, 0, 255), shot.At(250, 50));
        Shot.Near(Background, shot.At(270, 50));
        Shot.Near(Background, shot.At(250, 70));
        Shot.Near(Background, shot.At(210, 10));
        Shot.Near((0, 255, 255), shot.At(290, 92));

        // Text: drawn inside its box, as wide as the measurer says, and Cyrillic glyphs are not '?' stand-ins.
        var (left, right) = InkColumns(shot, 105, 135);
        Assert.InRange(left, 20, 24);
        var measured = w.Host.Text.Measure(w.Font, russian, 24).X;
        // The box starts at column 20, so right - 20 is the ink's width. It may fall a little
        // short of the measured width because a glyph's advance can include blank space.
        Assert.InRange(right - 20, measured - 5, measured + 1);
        // These rows lie between the text boxes, which end at 170, and the stripes, which start at
        // 180; they must stay background.
        Assert.All(shot.Grays(0, 176, Width, 178), g => Assert.InRange(g, 26, 38));
        var word = (int)w.Host.Text.Measure(w.Font, "Привет", 24).X;
        var cyrillic = shot.Grays(20, 105, 20 + word, 135).ToArray();
        // The second box is 35 px lower, so both samples cover the same place relative to their
        // text and can be compared pixel by pixel.
        var marks = shot.Grays(20, 140, 20 + word, 170).ToArray();
        Assert.True(cyrillic.Count(g => g > 128) > 40, "the Russian line left too little ink");
        Assert.True(cyrillic.Zip(marks).Count(p => Math.Abs(p.First - p.Second) > 64) > 40, "Cyrillic drew as the fallback glyph");

        // Blur: a row across the stripes keeps its mean but loses most of its contrast; an unknown shader draws plainly.
        // Interior columns only: at the texture's edges clamping keeps the outer stripes at full strength.
        var sharp = shot.Grays(45, 230, 95, 231).ToArray();
        var blurred = shot.Grays(165, 230, 215, 231).ToArray();
        var plain = shot.Grays(285, 230, 335, 231).ToArray();
        Assert.True(sharp.Max() - sharp.Min() > 240, $"sharp contrast {sharp.Max() - sharp.Min()}");
        Assert.True(blurred.Max() - blurred.Min() < 120, $"blurred contrast {blurred.Max() - blurred.Min()}");
        Assert.InRange(blurred.Average(), sharp.Average() - 25, sharp.Average() + 25);
        // The quads lie a whole number of pixels apart and have equal size, so plain drawing must
        // give identical values, not just close ones.
        Assert.Equal(sharp, plain);
    }

    [WindowFact]
    public void Text_lines_stack_by_line_height_and_align_in_their_box()
    {
        using var w = new WindowFixture();
        var boxes = new[]
        {
            (Box: new Core.Rect(10, 10, 180, 130), Align: TextAlign.UpperLeft),
            (Box: new Core.Rect(210, 10, 180, 130), Align: TextAlign.MiddleCenter),
            (Box: new Core.Rect(10, 160, 380, 130), Align: TextAlign.LowerRight),
        };
        string[] lines = ["Ёж и «ёлка»", "№ 7 — конец"];
        w.Draw = list =>
        {
            list.ClearColor = Color.Black;
            foreach (var (box, align) in boxes)
            {
                list.Add(new DrawCommand { Kind = DrawCommandKind.Text, Lines = lines, Font = w.Font, FontSize = 20, LineHeight = 40, Align = align, Box = box, Color = Color.White });
            }
        };
        w.Frames(2);
        var shot = w.Screenshot("align.png");

        // Lines are aligned one by one, so the widest line sets the leftmost ink under every
        // alignment used here.
        var widest = lines.Max(l => w.Host.Text.Measure(w.Font, l, 20).X);
        foreach (var (box, align) in boxes)
        {
            var ink = Ink(shot, box);
            Assert.True(ink.Rows.Count > 0, $"no text drawn for {align}");

            // Two bands of ink, one per line, 40 px apart.
            var bands = ink.Rows.Zip(ink.Rows.Skip(1)).Count(p => p.Second - p.First > 8) + 1;
            Assert.Equal(2, bands);
            var (fx, fy) = RaylibRenderer.Factors(align);
            // The factor is the share of free space placed before the text: 0 keeps it at the
            // box's edge, 0.5 centres it and 1 pushes it to the far side.
            var expectedLeft = box.X + ((box.Width - widest) * fx);
            Assert.InRange(ink.Left, expectedLeft - 1, expectedLeft + 4);

            // The block is 80 px tall and the glyphs sit centred in each 40 px line.
            var blockTop = box.Y + ((box.Height - 80) * fy);
            // A 20 px glyph in a 40 px line leaves 10 px above and below, so ink should run from
            // about 10 to 70 within the block. With a factor of 1 the last box gives a top of 160
            // + 50 = 210.
            Assert.InRange(ink.Rows[0], blockTop + 10 - 4, blockTop + 10 + 6);
            Assert.InRange(ink.Rows[^1], blockTop + 70 - 6, blockTop + 70 + 6);
        }
    }

    /// <summary>Rows with ink and the leftmost ink column inside a box.</summary>
    private static (List<int> Rows, int Left) Ink(Shot shot, Core.Rect box)
    {
        var rows = new List<int>();
        // Stays at int.MaxValue when nothing is inked, so callers check Rows first. Rows come out
        // in ascending order, which the band count relies on.
        var left = int.MaxValue;
        for (var y = (int)box.Y; y < (int)(box.Y + box.Height); y++)
        {
            var any = false;
            for (var x = (int)box.X; x < (int)(box.X + box.Width); x++)
            {
                if (shot.Gray(x, y) > 100)
                {
                    any = true;
                    left = Math.Min(left, x);
                }
            }

            if (any)
            {
                rows.Add(y);
            }
        }

        return (rows, left);
    }

    /// <summary>First and last columns (exclusive end) with bright pixels between two rows.</summary>
    private static (int Left, int Right) InkColumns(Shot shot, int y0, int y1)
    {
        // With no ink the result is left = width and right = 0, which fails the caller's range
        // checks.
        int left = shot.Width, right = 0;
        for (var x = 0; x < shot.Width; x++)
        {
            for (var y = y0; y < y1; y++)
            {
                if (shot.Gray(x, y) > 100)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x + 1);
                }
            }
        }

        return (left, right);
    }

    [WindowFact]
    public void Mipmapped_texture_averages_when_drawn_small_and_freed_texture_draws_nothing()
    {
        using var w = new WindowFixture();
        (byte, byte, byte, byte) Checker(int x, int y) => ((x + y) % 2 == 0) ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255);
        // The same one-texel checkerboard with and without mipmaps, so a difference on screen
        // comes from the mipmaps alone.
        var mipped = MakeTexture(256, 256, Checker, mipmaps: true);
        var plain = MakeTexture(256, 256, Checker);
        var doomed = MakeTexture(4, 4, (_, _) => (255, 0, 0, 255));

        // GL lives on the main thread: an upload from elsewhere is refused and logged, and can be retried.
        using (var cap = Diagnostics.Log.Capture())
        {
            var worker = new Thread(() => w.Host.Graphics.Upload(mipped));
            worker.Start();
            // Waiting for the worker makes sure the refused attempt is over before the state and
            // the log are read.
            worker.Join();
            Assert.False(mipped.IsUploaded);
            Assert.True(cap.Contains("Texture test was not uploaded: uploads must run on the main thread"));
        }

        foreach (var t in new[] { mipped, plain, doomed })
        {
            w.Host.Graphics.Upload(t);
        }

        Assert.Null(mipped.Pixels); // taken by the device

        // The released texture is still put in the draw list below, where its quad must leave the
        // background untouched.
        w.Host.Graphics.Free(doomed);
        Assert.True(doomed.IsReleased);
        Assert.Null(doomed.BackendHandle);

        w.Draw = list =>
        {
            list.ClearColor = Color.FromRgb(32, 32, 32);
            // Shrinking 256 texels to 37 px puts about 7 texels under each pixel, so averaged
            // levels turn the checkerboard into even grey while plain filtering picks up scattered
            // texels.
            Quad(list, mipped, 10, 10, 37, 37, Color.White);
            Quad(list, plain, 60, 10, 37, 37, Color.White);
            Quad(list, doomed, 110, 10, 37, 37, Color.White);
        };
        w.Frames(2);
        var shot = w.Screenshot("mips.png");

        static double Spread(IEnumerable<int> values)
        {
            var v = values.ToArray();
            var mean = v.Average();
            // Standard deviation of the grey values: near zero for an even area, large for an
            // aliased one.
            return Math.Sqrt(v.Average(x => (x - mean) * (x - mean)));
        }

        // Sampled 2 px inside the quad, which spans 10 to 47, so its edges do not add to the
        // spread.
        var mippedSpread = Spread(shot.Grays(12, 12, 45, 45));
        var plainSpread = Spread(shot.Grays(62, 12, 95, 45));
        Assert.True(mippedSpread < 15, $"trilinear spread {mippedSpread:F1}");
        Assert.True(plainSpread > 30, $"bilinear spread {plainSpread:F1} (the pattern should alias without mipmaps)");
        // An even area could also be empty background; a mean around 128 shows that black and
        // white were mixed.
        Assert.InRange(shot.Grays(12, 12, 45, 45).Average(), 100, 156);
        Assert.All(shot.Grays(110, 10, 147, 47), g => Assert.InRange(g, 26, 38));
    }

    [WindowFact]
    public void Levels_made_with_the_pixels_go_up_in_bands_and_are_what_a_small_draw_samples()
    {
        using var w = new WindowFixture();
        var device = (RaylibGraphicsDevice)w.Host.Graphics;

        // Red on the first level, blue below it: GL's own box filter would give red at every level.
        var red = MakeTexture(256, 256, (_, _) => (255, 0, 0, 255), mipmaps: true);
        // The levels from 128 x 128 down to 1 x 1 hold 21,845 texels, or 87,380 bytes at four
        // bytes each.
        var chain = new byte[MipLevels.BelowFirstBytes(256, 256)];
        for (var i = 0; i < chain.Length; i += 4)
        {
            (chain[i], chain[i + 1], chain[i + 2], chain[i + 3]) = ((byte)0, (byte)0, (byte)255, (byte)255);
        }

        red.WithMipChain(chain);
        var bands = 0;
        // UploadPart returns false while bytes remain, and the texture must not count as uploaded
        // until the last band is in. The limit of 100 ends a loop that makes no progress.
        while (!device.UploadPart(red, 64 * 1024))
        {
            Assert.False(red.IsUploaded);
            Assert.True(++bands < 100);
        }

        // 256 KiB of the first level and 85 KiB below it, 64 KiB a call.
        Assert.True(bands >= 5, $"{bands} bands");
        Assert.True(red.IsUploaded);
        Assert.Null(red.MipChain);
        // The supplied chain must be used as it is, with no levels generated by the device.
        Assert.Equal(0, device.MipmapsBuilt);

        w.Draw = list =>
        {
            list.ClearColor = Color.FromRgb(32, 32, 32);
            Quad(list, red, 10, 10, 256, 256, Color.White);
            // The first quad maps one texel to a pixel and samples the red level; this one is 16
            // times smaller, which selects the blue levels below.
            Quad(list, red, 300, 10, 16, 16, Color.White);
        };
        w.Frames(2);
        var shot = w.Screenshot("levels.png");
        Shot.Near((255, 0, 0), shot.At(130, 130));
        Shot.Near((0, 0, 255), shot.At(308, 18));
    }
}
