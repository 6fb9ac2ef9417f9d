/*
 * Draws repeatable comic pages, packs them into chapter packages, and gives the benchmarks
 * temporary folders and a way to run outside programs. ComicPage is the source of the page images,
 * and WriteChapter calls it once per page with the page index as seed. No state is kept between
 * calls. A caller of NewFolder owns the folder and deletes it when done.
 */
using ContentKit.Packaging;
using Engine.Packages;
using SkiaSharp;

namespace ComicReader.Bench.Content;

/// <summary>Page images and packages shaped like real chapters: 1600 x 2560 JPEG pages with drawn panels.</summary>
internal static class ContentBenchFixtures
{
    /// <summary>
    /// DecodeThroughputBench builds its source size from these two values, so its megapixel figures
    /// follow any change here.
    /// </summary>
    public const int PageWidth = 1600;
    public const int PageHeight = 2560;

    /// <summary>
    /// The seed fixes every random draw, so equal seeds give the same picture and benchmarks can
    /// compare decoders on equal input. Adding or reordering a draw changes everything drawn after
    /// it.
    /// </summary>
    public static byte[] ComicPage(int seed)
    {
        var random = new Random(seed);
        using var bitmap = new SKBitmap(PageWidth, PageHeight);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            using var paint = new SKPaint { IsAntialias = true };
            for (var panel = 0; panel < 6; panel++)
            {
                // Lays six panels out in two columns and three rows. Panel 3 has column 1 and row
                // 1, so it starts at (820, 870). The last row ends at 40 + 1660 + 790 = 2490,
                // inside the page height.
                var rect = SKRect.Create(40 + (panel % 2 * 780), 40 + (panel / 2 * 830), 740, 790);
                using var shader = SKShader.CreateLinearGradient(
                    new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Right, rect.Bottom),
                    [RandomColor(random), RandomColor(random)], SKShaderTileMode.Clamp);
                paint.Shader = shader;
                paint.Style = SKPaintStyle.Fill;
                canvas.DrawRect(rect, paint);
                // A shader takes precedence over the paint's colour, so it must go before the
                // circles and the border or they would be filled with the gradient.
                paint.Shader = null;
                for (var shape = 0; shape < 60; shape++)
                {
                    paint.Color = RandomColor(random);
                    // Only the centre is kept inside the panel, so a circle can reach into the
                    // gutter or a neighbouring panel.
                    canvas.DrawCircle(rect.Left + random.Next(740), rect.Top + random.Next(790), random.Next(8, 90), paint);
                }

                paint.Color = SKColors.Black;
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 8;
                canvas.DrawRect(rect, paint);
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    /// <summary>Writes a chapter package of <paramref name="pages"/> pages; returns its version.</summary>
    public static VersionHash WriteChapter(string path, int pages) =>
        new PackageWriter().AddChapter("Chapter", Enumerable.Range(0, pages).Select(i => new PageImage($"{i}.jpg", ComicPage(i)))).WriteTo(path);

    /// <summary>
    /// The GUID gives each call its own folder, so benchmark runs do not overwrite each other's
    /// files.
    /// </summary>
    public static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "contentbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Runs a tool to completion with its output discarded; returns its exit code.</summary>
    public static int Run(string tool, params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Whether a program of that name is on the PATH.</summary>
    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, tool)));

    private static SKColor RandomColor(Random random) => new((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
}
