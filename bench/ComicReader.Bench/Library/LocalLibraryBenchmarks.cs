using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ComicReader.Bench.Content;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Launch;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Timing;

namespace ComicReader.Bench.Library;

/// <summary>
/// The whole app, headless, with a library folder of 200 CBZ archives of 20 pages each: a first start
/// (the sample content generated too) and a second start, each until the main menu is up and until every
/// chapter model's start-up work has ended, with the open file handles counted then; and a start with an
/// empty library folder for comparison. Covers are read when first drawn, so none is made headless.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class LocalLibraryBenchmarks
{
    private readonly List<string> report = [];

    [Params(200)]
    public int Archives { get; set; }

    [Benchmark]
    public int StartWithALibraryFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "comic-reader-bench", Guid.NewGuid().ToString("N"));
        var library = Path.Combine(folder, "Comics");
        Directory.CreateDirectory(library);
        var page = ContentBenchFixtures.ComicPage(1);
        for (var a = 1; a <= Archives; a++)
        {
            using var zip = ZipFile.Open(Path.Combine(library, $"Comic {a}.cbz"), ZipArchiveMode.Create);
            for (var p = 1; p <= 20; p++)
            {
                using var entry = zip.CreateEntry($"{p:000}.jpg", CompressionLevel.NoCompression).Open();
                entry.Write(page);

                // Each archive its own content, so each is a book of its own.
                entry.Write(BitConverter.GetBytes(a));
            }
        }

        try
        {
            var data = Path.Combine(folder, "data");
            var total = 0;
            foreach (var start in new[] { "first start", "second start" })
            {
                total += Start(data, library, start);
            }

            // The same data folder with an empty library: what the app's start costs without the shelf.
            var empty = Path.Combine(folder, "Empty");
            Directory.CreateDirectory(empty);
            total += Start(data, empty, "an empty library folder");

            return total;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private int Start(string data, string library, string which)
    {
        Log.SetConsoleEnabled(false);
        var options = new AppOptions { DataDir = data, LibraryFolder = library, Offline = true, LogoDelay = 0, Headless = true, Language = "English" };
        var host = new HeadlessHost(new Vector2(540, 960), 1.0 / 60.0, new ManualClock(new DateTime(2026, 3, 10, 12, 0, 0)));
        var platform = PlatformBootstrap.Create(options, host.Clock, AppLauncher.AssetsRoot, null);
        GeneratedArtAndSound.Ensure(platform.Paths);
        var runtime = new Runtime(host);
        var session = new AppSession(options, platform);
        try
        {
            var handles = OpenHandles();
            var watch = Stopwatch.StartNew();
            session.Start(runtime);
            runtime.RunUntil(() => Game.MenuRoot is not null, 100_000);
            runtime.RunFrames(1);
            Report($"{which}: to the main menu", watch.Elapsed.TotalMilliseconds);
            runtime.RunUntil(() => LocalChapters().All(c => !c.IsInReloading), 100_000);
            Report($"{which}: until the local chapters' start-up work ended", watch.Elapsed.TotalMilliseconds);
            var chapters = LocalChapters().ToList();
            report.Add(string.Create(CultureInfo.InvariantCulture, $"LocalLibraryBench: {which}: {chapters.Count} local chapters, {chapters.Count(c => c.IsLoaded)} opened, {OpenHandles() - handles} more file handles open, managed heap {GC.GetTotalMemory(false) / (1 << 20)} MiB"));
            return chapters.Count;
        }
        finally
        {
            session.Stop();
            runtime.Dispose();
            host.Dispose();
            PlatformBootstrap.Dispose(platform);
        }
    }

    private static IEnumerable<ChapterModel> LocalChapters() =>
        GameData.ArcCollection?.Object.GetComponentsInChildren<ChapterModel>(includeInactive: true).Where(c => c.IsLocal) ?? [];

    private static int OpenHandles() => Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : 0;

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var line in report)
        {
            Console.WriteLine(line);
        }
    }

    private void Report(string what, double ms) =>
        report.Add(string.Create(CultureInfo.InvariantCulture, $"LocalLibraryBench: {Archives} archives, {what}: {ms:0} ms"));
}
