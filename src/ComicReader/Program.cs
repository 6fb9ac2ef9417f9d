/*
 * Turns the command line into a running reader or one of the tool commands. The options are
 * declared first and attached to the root command, whose action gathers them into one AppOptions,
 * checks the address, window size and clock texts, and hands AppLauncher a clock and a factory for
 * the host. That factory is CreateHost, which picks a headless or a Raylib host. Tool commands
 * have to join the root before the final Parse, and the result of Invoke becomes the process exit
 * code.
 */
using System.CommandLine;
using ComicReader.Launch;
using Engine.Audio;
using Engine.Hosting;
using Engine.RaylibBackend;
using Engine.RaylibBackend.Audio;
using Engine.Timing;

// The command line. Only this file knows the desktop backend; everything else runs on IHost.
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, save file, cache and log (default: $XDG_DATA_HOME/comic-reader)", Recursive = true };
var catalog = new Option<string?>("--catalog") { Description = "Catalog file to read instead of the sample's" };
var contentUrl = new Option<string?>("--content-url") { Description = "Base URL of a content server (default: the embedded sample server)" };
var offline = new Option<bool>("--offline") { Description = "Behave as if there were no network connection" };
var clock = new Option<string?>("--clock") { Description = "Local time the app sees at start: HH:MM or a full date and time" };
var lang = new Option<string?>("--lang") { Description = "Interface language: English, Russian or Ukrainian (or en, ru, uk)" };
var window = new Option<string?>("--window") { Description = "Window size WIDTHxHEIGHT (default: the size it had last time, or one fitted to the screen)" };
var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
var headless = new Option<bool>("--headless") { Description = "Run without a window or sound" };
// Nullable, so leaving the option out (null) stays distinct from asking for 0 frames.
var frames = new Option<int?>("--frames") { Description = "Stop after this many frames" };
var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame to this PNG before exiting" };
var automation = new Option<string?>("--automation") { Description = "Run an automation script from a file, or - for standard input" };
var gallery = new Option<bool>("--gallery") { Description = "Open the developer's gallery of popups and widgets" };
var audioReport = new Option<string?>("--audio-report") { Description = "At exit, write what the sound device was fed (gaps in the music, the mix's peak) to this file" };
var library = new Option<string?>("--library") { Description = "Folder of your own comics to show on the shelf (remembered; default ~/Comics when it exists)" };
var paths = new Argument<string[]>("PATH") { Description = "Comic archives (CBZ), folders of images or image files to open, as one book in the order given", Arity = ArgumentArity.ZeroOrMore };

var root = new RootCommand("Comic Reader: read illustrated comics, chapter by chapter.");
// The parser recognises only options attached here, so a new one needs an entry in this array as
// well as its declaration.
foreach (var o in new Option[] { dataDir, catalog, contentUrl, offline, clock, lang, window, fullscreen, headless, frames, screenshot, automation, gallery, audioReport, library })
{
    root.Options.Add(o);
}

root.Arguments.Add(paths);

// The returned number is the exit code: 2 for a value that fails its check, before anything is
// launched, otherwise what AppLauncher.Run gives back.
root.SetAction(parse =>
{
    var options = new AppOptions
    {
        DataDir = parse.GetValue(dataDir),
        CatalogPath = parse.GetValue(catalog),
        Offline = parse.GetValue(offline),
        Language = parse.GetValue(lang),
        Fullscreen = parse.GetValue(fullscreen),
        Headless = parse.GetValue(headless),
        Frames = parse.GetValue(frames),
        ScreenshotPath = parse.GetValue(screenshot),
        AutomationScript = parse.GetValue(automation),
        Gallery = parse.GetValue(gallery),
        AudioReportPath = parse.GetValue(audioReport),
        OpenPaths = parse.GetValue(paths) ?? [],
        LibraryFolder = parse.GetValue(library),
        KeepsCompileProfile = true,
    };

    if (parse.GetValue(contentUrl) is { } url)
    {
        // The scheme test is needed besides TryCreate, which also accepts absolute addresses of
        // other kinds: on Linux a plain path such as /srv/comics parses as a file address and is
        // turned down here.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Console.Error.WriteLine($"--content-url must be an absolute http or https address, not '{url}'.");
            return 2;
        }

        options = options with { ContentUrl = uri };
    }

    if (parse.GetValue(window) is { } size)
    {
        if (!AppOptions.TryParseWindow(size, out var w, out var h))
        {
            Console.Error.WriteLine($"--window must look like 540x960 (each side 200 to 16384), not '{size}'.");
            return 2;
        }

        // WindowSizeGiven records that the size was asked for, since width and height alone cannot
        // tell a requested size from a default. With 540x960, w is 540 and h is 960.
        options = options with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
    }

    var realClock = new SystemClock();
    IClock appClock = realClock;
    if (parse.GetValue(clock) is { } clockText)
    {
        // A bare 19:30 carries no date, so the present local time goes in along with the text.
        if (!AppOptions.TryParseClock(clockText, realClock.LocalNow, out var start))
        {
            Console.Error.WriteLine($"--clock must be HH:MM or a date and time such as \"2026-12-24 19:30\", not '{clockText}'.");
            return 2;
        }

        options = options with { ClockStart = start };
        appClock = SystemClock.StartingAt(start);
    }

    // The host is made through a callback because the atlas list comes from the launcher. The
    // lambda reads options when it is called, after the replacements made above.
    return AppLauncher.Run(options, appClock, atlases => CreateHost(options, appClock, atlases));
});

// The tools' commands are made only when the line names one or asks for help: a start of the reader does
// not pay for them (a word that names no tool parses the same with or without them).
(string Name, Func<Command> Make)[] tools =
[
    ("pack", ToolCommands.Pack),
    ("publish", () => ToolCommands.Publish(dataDir)),
    ("serve", ToolCommands.Serve),
    ("sample", () => ToolCommands.Sample(dataDir)),
    ("notify-due", () => ToolCommands.NotifyDue(dataDir)),
    ("install-desktop", ToolCommands.InstallDesktop),
    ("uninstall-desktop", ToolCommands.UninstallDesktop),
];
// Nothing is parsed yet, so a tool's name counts wherever it stands, even as an option's value; a
// false match only costs building the commands. A leading '[' marks a parser directive such as
// [suggest].
if (args.Any(a => a is "-h" or "--help" or "-?" || a.StartsWith('[') || tools.Any(t => t.Name == a)))
{
    foreach (var (_, make) in tools)
    {
        root.Subcommands.Add(make());
    }
}

// The serve command stops on SIGINT and SIGTERM by its own handlers and names the signal; the parser's
// handlers for the same signals would race them (and cancel the command before it knew which one came).
return root.Parse(args).Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });

// Returns null when no Raylib host could be created; a headless run ignores the atlases.
static IHost? CreateHost(AppOptions options, IClock clock, IReadOnlyList<Engine.Rendering.GlyphAtlasKey> atlases)
{
    if (options.Headless)
    {
        // The manual clock starts at the app clock's local time, so --clock holds without a window
        // too.
        return new HeadlessHost(new System.Numerics.Vector2(options.WindowWidth, options.WindowHeight), 1.0 / 60.0,
            new ManualClock(clock.LocalNow));
    }

    // TryCreate assigns its out backend whether or not it succeeds, so both arms pass on whatever
    // it assigned.
    var h = RaylibHost.TryCreate(new RaylibHostOptions
    {
        Width = options.WindowWidth,
        Height = options.WindowHeight,
        Fullscreen = options.Fullscreen,
        Clock = clock,
        DefaultFontPath = Path.Combine(AppLauncher.AssetsRoot, "Fonts", "DejaVuSans.ttf"),
        AtlasesAhead = atlases,
        Audio = () => RaylibAudioBackend.TryCreate(out IAudioBackend backend, options.AudioReportPath) ? backend : backend,
    });
    // Keeps the real mouse from mixing with the pointer input of a running script.
    if (h is not null && options.AutomationScript is not null) { h.PointerFromDevice = false; }
    return h;
}
