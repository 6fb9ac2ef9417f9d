/*
 * Runs the window benchmark named by the first argument: most go to classes of their own, while
 * idle CPU and start time are measured here. Those two start the app, or a bare window through the
 * bench's own executable, as child processes, steer the app with script files written to disk and
 * read progress from log lines. PrepareData must run before either is timed, so that content
 * generation stays out of the figures. The bare window is measured first or alongside, because its
 * value is the divisor of the printed ratios.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using ComicReader.Bench.Content;

namespace ComicReader.Bench.Window;

/// <summary>
/// Measurements of the real app in a real window (run under a desktop or xvfb-run), each against a bare
/// raylib window of the same size: idle CPU per screen (and against mcomix when it is installed),
/// start to the first frame and to the menu on screen, and the worst frame over 50 page turns.
/// </summary>
internal static class WindowBench
{
    /// <summary>
    /// The same names as the arms of the switch in Run; a name without an arm there ends in exit
    /// code 2.
    /// </summary>
    public static readonly string[] Commands = ["idle-cpu", "startup", "page-turn-frames", "spread-turn-frames", "empty-window", "upload-frames", "first-page", "strip-scroll-frames", "strip-memory"];

    public static int Run(string[] args)
    {
        // The size must hold two whole numbers around a lowercase x: 1280x720 gives width 1280 and
        // height 720.
        var size = Option(args, "--size", "1920x1080").Split('x');
        var width = int.Parse(size[0], CultureInfo.InvariantCulture);
        var height = int.Parse(size[1], CultureInfo.InvariantCulture);
        var seconds = double.Parse(Option(args, "--seconds", "10"), CultureInfo.InvariantCulture);
        // A missing display counts as a skip with exit code 0, not a failure. The empty-window
        // command is let through and makes its own attempt.
        if (Environment.GetEnvironmentVariable("DISPLAY") is null && args[0] != "empty-window")
        {
            Console.WriteLine("WindowBench: skipped: no X display (run it under xvfb-run -a -s \"-screen 0 1920x1080x24\").");
            return 0;
        }

        return args[0] switch
        {
            "empty-window" => EmptyWindow.Run(width, height, seconds),
            "first-page" => FirstPageBench.Run(width, height, int.Parse(Option(args, "--runs", "5"), CultureInfo.InvariantCulture)),
            "upload-frames" => UploadFrames.Run(width, height, int.Parse(Option(args, "--runs", "9"), CultureInfo.InvariantCulture)),
            "idle-cpu" => IdleCpu(width, height, seconds),
            "startup" => Startup(width, height, int.Parse(Option(args, "--runs", "5"), CultureInfo.InvariantCulture)),
            "page-turn-frames" => PageTurnFrames.Run(width, height, int.Parse(Option(args, "--turns", "50"), CultureInfo.InvariantCulture)),
            // A wide window shows two-page spreads; each turn waits long enough for the next spread to be prefetched.
            "spread-turn-frames" => PageTurnFrames.Run(width, height, int.Parse(Option(args, "--turns", "40"), CultureInfo.InvariantCulture), 1.5, "SpreadTurnFrames"),
            "strip-scroll-frames" => StripScrollFrames.Run(width, height, seconds),
            "strip-memory" => StripMemoryBench.Run(width, height),
            _ => 2,
        };
    }

    /// <summary>The bench's data folder: generated art and the sample stay between runs, like an installed app's.</summary>
    public static string DataFolder => Path.Combine(Path.GetTempPath(), "comic-reader-window-bench-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(AppContext.BaseDirectory)))[..12].ToLowerInvariant());

    /// <summary>
    /// The app is looked for beside the bench's own binaries, under a name with no extension.
    /// </summary>
    internal static string AppFile => Path.Combine(AppContext.BaseDirectory, "ComicReader");

    /// <summary>
    /// The bench starts itself again for the bare window, so the baseline runs in a separate
    /// process just as the app does. The fixed name serves only when the runtime can't tell the
    /// process path.
    /// </summary>
    private static string BenchFile => Environment.ProcessPath ?? Path.Combine(AppContext.BaseDirectory, "ComicReader.Bench");

    /// <summary>
    /// Script steps that lead from a fresh start to each screen. Every screen gets its own app
    /// process, so each list begins at the menu and repeats the whole way. The keys also appear in
    /// the printed lines and in the script file names.
    /// </summary>
    private static readonly Dictionary<string, string[]> Screens = new()
    {
        ["menu"] = ["wait 3"],
        ["library"] = ["wait 4", "tap LibraryButton", "wait 1.5", "tap Book_1/CoverImage", "wait 2"],
        ["reader"] = ["wait 4", "tap LibraryButton", "wait 1.5", "tap Book_1/CoverImage", "wait 2", "tap Book_1/A Light in the Reeds", "wait 2", "key Right", "wait 2"],
        ["reader before the first turn"] = ["wait 4", "tap LibraryButton", "wait 1.5", "tap Book_1/CoverImage", "wait 2", "tap Book_1/A Light in the Reeds", "wait 8"],
    };

    private static int IdleCpu(int width, int height, double seconds)
    {
        PrepareData(width, height);
        double empty;
        // The window is asked to stay open 10 s longer than the sample, which leaves room for the
        // one-second pause below: a 10 s sample gets a 20 s window.
        using (var bare = new ChildProcess(BenchFile, ["empty-window", "--size", $"{width}x{height}", "--seconds", (seconds + 10).ToString(CultureInfo.InvariantCulture)]))
        {
            bare.WaitFor("first frame", TimeSpan.FromSeconds(20));
            // A second's pause keeps the work of starting up out of the idle sample.
            Thread.Sleep(1000);
            empty = bare.CpuPercentOver(seconds);
        }

        Console.WriteLine(Invariant($"WindowBench: empty raylib window {width}x{height}: {empty:0.0} % of a core over {seconds:0} s"));
        foreach (var (screen, reach) in Screens)
        {
            var script = Path.Combine(DataFolder, $"idle-{screen.Replace(' ', '-')}.txt");
            // The state step comes right after the screen is reached, and the quoted word waited
            // for below is taken as its answer. The wait that follows must outlast the pause and
            // the sample: with 10 s of sampling it is 40 s.
            File.WriteAllLines(script, [.. reach, "state", $"wait {seconds + 30}", "quit"]);
            using var app = new ChildProcess(AppFile, ["--data-dir", DataFolder, "--window", $"{width}x{height}", "--automation", script, "--lang", "en"]);
            if (!app.WaitFor("\"frame\"", TimeSpan.FromSeconds(60)))
            {
                // A screen that can't be reached is reported and passed over, so the others still
                // get their figures.
                Console.WriteLine($"WindowBench: the {screen} was not reached");
                continue;
            }

            Thread.Sleep(1000);
            var cpu = app.CpuPercentOver(seconds);
            Console.WriteLine(Invariant($"WindowBench: idle {screen} {width}x{height}: {cpu:0.00} % of a core, resident {app.ResidentMiB():0} MiB; ratio to the empty window {cpu / empty:0.000}"));
        }

        IdleMcomix(width, height, seconds, empty);
        return 0;
    }

    private static void IdleMcomix(int width, int height, double seconds, double empty)
    {
        // Null when neither path exists, and the comparison is then skipped without affecting the
        // app's own results.
        var mcomix = new[] { "/usr/bin/mcomix", "/usr/local/bin/mcomix" }.FirstOrDefault(File.Exists);
        if (mcomix is null)
        {
            Console.WriteLine("WindowBench: mcomix skipped: not installed (apt-get install -y mcomix)");
            return;
        }

        var cbz = Path.Combine(DataFolder, "pages.cbz");
        // The eight-page archive is built once and reused by later runs, since the data folder
        // stays between them.
        if (!File.Exists(cbz))
        {
            // Written under a temporary name and renamed when complete, so an interrupted build
            // never passes the existence check above as a finished archive.
            using var zip = ZipFile.Open(cbz + ".tmp", ZipArchiveMode.Create);
            for (var i = 0; i < 8; i++)
            {
                var entry = zip.CreateEntry($"page{i + 1:000}.jpg", CompressionLevel.NoCompression);
                using var s = entry.Open();
                s.Write(ContentBenchFixtures.ComicPage(i));
            }

            // The zip's directory is written on disposal, so this must come before the move. The
            // second disposal at the end of the block does nothing.
            zip.Dispose();
            File.Move(cbz + ".tmp", cbz, overwrite: true);
        }

        // A home folder of its own keeps the viewer's settings apart from the user's.
        using var viewer = new ChildProcess(mcomix, [cbz], new Dictionary<string, string> { ["HOME"] = Path.Combine(DataFolder, "mcomix-home") });
        // No log line is awaited here as with the app; a fixed pause stands in for it, and the
        // exit check follows.
        Thread.Sleep(5000);
        if (viewer.HasExited)
        {
            Console.WriteLine("WindowBench: mcomix skipped: it exited at start");
            return;
        }

        var cpu = viewer.CpuPercentOver(seconds);
        Console.WriteLine(Invariant($"WindowBench: idle mcomix showing a 1600x2560 page: {cpu:0.00} % of a core, resident {viewer.ResidentMiB():0} MiB; ratio to the empty window {cpu / empty:0.000}"));
    }

    private static int Startup(int width, int height, int runs)
    {
        PrepareData(width, height);
        var bare = new List<double>();
        var first = new List<double>();
        var menu = new List<double>();
        var shown = new List<double>();
        // Keyed by the log text, so the loop below can look up each stage's moment by the same
        // string it searches for.
        var stages = Stages.ToDictionary(s => s.Line, _ => new List<double>());
        for (var i = 0; i < runs; i++)
        {
            using (var w = new ChildProcess(BenchFile, ["empty-window", "--size", $"{width}x{height}", "--seconds", "1"]))
            {
                // A run whose window never reports a frame adds nothing, so the count printed with
                // the bare median can be lower than the runs asked for.
                if (w.WaitFor("first frame", TimeSpan.FromSeconds(20)))
                {
                    bare.Add(w.SecondsUntil("first frame")!.Value);
                }
            }

            // Long enough for the menu on a busy machine; the times come from the log, not from the script.
            var script = Path.Combine(DataFolder, "startup.txt");
            File.WriteAllLines(script, ["wait 8", "quit"]);
            using var app = new ChildProcess(AppFile, ["--data-dir", DataFolder, "--window", $"{width}x{height}", "--automation", script]);
            // This is the last of the stages, so once it appears the earlier moments can be read
            // back from the log. A line that is absent gives NaN, which Median leaves out.
            if (app.WaitFor("Menu on screen", TimeSpan.FromSeconds(60)))
            {
                first.Add(app.SecondsUntil("First frame shown") ?? double.NaN);
                menu.Add(app.SecondsUntil("Menu ready") ?? double.NaN);
                shown.Add(app.SecondsUntil("Menu on screen")!.Value);
                foreach (var (line, times) in stages)
                {
                    times.Add(app.SecondsUntil(line) ?? double.NaN);
                }
            }
        }

        // Where the time goes: the median moment of each step the app logs on its way to the menu.
        Console.WriteLine("WindowBench: the start's steps (median seconds from the process start): " + string.Join("; ", Stages.Select(s => Invariant($"{s.Name} {Median(stages[s.Line]):0.000}"))));

        var b = Median(bare);
        Console.WriteLine(Invariant($"WindowBench: start to first frame, empty raylib window: {b:0.000} s (median of {bare.Count})"));
        Console.WriteLine(Invariant($"WindowBench: start to the app's first frame (loading screen): {Median(first):0.000} s; ratio {Median(first) / b:0.00}"));
        Console.WriteLine(Invariant($"WindowBench: start to the menu complete on screen (fade begins): {Median(menu):0.000} s; ratio {Median(menu) / b:0.00}"));
        Console.WriteLine(Invariant($"WindowBench: start to the menu fully faded in: {Median(shown):0.000} s; ratio {Median(shown) / b:0.00}"));
        FirstStart(width, height, b);
        return 0;
    }

    /// <summary>The lines a start logs on its way to the menu, in order, with what each marks.</summary>
    private static readonly (string Name, string Line)[] Stages =
    [
        ("window and sound device open", "Window "),
        ("session started", "Comic Reader starting"),
        ("loading screen built", "Scene LoadingScene loaded"),
        ("first frame", "First frame shown"),
        ("menu built", "Scene MenuScene loaded"),
        ("menu's pictures on the device", "Menu ready"),
        ("menu faded in", "Menu on screen"),
    ];

    /// <summary>A start with an empty data folder: the window and the loading screen come first, the generated content after.</summary>
    private static void FirstStart(int width, int height, double bare)
    {
        // The new GUID gives a folder that doesn't exist yet, and the script is put beside it, not
        // inside, so the app finds no data at all.
        var folder = Path.Combine(Path.GetTempPath(), "comic-reader-first-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The script only keeps the app open: a first start makes its content after the first frame.
            var script = Path.Combine(Path.GetTempPath(), Path.GetFileName(folder) + ".txt");
            File.WriteAllLines(script, ["wait 600", "quit"]);
            using var app = new ChildProcess(AppFile, ["--data-dir", folder, "--window", $"{width}x{height}", "--automation", script]);
            var peak = 0.0;
            var clock = Stopwatch.StartNew();
            // Polling stops at the menu, at the app's exit or after 120 s, whichever comes first;
            // moments not reached by then print as NaN.
            while (app.SecondsUntil("Menu on screen") is null && !app.HasExited && clock.Elapsed < TimeSpan.FromSeconds(120))
            {
                // The peak is the highest of samples taken about 20 ms apart, not a figure kept by
                // the system.
                peak = Math.Max(peak, app.ResidentMiB());
                Thread.Sleep(20);
            }

            Console.WriteLine(Invariant($"WindowBench: first start (empty data folder): first frame (the preparing screen) after {app.SecondsUntil("First frame shown") ?? double.NaN:0.00} s (ratio {(app.SecondsUntil("First frame shown") ?? double.NaN) / bare:0.00}), loading screen after {app.SecondsUntil("Scene LoadingScene loaded") ?? double.NaN:0.00} s, menu on screen after {app.SecondsUntil("Menu on screen") ?? double.NaN:0.00} s, peak resident {peak:0} MiB"));
            File.Delete(script);
        }
        finally
        {
            try
            {
                // The app's using scope ends with the try block, so the child is disposed before
                // its folder is deleted. A folder that was never created, or can't be removed,
                // raises an IOException and doesn't spoil the result.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>One run of the app, so the generated art, sounds and sample exist before anything is timed.</summary>
    internal static void PrepareData(int width, int height)
    {
        // Must come before the script is written into the folder; it does nothing when the folder
        // is already there.
        Directory.CreateDirectory(DataFolder);
        var script = Path.Combine(DataFolder, "prepare.txt");
        // The script's 600 s outlast the 180 s timeout below, so the app doesn't quit by script
        // while its content is still being made.
        File.WriteAllLines(script, ["wait 600", "quit"]);
        using var app = new ChildProcess(AppFile, ["--data-dir", DataFolder, "--window", $"{width}x{height}", "--automation", script]);
        app.WaitFor("Menu on screen", TimeSpan.FromSeconds(180));
    }

    /// <summary>
    /// Takes the element at half the count of the sorted values, so an even count gives the upper
    /// of the middle two: 1, 2, 3, 4 gives 3. With nothing left after dropping NaN the result is
    /// NaN, which prints instead of throwing.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var v = values.Where(d => !double.IsNaN(d)).Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    /// <summary>
    /// Returns the argument after the first occurrence of the name. A name that is absent or stands
    /// last, as in "startup --runs", gives the fallback.
    /// </summary>
    private static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until here, so numbers get a decimal point
    /// whatever the machine's locale.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
