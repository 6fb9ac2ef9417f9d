/*
 * Runs the app in this process on a headless host and times its start, the library carousel,
 * opening a book and scrolling its chapter list. The benchmark method builds a catalog on disk,
 * starts a session on it and then steps frames by hand, so each phase depends on the screen the
 * phase before it left. FrameTimes finds the longest frame of a phase, while Mean and the
 * stopwatch give averages. Results collect in the report list and are printed by Cleanup, under
 * BenchmarkDotNet or through RunOnce. The time BenchmarkDotNet itself shows covers the whole
 * method, set-up and teardown included.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ComicReader.Core;
using ComicReader.Launch;
using ComicReader.Library;
using ComicReader.Menu;
using ContentKit.Catalog;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Timing;

namespace ComicReader.Bench.Library;

/// <summary>
/// The whole app, headless, over a catalog of 10 books of 1,000 chapters each (10,000 chapters): the start
/// until the main menu is up, a frame of the carousel at rest, and opening a book's chapters panel. Prints
/// each in 60 Hz frames (16.7 ms); the start and the panel should take a few frames, a frame at rest well
/// under one. A freeze is one long frame on the main thread, so the longest frame of the start, of the
/// library's opening and of the panel's opening are printed too.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class LibraryBenchmarks
{
    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";

    /// <summary>
    /// Lines wait here until Cleanup, so that console output does not fall inside a measured phase.
    /// </summary>
    private readonly List<string> report = [];

    /// <summary>
    /// The total over ten books: 10 gives one chapter a book, and 10,000 gives 1,000.
    /// </summary>
    [Params(10, 10_000)]
    public int Chapters { get; set; }

    [Benchmark]
    public int StartBrowseAndOpenABook()
    {
        var folder = Path.Combine(Path.GetTempPath(), "comic-reader-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var catalogPath = Path.Combine(folder, "catalog.json");
        File.WriteAllText(catalogPath, Catalog(books: 10, chapters: Chapters / 10).ToJson());
        Directory.CreateDirectory(Path.Combine(folder, "covers"));
        // Every book in the catalog names this one file as its cover.
        File.WriteAllBytes(Path.Combine(folder, "covers", "cover.png"), Convert.FromBase64String(OnePixelPng));
        Log.SetConsoleEnabled(false);
        var options = new AppOptions
        {
            DataDir = Path.Combine(folder, "data"),
            CatalogPath = catalogPath,
            Offline = true,
            LogoDelay = 0,
            Headless = true,
            Language = "English",
        };
        // Each frame advances by a fixed 1/60 s and the date is fixed too, so the app's own time
        // does not depend on how fast the machine runs the frames.
        var host = new HeadlessHost(new Vector2(540, 960), 1.0 / 60.0, new ManualClock(new DateTime(2026, 3, 10, 12, 0, 0)));
        var platform = PlatformBootstrap.Create(options, host.Clock, AppLauncher.AssetsRoot, null);
        GeneratedArtAndSound.Ensure(platform.Paths);
        // Marks the tutorial steps as seen before the session starts, as they would be for a
        // returning user.
        foreach (var step in new[] { "Load", "Delete", "Info" })
        {
            platform.Preferences.SetInt("Tutorial_" + step, 1);
        }

        var runtime = new Runtime(host);
        var session = new AppSession(options, platform);
        try
        {
            // This watch is not restarted before the menu is up, so the start figure further down
            // includes the wait for the content.
            var watch = Stopwatch.StartNew();
            session.Start(runtime);
            // Headless, the session waits for the content before its first frame; in a window the loading
            // scene's frames run meanwhile, so this wait is the worker's part and not a frame.
            Report("waiting for the content before the first frame (the worker's read, check and preparation)", watch.Elapsed.TotalMilliseconds);
            var startFrames = new FrameTimes();
            startFrames.RunUntil(runtime, () => Game.MenuRoot is not null);
            // One more frame after the menu appears, so that the first frame run with the menu in
            // place is counted as well.
            startFrames.Run(runtime, 1);
            Report("start to the main menu", watch.Elapsed.TotalMilliseconds);
            ReportLongest("from the start to the main menu", startFrames);

            var root = Game.MenuRoot ?? throw new InvalidOperationException("The menu did not start.");
            var libraryFrames = new FrameTimes();
            root.OpenBooksScroll();
            libraryFrames.Run(runtime, 30);
            ReportLongest("while the library opens (30 frames)", libraryFrames);
            Report("a frame of the carousel at rest (mean of 120)", Mean(runtime, 120));
            report.Add(string.Create(CultureInfo.InvariantCulture, $"LibraryBench: {Chapters} chapters, behaviours called each frame at rest: {runtime.BehavioursReceivingUpdates}"));

            var carousel = root.BooksScroll!;
            // Inactive parents are included so that the selector is found whether or not its
            // object is switched on.
            var selector = carousel.Object.GetComponentInParent<ChapterSelector>(includeInactive: true)!;
            watch.Restart();
            var frames = 0;
            // Starts at panel 1, and the do loop runs at least one frame for each book. The limit
            // of 60,000 frames is shared by all books, not granted to each.
            for (var i = 1; i < carousel.PanelCount; i++)
            {
                carousel.GoToPanel(i);
                do
                {
                    runtime.RunFrames(1);
                    frames++;
                }
                while (!carousel.IsSettled && frames < 60_000);
            }

            // The floor of 1 avoids dividing by zero when there is only one panel and the loop
            // never runs.
            Report("a frame of the carousel swiping through every book (mean)", watch.Elapsed.TotalMilliseconds / Math.Max(1, frames));
            // Jumps back to the first book, whose button is pressed next, and lets two frames pass
            // before the clock restarts.
            carousel.GoToPanel(0, animate: false);
            runtime.RunFrames(2);

            // The click and the frame after it are timed together, because work done inside the
            // click holds up the main thread just as a frame does.
            watch.Restart();
            var book = selector.ButtonAt(0)!;
            book.BtnClicked();
            runtime.RunFrames(1);
            Report("the frame that opens a book of " + (Chapters / 10) + " chapters", watch.Elapsed.TotalMilliseconds);
            var bookFrames = new FrameTimes();
            // The back lock is taken as the sign that the panel is still opening. If it is already
            // released, no frame runs and the longest is reported as 0.
            bookFrames.RunUntil(runtime, () => !root.IsBackLocked);
            ReportLongest("after that frame until the panel is open", bookFrames);
            Report("a frame with that panel open (mean of 120)", Mean(runtime, 120));

            // The list dragged down a row and a half a frame, as a fast fling goes.
            var list = book.chaptersScroll!.Content!;
            watch.Restart();
            for (var i = 0; i < 120; i++)
            {
                // Moves the content directly instead of simulating a drag. The offset grows by 1.5
                // rows each time, reaching 178.5 rows at i = 119.
                list.AnchoredPosition = list.AnchoredPosition with { Y = i * 1.5f * ComicReader.Scenes.LibraryBuilder.ChapterRowHeight };
                runtime.RunFrames(1);
            }

            Report("a frame while that list scrolls 1.5 rows a frame (mean of 120)", watch.Elapsed.TotalMilliseconds / 120);
            // Last: its garbage would otherwise fall on the frames measured after it.
            ReportCatalogRead(catalogPath);
            // Compares the rows and book pages that exist as objects with the size of the catalog,
            // which shows how much is built only on demand.
            report.Add(string.Create(CultureInfo.InvariantCulture, $"LibraryBench: {Chapters} chapters, rows that exist in that panel: {book.Chapters.Count}, book pages that exist: {selector.Buttons.Count} of {carousel.PanelCount}"));
            return carousel.PanelCount;
        }
        finally
        {
            // Takes things down from the outside in: the session uses the runtime and the
            // platform, so it stops first. The SQLite pools are cleared after the platform is
            // disposed, because pooled connections would still hold files in the folder deleted
            // next.
            session.Stop();
            runtime.Dispose();
            host.Dispose();
            PlatformBootstrap.Dispose(platform);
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

    /// <summary>One pass outside BenchmarkDotNet (the bench's "library" command), printing what it measured.</summary>
    public static int RunOnce(int chapters)
    {
        // BenchmarkDotNet is not there to set the parameter or call the cleanup, so both are done
        // by hand. Without the Cleanup call nothing would be printed.
        var bench = new LibraryBenchmarks { Chapters = chapters };
        bench.StartBrowseAndOpenABook();
        bench.Cleanup();
        return 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var line in report)
        {
            Console.WriteLine(line);
        }
    }

    /// <summary>The catalog's read and check alone, as the start does it off the main thread (median of 5, after the start).</summary>
    private void ReportCatalogRead(string catalogPath)
    {
        // The bytes are loaded before any timing, so the figure covers parsing and checking but
        // not the disk. A catalog that the reader rejects throws with the reader's own message.
        var bytes = File.ReadAllBytes(catalogPath);
        var times = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var watch = Stopwatch.StartNew();
            _ = CatalogReader.Read(bytes, out var problem) ?? throw new InvalidOperationException(problem);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        times.Sort();
        // Index 2 of five sorted times is the median.
        Report(string.Create(CultureInfo.InvariantCulture, $"reading and checking the catalog of {bytes.Length / 1024} KiB (median of 5)"), times[2]);
    }

    /// <summary>
    /// One stopwatch spans all the frames, so a single long frame is spread over the mean.
    /// FrameTimes is the one that shows such a frame.
    /// </summary>
    private static double Mean(Runtime runtime, int frames)
    {
        var watch = Stopwatch.StartNew();
        runtime.RunFrames(frames);
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>
    /// Also states how many frames the maximum was taken from, since a longest of 1 frame says less
    /// than a longest of 30.
    /// </summary>
    private void ReportLongest(string when, FrameTimes frames) =>
        Report(string.Create(CultureInfo.InvariantCulture, $"the longest main-thread frame {when}, of {frames.Count}"), frames.Longest);

    /// <summary>
    /// Gives each time in milliseconds and in 60 Hz frames: 25 ms is 25 / 16.67 = 1.50 frames.
    /// </summary>
    private void Report(string what, double ms) =>
        report.Add(string.Create(CultureInfo.InvariantCulture, $"LibraryBench: {Chapters} chapters, {what}: {ms:0.0} ms = {ms / (1000.0 / 60):0.00} frame(s) at 60 Hz"));

    /// <summary>
    /// Builds the catalog in memory with three languages for each chapter, so 10,000 chapters make
    /// 30,000 language entries. Chapter 7 of book 2 has the key b2c7 and the English package
    /// chapters/b2c7_en.pkg. The bench writes no file at the package and manifest paths; they only
    /// have to be named.
    /// </summary>
    private static CatalogDocument Catalog(int books, int chapters)
    {
        var languages = new[] { "English", "Russian", "Ukrainian" };
        return new CatalogDocument
        {
            Arcs =
            [
                new CatalogArc
                {
                    Books = Enumerable.Range(1, books).Select(b => new CatalogBook
                    {
                        Number = b,
                        Cover = "covers/cover.png",
                        Names = languages.ToDictionary(l => l, l => $"Book {b}"),
                        Chapters = Enumerable.Range(1, chapters).Select(c => new CatalogChapter
                        {
                            Number = c,
                            Key = $"b{b}c{c}",
                            Languages = languages.ToDictionary(l => l, l => new CatalogChapterLanguage
                            {
                                Name = $"Chapter {c}",
                                Package = $"chapters/b{b}c{c}_{l[..2].ToLowerInvariant()}.pkg",
                                Manifest = $"chapters/b{b}c{c}_{l[..2].ToLowerInvariant()}.manifest",
                                Asset = "Chapter",
                            }),
                        }).ToList(),
                    }).ToList(),
                },
            ],
        };
    }

    /// <summary>Steps frames one at a time and keeps how long the longest took on this (the main) thread.</summary>
    private sealed class FrameTimes
    {
        /// <summary>
        /// Count and Longest build up over all calls on one instance, so a new phase needs a new
        /// instance.
        /// </summary>
        public int Count { get; private set; }

        public double Longest { get; private set; }

        public void Run(Runtime runtime, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Step(runtime);
            }
        }

        /// <summary>
        /// Tests the condition before each frame, so one that already holds runs none. The limit
        /// applies to Count, which includes frames stepped earlier on this instance, and turns an
        /// app that never gets there into an error instead of an endless loop.
        /// </summary>
        public void RunUntil(Runtime runtime, Func<bool> condition)
        {
            while (!condition())
            {
                if (Count >= 100_000)
                {
                    throw new InvalidOperationException("The app did not get there in 100,000 frames.");
                }

                Step(runtime);
            }
        }

        private void Step(Runtime runtime)
        {
            // Each frame gets its own stopwatch, so the time between frames, such as evaluating
            // the condition, is left out.
            var watch = Stopwatch.StartNew();
            runtime.RunFrame();
            Longest = Math.Max(Longest, watch.Elapsed.TotalMilliseconds);
            Count++;
        }
    }
}
