using SkiaSharp;

namespace ContentKit.Art;

/// <summary>
/// Draws every picture the app shows outside the comics: the time-of-day background layers, the UI
/// images and icons, the logo and title, and the two characters cut into parts. Deterministic from
/// the seed; rebuilt only when <see cref="Version"/> or the seed changes.
/// </summary>
public static class ArtGenerator
{
    /// <summary>Bump when any drawing changes, so existing outputs are rebuilt.</summary>
    public const int Version = 8;

    public const string StampFile = ".art-version";

    /// <summary>
    /// The app's name as the logo and title art spell it, by file suffix ("" English, "_ru", "_uk"); the same
    /// words as the interface's "Menu/Title" term, which a test keeps in step.
    /// </summary>
    public static readonly IReadOnlyList<(string Suffix, string Name)> AppNames =
        [(string.Empty, "Comic Reader"), ("_ru", "Читалка комиксов"), ("_uk", "Читалка коміксів")];

    /// <summary>Whether <paramref name="outDir"/> holds the art of this version and seed.</summary>
    public static bool IsCurrent(string outDir, int seed = 1) => GeneratorFiles.IsUpToDate(outDir, StampFile, Stamp(seed));

    /// <summary>Writes all art into <paramref name="outDir"/>, unless its stamp says it is current.</summary>
    /// <param name="counted">Told (images done, images in all) as each image is written, from the drawing threads.</param>
    public static GenerationResult Generate(string outDir, string fontsDir, int seed = 1, Action<int, int>? counted = null)
    {
        var stamp = Stamp(seed);
        using var run = new GeneratorFiles.Run("ArtGenerator", outDir);
        if (GeneratorFiles.IsUpToDate(run.OutDir, StampFile, stamp))
        {
            return run.Skip();
        }

        using var fonts = FontSet.Load(fontsDir);
        var jobs = Jobs(fonts, seed);
        run.Progress($"drawing {jobs.Count} images");
        var done = 0;
        Parallel.ForEach(jobs, job =>
        {
            using var bitmap = job.Paint();
            if (bitmap is not null)
            {
                run.Write(job.Path, ArtDrawing.Png(bitmap));
            }

            var n = Interlocked.Increment(ref done);
            counted?.Invoke(n, jobs.Count);
            if (n % 20 == 0)
            {
                run.Progress($"{n}/{jobs.Count} images");
            }
        });

        foreach (var rig in new[] { CharacterRig.Frog(), CharacterRig.Helper() })
        {
            run.Write($"Characters/{rig.Name}/parts.json", System.Text.Encoding.UTF8.GetBytes(rig.PartsJson()));
        }

        return run.Finish(StampFile, stamp);
    }

    private static string Stamp(int seed) => $"art v{Version} seed {seed}";

    /// <summary>Every image of the art set, relative path and painter; a painter may return null (no picture).</summary>
    public static IReadOnlyList<(string Path, Func<SKBitmap?> Paint)> Jobs(FontSet fonts, int seed)
    {
        var jobs = new List<(string, Func<SKBitmap?>)>();
        foreach (var mode in Enum.GetValues<TimeOfDay>())
        {
            for (var layer = 0; layer < BackgroundPainter.LayerCount; layer++)
            {
                if (BackgroundPainter.HasPicture(mode, layer))
                {
                    var (m, l) = (mode, layer);
                    jobs.Add(($"Backgrounds/{mode}/layer{layer}.png", () => BackgroundPainter.Paint(m, l, seed)));
                }
            }
        }

        var frog = CharacterRig.Frog();
        var owl = CharacterRig.Helper();
        jobs.Add(("UI/panel.png", UiPainter.Panel));
        jobs.Add(("UI/button.png", UiPainter.Button));
        jobs.Add(("UI/button_round.png", UiPainter.RoundButton));
        jobs.Add(("UI/button_plain.png", UiPainter.PlainButton));
        jobs.Add(("UI/button_round_plain.png", UiPainter.PlainRoundButton));
        jobs.Add(("UI/point_on.png", () => UiPainter.Point(true)));
        jobs.Add(("UI/point_off.png", () => UiPainter.Point(false)));
        jobs.Add(("UI/shadow.png", UiPainter.Shadow));
        jobs.Add(("UI/lock_back.png", UiPainter.LockBack));
        jobs.Add(("UI/veil_hole.png", UiPainter.VeilHole));
        jobs.Add(("UI/focus_ring.png", UiPainter.FocusRing));
        foreach (var (suffix, name) in AppNames)
        {
            jobs.Add(($"UI/logo{suffix}.png", () => UiPainter.Logo(fonts, frog, name)));
        }
        foreach (var (suffix, name) in AppNames)
        {
            jobs.Add(($"UI/title{suffix}.png", () => UiPainter.Title(fonts, frog, owl, seed, name)));
        }
        foreach (var icon in IconPainter.Names)
        {
            jobs.Add(($"UI/Icons/{icon}.png", () => IconPainter.Paint(icon)));
        }

        foreach (var rig in new[] { frog, owl })
        {
            foreach (var part in rig.Parts)
            {
                jobs.Add(($"Characters/{rig.Name}/{part.Name}.png", () => rig.RenderPart(part)));
            }

            jobs.Add(($"Characters/{rig.Name}/preview.png", () => Preview(rig)));
        }

        return jobs;
    }

    /// <summary>The assembled character, for checking the rig by eye.</summary>
    private static SKBitmap Preview(CharacterRig rig)
    {
        var bitmap = ArtDrawing.NewBitmap(680, 560);
        using var c = new SKCanvas(bitmap);
        c.Translate(340, 530);
        rig.DrawPose(c, CharacterPose.Neutral);
        c.Flush();
        return bitmap;
    }
}
