using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using SkiaSharp;

namespace ComicReader.Bench.Window;

/// <summary>
/// Whole-process time from start to the first page of a 200-page CBZ on screen, for "comic-reader
/// FILE.cbz" in a window the size of the screen and for mcomix opening the same file in a window of the screen's size, fit to the page. The first page is solid
/// magenta; the X screen is read with xwd every few tens of milliseconds until 2 % of it is that colour,
/// the same test for both programs (so the figure includes up to one screen read, about 30-60 ms).
/// </summary>
internal static class FirstPageBench
{
    /// <summary>The page counts as shown when this share of the screen is its colour (a 1920x1080 screen: about 40,000 pixels).</summary>
    private const double ShownShare = 0.02;

    public static int Run(int width, int height, int runs)
    {
        if (!File.Exists("/usr/bin/xwd"))
        {
            Console.WriteLine("FirstPageBench: skipped: xwd is not installed (apt-get install -y x11-apps)");
            return 0;
        }

        WindowBench.PrepareData(width, height);
        var cbz = Path.Combine(WindowBench.DataFolder, "first-page-200.cbz");
        if (!File.Exists(cbz))
        {
            WriteBook(cbz);
        }

        var ours = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            using var app = new ChildProcess(WindowBench.AppFile, ["--data-dir", WindowBench.DataFolder, "--window", $"{width}x{height}", cbz]);
            ours.Add(UntilPageShown(app));
        }

        Console.WriteLine(Invariant($"FirstPageBench: comic-reader FILE.cbz (200 pages) at {width}x{height}: first page on screen after {WindowBench.Median(ours):0.00} s (median of {runs}; {string.Join(", ", ours.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))})"));

        var mcomix = new[] { "/usr/bin/mcomix", "/usr/local/bin/mcomix" }.FirstOrDefault(File.Exists);
        if (mcomix is null)
        {
            Console.WriteLine("FirstPageBench: mcomix skipped: not installed (apt-get install -y mcomix)");
            return 0;
        }

        var home = Path.Combine(WindowBench.DataFolder, "mcomix-home");
        var environment = new Dictionary<string, string> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"), ["XDG_DATA_HOME"] = Path.Combine(home, ".local/share") };

        // A first run writes mcomix's preferences; its window is then set to the screen's size (with no window manager, full screen is not honoured).
        using (var first = new ChildProcess(mcomix, ["-b", cbz], environment))
        {
            UntilPageShown(first);
        }

        SizeMcomixWindow(Path.Combine(home, ".config", "mcomix", "preferences.conf"), width, height);
        var theirs = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            using var viewer = new ChildProcess(mcomix, ["-b", cbz], environment);
            theirs.Add(UntilPageShown(viewer));
        }

        Console.WriteLine(Invariant($"FirstPageBench: mcomix FILE.cbz (same file, window {width}x{height}): first page on screen after {WindowBench.Median(theirs):0.00} s (median of {runs}; {string.Join(", ", theirs.Select(s => s.ToString("0.00", CultureInfo.InvariantCulture)))}); ratio {WindowBench.Median(ours) / WindowBench.Median(theirs):0.00}"));
        return 0;
    }

    private static void SizeMcomixWindow(string preferences, int width, int height)
    {
        if (!File.Exists(preferences) || System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(preferences)) is not System.Text.Json.Nodes.JsonObject settings)
        {
            Console.WriteLine("FirstPageBench: mcomix wrote no preferences; its window keeps its own size");
            return;
        }

        settings["window x"] = 0;
        settings["window y"] = 0;
        settings["window width"] = width;
        settings["window height"] = height;
        File.WriteAllText(preferences, settings.ToJsonString());
    }

    /// <summary>Seconds from the process start until the page shows, or NaN after 60 s.</summary>
    private static double UntilPageShown(ChildProcess process)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited)
        {
            if (MagentaShare() > ShownShare)
            {
                return clock.Elapsed.TotalSeconds;
            }
        }

        return double.NaN;
    }

    /// <summary>The share of the X screen (sampled every 8th pixel each way) that is the first page's magenta.</summary>
    private static double MagentaShare()
    {
        var info = new ProcessStartInfo("/usr/bin/xwd", ["-root", "-silent"]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var xwd = Process.Start(info)!;
        using var buffer = new MemoryStream();
        xwd.StandardOutput.BaseStream.CopyTo(buffer);
        xwd.WaitForExit();
        var data = buffer.ToArray();
        if (data.Length < 100)
        {
            return 0;
        }

        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(index * 4));
        var headerSize = (int)Field(0);
        var width = (int)Field(4);
        var height = (int)Field(5);
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        var colours = (int)Field(19);
        var start = headerSize + (colours * 12);
        var pixelBytes = bitsPerPixel / 8;
        if (bitsPerPixel is not (24 or 32) || start + ((long)bytesPerLine * height) > data.Length)
        {
            return 0;
        }

        int hits = 0, total = 0;
        for (var y = 0; y < height; y += 8)
        {
            for (var x = 0; x < width; x += 8)
            {
                var p = data.AsSpan(start + (y * bytesPerLine) + (x * pixelBytes), 3);
                total++;
                if (p[2] > 200 && p[1] < 60 && p[0] > 200)
                {
                    hits++;
                }
            }
        }

        return total == 0 ? 0 : hits / (double)total;
    }

    /// <summary>200 pages of 1600x2400 JPEG: the first solid magenta, the rest grey with a mark.</summary>
    private static void WriteBook(string path)
    {
        byte[] Page(SKColor colour)
        {
            using var bitmap = new SKBitmap(1600, 2400);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(colour);
            }

            using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 85);
            return data.ToArray();
        }

        var first = Page(new SKColor(255, 0, 255));
        var other = Page(new SKColor(90, 90, 90));
        using var zip = ZipFile.Open(path + ".tmp", ZipArchiveMode.Create);
        for (var i = 1; i <= 200; i++)
        {
            using var entry = zip.CreateEntry($"page{i:000}.jpg", CompressionLevel.NoCompression).Open();
            entry.Write(i == 1 ? first : other);
        }

        zip.Dispose();
        File.Move(path + ".tmp", path, overwrite: true);
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
