/*
 * Measures the resident memory of the app, run as a separate process, on each of its main screens,
 * and of mcomix on the same pages. Run generates the pages, publishes them with the app's own
 * command, and hands the resulting site to MeasureApp, which serves it locally. The app is then
 * driven through text commands on its standard input, and answers with JSON state lines on its
 * standard output. Each figure comes from /proc, so the numbers are those of the child process and
 * not of the bench. The app has quit or been killed before mcomix starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using ContentKit.Serving;

namespace ComicReader.Bench.Content;

/// <summary>
/// Resident memory of the real app per screen (menu, library, chapters panel, reader just opened, reader
/// after five page turns) in a 1920 x 1080 window, over a served chapter of 1600 x 2560 JPEG pages; and
/// of mcomix showing a CBZ of the same pages full screen, when it is installed. Needs an X display:
/// xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/ComicReader.Bench -- memory
/// </summary>
internal static class ResidentMemoryBench
{
    private const int Pages = 20;
    /// <summary>
    /// Written into the catalog and also used in the tap that opens the chapter, so both places
    /// must keep using this constant.
    /// </summary>
    private const string ChapterName = "Memory Bench";

    public static int Run()
    {
        // A missing display counts as a skip with exit code 0, not as a failure.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("MemoryBench: skipped: no X display (run it under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return 0;
        }

        var folder = ContentBenchFixtures.NewFolder();
        try
        {
            var pages = Path.Combine(folder, "series", "pages", "chapter1");
            Directory.CreateDirectory(pages);
            for (var i = 0; i < Pages; i++)
            {
                // Zero-padded names keep alphabetical order equal to page order: i = 0 gives
                // 001.jpg and i = 19 gives 020.jpg.
                File.WriteAllBytes(Path.Combine(pages, $"{i + 1:000}.jpg"), ContentBenchFixtures.ComicPage(i));
            }

            // Seed 99 lies outside the 0 to 19 used for the pages, so the cover is a picture of
            // its own.
            File.WriteAllBytes(Path.Combine(folder, "series", "cover.jpg"), ContentBenchFixtures.ComicPage(99));
            WriteCatalog(Path.Combine(folder, "series", "catalog.json"));
            var app = Path.Combine(AppContext.BaseDirectory, "ComicReader.dll");
            var site = Path.Combine(folder, "site");
            if (RunTool(app, "publish", Path.Combine(folder, "series", "catalog.json"), "--out", site) != 0)
            {
                Console.WriteLine("MemoryBench: publishing the bench chapter failed");
                return 1;
            }

            var appMiB = MeasureApp(app, site, Path.Combine(folder, "data"));
            var cbz = Path.Combine(folder, "chapter.cbz");
            // The pages are stored without further compression, from the same JPEG files that were
            // published for the app.
            ZipFile.CreateFromDirectory(pages, cbz, CompressionLevel.NoCompression, includeBaseDirectory: false);
            var mcomix = ContentBenchFixtures.OnPath("mcomix") ? MeasureMcomix(cbz, Path.Combine(folder, "home")) : (double?)null;
            foreach (var (screen, mib) in appMiB)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"MemoryBench: {screen}: {mib:0} MiB resident"));
            }

            // Picks the last reader entry, the one taken after five page turns, for the ratio. The
            // prefix test is needed because Measure appends heap and texture figures to each
            // screen name.
            var reader = appMiB.LastOrDefault(s => s.Screen.StartsWith("reader", StringComparison.Ordinal)).MiB;
            Console.WriteLine(mcomix is { } m
                ? string.Create(CultureInfo.InvariantCulture, $"MemoryBench: mcomix on a CBZ of the same pages: {m:0} MiB; reader / mcomix ratio {reader / m:0.00} (goal at most 1.5)")
                : "MemoryBench: mcomix skipped: it is not installed (apt-get install mcomix)");
            return 0;
        }
        finally
        {
            try
            {
                // A folder that cannot be removed must not turn a finished run into a failure or
                // hide an exception already on its way out.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Keeps the content server alive for exactly as long as the other overload needs it, and
    /// disposes it even if the app times out.
    /// </summary>
    private static List<(string Screen, double MiB)> MeasureApp(string app, string site, string data)
    {
        var server = new StaticContentServer();
        try
        {
            return MeasureApp(app, server.StartAsync(site).GetAwaiter().GetResult(), data);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Starts the app twice on the same data folder, walks the second one through its screens in a
    /// fixed order, and returns one entry per screen. Each step relies on the screen the step
    /// before it left open.
    /// </summary>
    private static List<(string Screen, double MiB)> MeasureApp(string app, Uri url, string data)
    {
        var results = new List<(string, double)>();

        // A first start draws the art and sounds; the measured one is a later start, as a user's would be.
        RunTool(app, "--data-dir", data, "--content-url", url.AbsoluteUri, "--headless", "--frames", "30");
        // Goes between the two starts: the first process has exited by now, and the second must
        // find the preferences already saved.
        SkipTutorial(data);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { app, "--data-dir", data, "--content-url", url.AbsoluteUri, "--window", "1920x1080", "--automation", "-" })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Output arrives on other threads, so both collections are thread-safe. State lines wait
        // here for Step to take them, and the rest is kept only to explain a failure.
        var states = new System.Collections.Concurrent.BlockingCollection<string>();
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // A line that starts with a brace is taken as a state answer, and any other output as
            // a message.
            if (e.Data is { } line && line.TrimStart().StartsWith('{'))
            {
                states.Add(line);
            }
            else if (e.Data is { } other)
            {
                said.Enqueue(other);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                said.Enqueue(line);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // Sends the commands, asks for the state and blocks until one state line comes back. Each
        // call takes exactly one answer, so a state requested in any other way would shift every
        // later answer by one. After two minutes without an answer it throws, with the last 15
        // messages.
        string Step(params string[] lines)
        {
            foreach (var line in lines)
            {
                process.StandardInput.WriteLine(line);
            }

            process.StandardInput.WriteLine("state");
            process.StandardInput.Flush();
            return states.TryTake(out var state, TimeSpan.FromMinutes(2))
                ? state
                : throw new TimeoutException($"the app did not answer: {string.Join("; ", lines)}; it said: {string.Join('\n', said.TakeLast(15))}");
        }

        // Reads the resident size before asking for the state, so the work of answering is not
        // part of that screen's figure. A heap or texture value missing from the state becomes NaN
        // rather than stopping the run.
        void Measure(string screen)
        {
            var resident = SettledResidentMiB(process.Id);
            using var state = JsonDocument.Parse(Step());
            var managed = state.RootElement.TryGetProperty("managedMiB", out var m) ? m.GetDouble() : double.NaN;
            var textures = state.RootElement.TryGetProperty("textureMiB", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetDouble() : double.NaN;
            results.Add((string.Create(CultureInfo.InvariantCulture, $"{screen} (managed heap {managed:0} MiB, textures {textures:0} MiB)"), resident));
        }

        Step("wait 3");
        Measure("menu");
        Step("tap LibraryButton", "wait 2");
        Measure("library");
        Step("tap Book_1/CoverImage", "wait 2", "tap Book_1/LoadButton", "wait 1");
        // Polls up to 120 times with half a second of waiting each, about a minute in all. Running
        // out of tries does not throw here; the check that the reader opened comes further down.
        for (var tries = 0; tries < 120 && !ChapterLoaded(Step("wait 0.5")); tries++)
        {
        }

        Step("wait 2");
        Measure("chapters panel, chapter downloaded");
        // The reader is recognised by the \"Pages\" name in the state text, and without it the
        // following figures would belong to another screen.
        if (!Step($"tap Book_1/{ChapterName}", "wait 2").Contains("\"Pages\"", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the reader did not open: " + string.Join('\n', said.TakeLast(10)));
        }

        Measure("reader, first page");
        // Five turns with a pause after each, and a longer one after the last so that loading can
        // finish before the reading.
        Step("key Right", "wait 0.5", "key Right", "wait 0.5", "key Right", "wait 0.5", "key Right", "wait 0.5", "key Right", "wait 2");
        Measure("reader, after five page turns");
        process.StandardInput.WriteLine("quit");
        process.StandardInput.Flush();
        // An app that has not quit within 30 seconds is killed with its children, so it cannot
        // keep running behind the mcomix measurement.
        if (!process.WaitForExit(30_000))
        {
            process.Kill(entireProcessTree: true);
        }

        return results;
    }

    /// <summary>The chapters panel's first-use tutorial would cover the chapter's row: mark it seen, as a returning user has.</summary>
    private static void SkipTutorial(string data)
    {
        var clock = new Engine.Timing.ManualClock(new DateTime(2026, 3, 10, 12, 0, 0));
        var platform = ComicReader.Launch.PlatformBootstrap.Create(new ComicReader.Launch.AppOptions { DataDir = data }, clock, Path.Combine(AppContext.BaseDirectory, "assets"), null);
        foreach (var step in new[] { "Load", "Delete", "Info" })
        {
            platform.Preferences.SetInt("Tutorial_" + step, 1);
        }

        platform.Preferences.Save();
        ComicReader.Launch.PlatformBootstrap.Dispose(platform);
        // Pooled SQLite connections keep their files open after use. Clearing the pools lets go of
        // the database before the app process opens the same data folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Shows the CBZ in mcomix under a home folder of its own, so the user's settings and library
    /// neither affect the figure nor get changed.
    /// </summary>
    private static double MeasureMcomix(string cbz, string home)
    {
        Directory.CreateDirectory(home);
        var start = new ProcessStartInfo("mcomix") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--fullscreen");
        start.ArgumentList.Add(cbz);
        start.Environment["HOME"] = home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        using var process = Process.Start(start)!;
        // The empty handlers drain both pipes, since a full pipe would block mcomix.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Unlike the app, mcomix is not asked for its state here, so a fixed wait of 8 seconds
        // stands in for knowing that the page is up.
        Thread.Sleep(8000);
        var mib = SettledResidentMiB(process.Id);
        process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        return mib;
    }

    /// <summary>The median of a few readings of VmRSS over two seconds, after the screen has settled.</summary>
    private static double SettledResidentMiB(int pid)
    {
        Thread.Sleep(1500);
        var readings = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            // The kernel gives this value in kB, for example 204800 kB, which becomes 200 MiB. A
            // status without the line adds no reading.
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            if (line is not null)
            {
                readings.Add(long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0);
            }

            Thread.Sleep(400);
        }

        readings.Sort();
        // Five readings put the median at index 2, so one odd value does not decide the figure.
        // With no reading at all the result is NaN.
        return readings.Count == 0 ? double.NaN : readings[readings.Count / 2];
    }

    private static bool ChapterLoaded(string state)
    {
        using var json = JsonDocument.Parse(state);
        return AnyLoaded(json.RootElement);
    }

    /// <summary>
    /// Searches the whole state tree for an IsLoaded that is true, at any depth. Any match will do
    /// because the bench catalog holds a single chapter.
    /// </summary>
    private static bool AnyLoaded(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().Any(p => (p.Name == "IsLoaded" && p.Value.ValueKind == JsonValueKind.True) || AnyLoaded(p.Value)),
        JsonValueKind.Array => element.EnumerateArray().Any(AnyLoaded),
        _ => false,
    };

    /// <summary>
    /// Runs the app's DLL through dotnet, waits for it to end and returns its exit code.
    /// </summary>
    private static int RunTool(string app, params string[] arguments) => ContentBenchFixtures.Run("dotnet", [app, .. arguments]);

    /// <summary>
    /// The cover and pages paths are relative to the catalog's own folder, and must match the
    /// series folder that Run lays out.
    /// </summary>
    private static void WriteCatalog(string path)
    {
        var catalog = new
        {
            arcs = new[]
            {
                new
                {
                    name = "Bench",
                    books = new[]
                    {
                        new
                        {
                            number = 1,
                            names = new Dictionary<string, string> { ["English"] = "Memory" },
                            cover = "cover.jpg",
                            chapters = new[]
                            {
                                new
                                {
                                    number = 1,
                                    key = "memory-1",
                                    languages = new Dictionary<string, object> { ["English"] = new { name = ChapterName, pages = "pages/chapter1" } },
                                },
                            },
                        },
                    },
                },
            },
        };
        File.WriteAllText(path, JsonSerializer.Serialize(catalog));
    }
}
