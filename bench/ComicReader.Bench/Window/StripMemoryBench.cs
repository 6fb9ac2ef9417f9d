using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using SkiaSharp;

namespace ComicReader.Bench.Window;

/// <summary>
/// Peak resident memory of the app reading a strip chapter from its first page to its last in a real window,
/// a screen at a time (Page Down): 20 and 200 pages of 800 x 2200, and five pages of 800 x 30000 that are drawn
/// in tiles. Each chapter is a CBZ opened from the command line. Prints the peak (VmHWM) and the largest texture
/// and managed-heap figures the app reported on the way; the 200-page peak over the 20-page one should stay
/// near 1 (only the pages near the view are decoded).
/// xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/ComicReader.Bench -- strip-memory
/// </summary>
internal static class StripMemoryBench
{
    private const float PageStep = 0.9f;

    public static int Run(int width, int height)
    {
        WindowBench.PrepareData(width, height);
        var folder = Path.Combine(Path.GetTempPath(), "comic-reader-strip-memory-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var results = new List<(string Name, double Peak)>();
            foreach (var (name, pages, pageWidth, pageHeight) in new[] { ("20 pages of 800x2200", 20, 800, 2200), ("200 pages of 800x2200", 200, 800, 2200), ("5 pages of 800x30000", 5, 800, 30000) })
            {
                var cbz = Path.Combine(folder, $"strip-{pages}x{pageHeight}.cbz");
                WriteChapter(cbz, pages, pageWidth, pageHeight);
                var peak = Read(cbz, name, pages, pageWidth, pageHeight, width, height, folder, pageReader: false);
                results.Add((name, peak));
                if (pages == 20)
                {
                    // The same pages turned one by one in the page reader, for comparison.
                    Read(cbz, name, pages, pageWidth, pageHeight, width, height, folder, pageReader: true);
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"StripMemory: peak of the 200-page chapter / the 20-page one: {results[1].Peak / results[0].Peak:0.00}"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double Read(string cbz, string name, int pages, int pageWidth, int pageHeight, int width, int height, string folder, bool pageReader)
    {
        // A screen a press: enough presses to reach the foot of the strip, whose column is 0.9 of a wide window's height.
        var column = width > height ? 0.9 * height : width;
        var presses = (int)Math.Ceiling(pages * column * pageHeight / pageWidth / (PageStep * height)) + 5;
        var script = new List<string> { "wait 5", "key Home", "wait 2", "state" };
        if (pageReader)
        {
            script.InsertRange(1, ["key V", "wait 1"]);
            presses = pages + 2;
        }

        for (var i = 0; i < presses; i++)
        {
            script.Add(pageReader ? "key Right" : "key PageDown");
            script.Add(pageReader ? "wait 0.3" : "wait 0.05");
            if (i % 10 == 9)
            {
                script.Add("state");
            }
        }

        // At rest the app lets go of what scrolling left (a compacting collection): measured a few seconds after the last state.
        script.AddRange(["wait 3", "state", "wait 3", "quit"]);
        var states = script.Count(l => l == "state");
        var file = Path.Combine(folder, $"script-{pages}x{pageHeight}{(pageReader ? "-pages" : "")}.txt");
        File.WriteAllLines(file, script);
        using var app = new ChildProcess(WindowBench.AppFile, ["--data-dir", WindowBench.DataFolder, "--window", $"{width}x{height}", "--automation", file, cbz]);
        var peak = 0.0;
        var atStart = double.NaN;
        var atEnd = double.NaN;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!app.HasExited && clock.Elapsed < TimeSpan.FromMinutes(15))
        {
            var now = app.PeakResidentMiB();
            if (double.IsFinite(now))
            {
                peak = Math.Max(peak, now);
            }

            var seen = app.LinesWith("\"frame\"").Count;
            if (seen >= 1 && double.IsNaN(atStart))
            {
                atStart = app.ResidentMiB();
            }

            if (seen >= states && double.IsNaN(atEnd))
            {
                Thread.Sleep(1500);
                atEnd = app.ResidentMiB();
            }

            Thread.Sleep(100);
        }

        var textures = 0.0;
        var managed = 0.0;
        var lastPage = -1;
        var mode = "?";
        foreach (var line in app.LinesWith("\"frame\""))
        {
            using var state = JsonDocument.Parse(line);
            var root = state.RootElement;
            textures = Math.Max(textures, root.TryGetProperty("textureMiB", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetDouble() : 0);
            managed = Math.Max(managed, root.TryGetProperty("managedMiB", out var m) && m.ValueKind == JsonValueKind.Number ? m.GetDouble() : 0);
            lastPage = root.TryGetProperty("readerPage", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetInt32() : lastPage;
            mode = root.TryGetProperty("readerMode", out var r) ? r.ToString() : mode;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"StripMemory: {name} read to page {lastPage + 1} in {mode} mode at {width}x{height}: peak resident {peak:0} MiB, resident at the first page {atStart:0} MiB and at rest at the end {atEnd:0} MiB, textures at most {textures:0} MiB, managed heap at most {managed:0} MiB ({clock.Elapsed.TotalSeconds:0} s)"));
        return peak;
    }

    /// <summary>A CBZ of strip pages with detail everywhere (panels, shapes), eight distinct pictures repeated.</summary>
    private static void WriteChapter(string cbz, int pages, int width, int height)
    {
        var pictures = Enumerable.Range(0, Math.Min(8, pages)).Select(seed => Page(seed, width, height)).ToArray();
        using var zip = ZipFile.Open(cbz, ZipArchiveMode.Create);
        for (var i = 0; i < pages; i++)
        {
            using var stream = zip.CreateEntry($"{i + 1:000}.jpg", CompressionLevel.NoCompression).Open();
            stream.Write(pictures[i % pictures.Length]);
        }
    }

    private static byte[] Page(int seed, int width, int height)
    {
        var random = new Random(seed);
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            using var paint = new SKPaint { IsAntialias = true };
            for (var top = 20; top < height - 100; top += 700)
            {
                var rect = SKRect.Create(20, top, width - 40, Math.Min(660, height - top - 20));
                paint.Style = SKPaintStyle.Fill;
                paint.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
                canvas.DrawRect(rect, paint);
                for (var shape = 0; shape < 30; shape++)
                {
                    paint.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
                    canvas.DrawCircle(rect.Left + random.Next((int)rect.Width), rect.Top + random.Next((int)rect.Height), random.Next(8, 80), paint);
                }

                paint.Color = SKColors.Black;
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = 6;
                canvas.DrawRect(rect, paint);
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 85);
        return data.ToArray();
    }
}
