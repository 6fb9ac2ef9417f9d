/*
 * Times the app's decoder, SkiaSharp alone and, when present, tjbench on one generated JPEG, and
 * prints one line per output size. Run writes the page to a temporary folder because tjbench needs
 * a file, while the in-process loops decode the same bytes from memory. MegapixelsPerSecond
 * measures the in-process decoders and Tjbench parses the outside tool's output. The folder is
 * deleted even when a measurement throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Imaging;

namespace ComicReader.Bench.Content;

/// <summary>
/// Page decode throughput on one core against libjpeg-turbo's own tjbench on the same 1600 x 2560 JPEG,
/// at full size and at half size, in megapixels of the source image per second (as tjbench counts them).
/// Both decode to 4 bytes a pixel (tjbench -rgbx). SkiaSharp alone is shown too, for the record.
/// Run: dotnet run -c Release --project bench/ComicReader.Bench -- decode
/// </summary>
internal static partial class DecodeThroughputBench
{
    /// <summary>
    /// Used both for the in-process loop and as tjbench's -benchtime, so the two sides are timed
    /// over the same span.
    /// </summary>
    private const double Seconds = 3;

    public static int Run()
    {
        var folder = ContentBenchFixtures.NewFolder();
        try
        {
            var page = ContentBenchFixtures.ComicPage(1);
            var path = Path.Combine(folder, "page.jpg");
            File.WriteAllBytes(path, page);
            var full = new PixelSize(ContentBenchFixtures.PageWidth, ContentBenchFixtures.PageHeight);
            var hasTjbench = ContentBenchFixtures.OnPath("tjbench");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"DecodeBench: {full} JPEG, {page.Length / 1024} KiB; system libjpeg-turbo {(TurboJpeg.IsInstalled ? "found" : "not found (SkiaSharp decodes)")}"));
            if (!hasTjbench)
            {
                Console.WriteLine("DecodeBench: tjbench skipped: it is not installed (apt-get install libjpeg-turbo-progs)");
            }

            // Each row pairs the size given to our decoder with the matching tjbench scale. The
            // empty size stands for a full decode, and half of 1600 x 2560 is 800 x 1280, which is
            // \"1/2\" for tjbench.
            foreach (var (label, shown, scaleArgument) in new[] { ("full size", PixelSize.Empty, "1/1"), ("half size", full.Scale(0.5), "1/2") })
            {
                // When TurboJpeg.IsAvailable is false, this call has the same arguments as the
                // next one, so both figures then measure the same decoder.
                var ours = MegapixelsPerSecond(page, shown, full, TurboJpeg.IsAvailable);
                var skia = MegapixelsPerSecond(page, shown, full, systemJpeg: false);
                var line = string.Create(CultureInfo.InvariantCulture, $"DecodeBench: {label}: app decoder {ours:0} MP/s, SkiaSharp alone {skia:0} MP/s");
                if (hasTjbench)
                {
                    var reference = Tjbench(path, scaleArgument);
                    line += reference is { } tj
                        ? string.Create(CultureInfo.InvariantCulture, $", tjbench {tj:0} MP/s; ratio {ours / tj:0.00} (goal at least 0.8)")
                        : "; tjbench printed no throughput";
                }

                Console.WriteLine(line);
            }

            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Decodes one image after another on the calling thread and counts whole decodes. The result
    /// is in source pixels whatever size is shown, so half-size figures stay comparable with
    /// full-size ones.
    /// </summary>
    private static double MegapixelsPerSecond(byte[] page, PixelSize shown, PixelSize full, bool systemJpeg)
    {
        // Half a second of uncounted decodes lets JIT compilation and first-use costs pass before
        // the clock restarts.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 0.5)
        {
            using var warm = ImageDecoder.Decode(page, "page.jpg", true, string.Empty, shown, systemJpeg);
        }

        var count = 0;
        watch.Restart();
        while (watch.Elapsed.TotalSeconds < Seconds)
        {
            using var image = ImageDecoder.Decode(page, "page.jpg", true, string.Empty, shown, systemJpeg);
            count++;
        }

        // The elapsed time is read again here, so the last decode's overrun past the limit is
        // counted in both time and count. With 4.096 MP per page, 300 decodes in 3 s give 409.6
        // MP/s.
        return full.Area * count / watch.Elapsed.TotalSeconds / 1e6;
    }

    /// <summary>
    /// Returns null when the output holds no throughput line, which Run reports in words instead of
    /// a ratio.
    /// </summary>
    private static double? Tjbench(string path, string scale)
    {
        var start = new ProcessStartInfo("tjbench") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { path, "-rgbx", "-scale", scale, "-benchtime", Seconds.ToString(CultureInfo.InvariantCulture), "-warmup", "1", "-nowrite" })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        var matches = ThroughputLine().Matches(output);
        // Takes the last throughput line if there are several, and parses it with a decimal point
        // whatever the machine's culture.
        return matches.Count == 0 ? null : double.Parse(matches[^1].Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"Throughput:\s+([0-9.]+) Megapixels/sec")]
    private static partial Regex ThroughputLine();
}
