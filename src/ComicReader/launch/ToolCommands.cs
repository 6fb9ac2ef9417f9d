/*
 * Builds one System.CommandLine command per tool: each factory declares its arguments and attaches
 * an action that runs only when the parsed command is invoked. Synchronous tools do their work
 * inside Guarded, which turns an exception into one line through Fail and FailureLine, with exit
 * code 1; serve is asynchronous and catches for itself. Tools that need the data folder to
 * themselves go through WithFolderLock first, with Guarded inside it, so a busy folder ends with
 * its own message and exit code. Publish takes that lock only when preloaded packages would land
 * in the data folder.
 */
using System.CommandLine;
using System.Diagnostics;
using ComicReader.Content;
using ContentKit.Catalog;
using ContentKit.Packaging;
using ContentKit.Publishing;
using ContentKit.Serving;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;

namespace ComicReader.Launch;

/// <summary>
/// The tools of the command line: pack, publish, serve, sample, notify-due, install-desktop, uninstall-desktop. Each says what it made
/// and what to do next on standard output; a failure is one clear line on standard error (never a stack
/// trace) and exit code 1.
/// </summary>
public static class ToolCommands
{
    /// <summary>Where the catalog format and the way from a folder of images to a served series are described.</summary>
    public const string CatalogGuide = "docs/catalog.md";

    /// <summary>
    /// Hands the source to PackageWriter.Pack and prints where the package and manifest went. It
    /// touches only the output folder the user names, so it takes no data folder lock.
    /// </summary>
    public static Command Pack()
    {
        var source = new Argument<string>("source") { Description = "A folder of page images or a .cbz file" };
        var output = new Option<string>("--out") { Description = "Output folder (default: the current folder)", DefaultValueFactory = _ => "." };
        var name = new Option<string?>("--name") { Description = "Package name (default: the source's name)" };
        var asset = new Option<string?>("--asset") { Description = "Name of the chapter asset inside the package (default: the package name)" };
        var command = new Command("pack", "Pack a folder of images or a CBZ into a content package and its manifest") { source, output, name, asset };
        command.SetAction(parse => Guarded("pack", () =>
        {
            QuietEngineLog();
            // The source argument is required and --out has a default, so neither is null once
            // parsing has succeeded.
            var outDir = parse.GetValue(output)!;
            // Name and asset are passed on as null when left out, which is why the asset name
            // printed below is read from the result and not from the option.
            var result = PackageWriter.Pack(parse.GetValue(source)!, outDir, parse.GetValue(name), parse.GetValue(asset));
            // A catalog address uses forward slashes, while a relative path on Windows has
            // backslashes: sub\one.pkg has to be printed as sub/one.pkg to work when pasted into a
            // catalog.
            var package = Path.GetRelativePath(outDir, result.PackagePath).Replace('\\', '/');
            var manifest = Path.GetRelativePath(outDir, result.ManifestPath).Replace('\\', '/');
            Console.WriteLine($"Packed {Count(result.PageCount, "page")} from {parse.GetValue(source)}");
            Console.WriteLine($"  package:  {result.PackagePath}");
            Console.WriteLine($"  manifest: {result.ManifestPath}");
            Console.WriteLine($"  version:  {result.Version}");
            Console.WriteLine($"  asset:    {result.AssetName}");
            // The printed addresses are relative to the --out folder, so they hold as they stand
            // when that folder is the one served; serving a parent folder needs the extra folder
            // names in front.
            Console.WriteLine(
                $"Next: name them in a chapter's language record of a catalog, addresses relative to the folder you serve: "
                + $"\"package\": \"{package}\", \"manifest\": \"{manifest}\", \"asset\": \"{result.AssetName}\" (see {CatalogGuide}).");
        }));
        return command;
    }

    /// <summary>
    /// Publishes through ContentPublisher, then prints the warnings and next steps. The work sits
    /// in the local function Run so that the same code can be called with or without the data
    /// folder lock, decided at the end of the action.
    /// </summary>
    public static Command Publish(Option<string?> dataDir)
    {
        var catalog = new Argument<string>("catalog") { Description = "Source catalog whose chapters name their page folders" };
        var output = new Option<string>("--out") { Description = "Content tree to write", DefaultValueFactory = _ => "content" };
        var streaming = new Option<string?>("--streaming-assets")
        {
            Description = "Where preloaded chapters' packages go (default: where the app reads them, the data folder's StreamingAssets)",
        };
        var command = new Command("publish", "Publish a content tree (packages, manifests, catalog.json) from a catalog") { catalog, output, streaming };
        command.SetAction(parse =>
        {
            var paths = DataPaths.Resolve(parse.GetValue(dataDir));
            // The default comes from PreloadedFolder, which chooses between the install's data
            // path and the user's data folder, so it is not certain to lie inside the folder the
            // lock protects.
            var streamingAssets = parse.GetValue(streaming) ?? PreloadedFolder(paths);
            // Returns the exit code from Guarded, which matches the Func that WithFolderLock
            // expects.
            int Run() => Guarded("publish", () =>
            {
                QuietEngineLog();
                var watch = Stopwatch.StartNew();
                var outDir = parse.GetValue(output)!;
                var result = ContentPublisher.Publish(parse.GetValue(catalog)!, outDir, streamingAssets, line => Console.WriteLine("  " + line));
                // Warnings are read from the catalog that was just published and leave the exit
                // code at 0: the tree is already written when they are printed.
                foreach (var warning in CatalogValidator.Warnings(result.Catalog))
                {
                    Console.WriteLine($"Warning: {warning}");
                }

                var preloaded = result.Packages.Count(p => p.Preloaded);
                Console.WriteLine($"Published {Count(result.Packages.Count, "package")} into {Path.GetFullPath(outDir)} in {watch.Elapsed.TotalSeconds:0.0} s");
                Console.WriteLine($"  catalog: {Path.GetFullPath(result.CatalogPath)}");
                if (preloaded > 0)
                {
                    Console.WriteLine($"  preloaded packages ({preloaded}): {Path.GetFullPath(streamingAssets)} (the app reads them there; copies are served too)");
                }

                Console.WriteLine($"Next: serve the tree with `{Self()} serve {Quote(outDir)} --port 8080`; its catalog is then at http://127.0.0.1:8080/{ContentPublisher.CatalogFileName}");
                Console.WriteLine($"      and readers open it with `{Self()} --content-url http://127.0.0.1:8080/` (any static HTTP host serving the tree works the same way).");
            });

            // Preloaded packages written into the data folder of a running app would change under it.
            var intoDataFolder = parse.GetValue(streaming) is null
                && Path.GetFullPath(streamingAssets).StartsWith(paths.PersistentDataPath + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && HasPreloadedChapters(parse.GetValue(catalog)!);
            // The lock is taken only when the default folder is used, it lies below the data
            // folder and the catalog has a preloaded chapter, so other catalogs can be published
            // while the app is open. The separator added in the prefix test keeps /data-old from
            // counting as inside /data.
            return intoDataFolder
                ? WithFolderLock(paths, "The publish tool", busyExitCode: 1, busy: "close it and publish again, or give --streaming-assets", Run)
                : Run();
        });
        return command;
    }

    /// <summary>
    /// Runs the server until it is stopped, then exits with 0. The folder is only read here, so no
    /// data folder lock is taken, and the app's own sample tree can be served while the app runs.
    /// </summary>
    public static Command Serve()
    {
        var dir = new Argument<string>("dir") { Description = "Content tree to serve" };
        var port = new Option<int>("--port") { Description = "Port (0 picks a free one)", DefaultValueFactory = _ => 8080 };
        var host = new Option<string>("--host") { Description = "Address to bind", DefaultValueFactory = _ => "127.0.0.1" };
        var command = new Command("serve", "Serve a content tree over HTTP (Range, ETag, caching headers) until Ctrl+C or SIGTERM") { dir, port, host };
        // System.CommandLine supplies the cancellation token and the server receives it, so
        // cancelling the command ends the wait below.
        command.SetAction(async (parse, cancel) =>
        {
            var folder = parse.GetValue(dir)!;
            try
            {
                // The awaited value says what stopped the server. The start-up lines are printed
                // from the address callback because with --port 0 the real port is not known
                // before the server has bound one.
                var stoppedBy = await StaticContentServer.ServeAsync(
                    folder,
                    parse.GetValue(port),
                    parse.GetValue(host)!,
                    address =>
                    {
                        Console.WriteLine($"Serving {Path.GetFullPath(folder)} at {address}");
                        var catalog = Path.Combine(folder, ContentPublisher.CatalogFileName);
                        // A folder without a catalog is still served; the user only gets a hint.
                        // The address and file name are joined with nothing between them, which
                        // relies on the address ending in a slash.
                        Console.WriteLine(File.Exists(catalog)
                            ? $"  catalog: {address}{ContentPublisher.CatalogFileName}"
                            : $"  no {ContentPublisher.CatalogFileName} in the folder: publish a catalog into it first (see {CatalogGuide})");
                        Console.WriteLine($"Next: read it with `{Self()} --content-url {address}`. Ctrl+C or SIGTERM stops the server.");
                    },
                    Console.WriteLine,
                    cancel);
                Console.WriteLine($"Stopped serving ({stoppedBy}).");
                return 0;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Guarded takes a synchronous Action and could not await the server, so this
                // handler repeats its rule: the same exception filter, the same one-line message
                // and exit code 1.
                return Fail("serve", e);
            }
        });
        return command;
    }

    /// <summary>
    /// Makes the art and sounds, then the sample comics, all while holding the data folder's lock,
    /// since a running app may be reading the same files.
    /// </summary>
    public static Command Sample(Option<string?> dataDir)
    {
        var command = new Command("sample", "Build (or rebuild if the generator changed) the sample comics and the app's art and sounds");
        command.SetAction(parse =>
        {
            var paths = DataPaths.Resolve(parse.GetValue(dataDir));
            // The folder is created before the lock is tried because the lock file lives in it. A
            // failure is only remembered here and reported inside Guarded, where it becomes the
            // usual single error line.
            var created = paths.EnsurePersistentDataPath();
            return WithFolderLock(paths, "The sample tool", busyExitCode: 1, busy: "close it and run the sample tool again", () => Guarded("sample", () =>
            {
                var watch = Stopwatch.StartNew();
                // Reached when the folder could not be made: WithFolderLock still runs the action
                // if no lock file can be placed, so this check is what stops the tool before it
                // generates anything.
                if (!created)
                {
                    throw new IOException($"The data folder {paths.PersistentDataPath} cannot be created.");
                }

                GeneratedArtAndSound.Ensure(paths, Console.WriteLine);
                var tree = SamplePublisher.Prepare(paths, AppLauncher.FontsFolder, new SystemClock().LocalNow, Console.WriteLine);
                Console.WriteLine($"Sample content ready in {paths.PersistentDataPath} ({watch.Elapsed.TotalSeconds:0.0} s)");
                Console.WriteLine($"  catalog:            {tree.CatalogPath}");
                Console.WriteLine($"  published tree:     {tree.ContentRoot}");
                Console.WriteLine($"  preloaded packages: {tree.StreamingAssets}");
                // The suggested command repeats --data-dir only when the user gave one; otherwise
                // the app resolves the same default folder by itself. Leaving it out in the first
                // case would open a folder without these samples.
                var run = parse.GetValue(dataDir) is null ? Self() : $"{Self()} --data-dir {Quote(paths.PersistentDataPath)}";
                Console.WriteLine($"Next: `{run}` reads it (the app serves the tree itself while it runs); to serve it to others, `{Self()} serve {Quote(tree.ContentRoot)} --port 8080`.");
            }));
        });
        return command;
    }

    /// <summary>Puts the app into the user's desktop menu and file manager (see <see cref="DesktopIntegration"/>).</summary>
    public static Command InstallDesktop() => DesktopCommand(
        "install-desktop",
        "Add Comic Reader to your desktop: a menu entry, its icon and the comic archive types, so a file manager opens them with it",
        desktop => desktop.Install(),
        "Installed Comic Reader for your desktop:");

    /// <summary>Takes out what <see cref="InstallDesktop"/> put in.</summary>
    public static Command UninstallDesktop() => DesktopCommand(
        "uninstall-desktop",
        "Remove Comic Reader's menu entry, icon and comic archive types from your desktop",
        desktop => desktop.Uninstall(),
        "Removed Comic Reader from your desktop:");

    /// <summary>
    /// Shared body of the two desktop commands, which differ only in their texts and in act. The
    /// function act does the change and returns one line for each thing to report, printed under
    /// the heading.
    /// </summary>
    private static Command DesktopCommand(string name, string description, Func<DesktopIntegration, IReadOnlyList<string>> act, string heading)
    {
        var command = new Command(name, description);
        command.SetAction(_ => Guarded(name, () =>
        {
            // Built inside the guarded action, not when the command is declared, so other commands
            // never look up the desktop paths and a failure here is reported like any other.
            // DataHome gets the environment lookup as a function.
            var desktop = new DesktopIntegration(
                DesktopIntegration.DataHome(Environment.GetEnvironmentVariable), DesktopIntegration.CurrentCommand(), new DesktopIntegration.SystemTools());
            var done = act(desktop);
            Console.WriteLine(heading);
            foreach (var line in done)
            {
                Console.WriteLine("  " + line);
            }
        }));
        return command;
    }

    /// <summary>
    /// Meant to be run repeatedly by a timer, so finding the app open counts as success: the busy
    /// exit code is 0 here, where publish and sample use 1.
    /// </summary>
    public static Command NotifyDue(Option<string?> dataDir)
    {
        var command = new Command("notify-due", "Deliver release notifications that fell due while the app was closed (for a timer or cron)");
        command.SetAction(parse =>
        {
            var paths = DataPaths.Resolve(parse.GetValue(dataDir));

            // A running app delivers its notifications itself.
            return WithFolderLock(paths, "The notify-due tool", busyExitCode: 0, busy: "it delivers its notifications itself", () => Guarded("notify-due", () =>
            {
                // The migration runs first and under the lock, and delivery uses the paths it
                // returns. The number delivered is not passed on, so the exit code is 0 whether
                // none or ten were due.
                DeliverDueNotifications(DataFolderMigration.Apply(paths), new SystemClock(), SystemProcessStarter.Instance, Console.Out);
            }));
        });
        return command;
    }

    /// <summary>Whether a source catalog names a preloaded chapter (false when it cannot be read: publishing reports that).</summary>
    private static bool HasPreloadedChapters(string catalogPath)
    {
        try
        {
            // JSON may leave out a list or put null in it, so a missing list counts as empty and
            // null entries are skipped at each level. Without that a NullReferenceException would
            // leave this method, as the filter below does not list it.
            return (CatalogDocument.Parse(File.ReadAllText(catalogPath)).Arcs ?? [])
                .Where(a => a is not null).SelectMany(a => a.Books ?? []).Where(b => b is not null)
                .SelectMany(b => b.Chapters ?? []).Any(c => c is { Preloaded: true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The StreamingAssets folder the app reads preloaded packages from, for these paths.</summary>
    public static string PreloadedFolder(DataPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        // Publish uses this as its default target, so the choice of base folder has to stay the
        // one the app makes when it reads preloaded packages.
        return Path.Combine(PackageLocations.ChoosePreloadedDataPath(paths.DataPath, paths.PersistentDataPath), Engine.Packages.StreamingAssetsPath.FolderName);
    }

    /// <summary>The message of a failure as one line: the command, then what went wrong.</summary>
    public static string FailureLine(string command, Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        // The first matching arm wins. A missing file's name is added only if the message lacks
        // it: "Not found." with file a.json under publish gives "publish: Not found. (a.json)",
        // while a message already naming a.json falls through to the last arm unchanged.
        var message = error switch
        {
            FileNotFoundException { FileName: { } file } when !error.Message.Contains(file, StringComparison.Ordinal) => $"{error.Message} ({file})",
            System.Text.Json.JsonException json => $"the catalog is not valid JSON: {json.Message}",
            System.Net.Sockets.SocketException socket => $"cannot listen: {socket.Message}",
            _ => error.Message,
        };
        return $"{command}: {message}";
    }

    /// <summary>
    /// Runs a tool that writes the data folder only while it holds the folder's lock, the one the app
    /// holds while it runs. A folder that cannot take a lock file (missing, read-only) is used as it is.
    /// </summary>
    private static int WithFolderLock(DataPaths paths, string holder, int busyExitCode, string busy, Func<int> action)
    {
        var folder = paths.PersistentDataPath;
        // The holder text names this tool to the lock. The reason for an unavailable lock is
        // dropped, because that case goes on without one.
        switch (DataFolderLock.TryAcquire(folder, holder, out var held, out _))
        {
            case DataFolderLockResult.HeldElsewhere:
                // The busy text finishes this sentence, so callers pass it in lower case and
                // without a full stop.
                Console.Error.WriteLine($"Comic Reader is using the data folder {folder} (the app or another of its tools); {busy}.");
                return busyExitCode;
            case DataFolderLockResult.Acquired:
                // The lock is released after the action has produced its exit code, and also if it
                // throws. Work started by an action must therefore be finished before it returns.
                using (held)
                {
                    return action();
                }

            default:
                return action();
        }
    }

    /// <summary>
    /// The notify-due command: delivers what has fallen due (a crowd of them as one desktop summary in the
    /// user's language) and says how many.
    /// </summary>
    internal static int DeliverDueNotifications(DataPaths paths, IClock clock, IProcessStarter starter, TextWriter output)
    {
        // Stays open until the method returns, because the localization service is built on these
        // preferences and is used during delivery.
        using var preferences = Preferences.InFolder(paths.ConfigPath, clock);
        var localization = new Engine.Localization.LocalizationService(preferences, Path.Combine(AppLauncher.AssetsRoot, "Localization"));
        // Summarize has to be set before DeliverDue is called. The texts are translated only when
        // the service asks for a summary, and they do not depend on the argument it passes.
        var service = new NotificationService(paths.PersistentDataPath, clock, starter)
        {
            Summarize = _ => (localization.Translate(Core.Game.SummaryTitleTerm), localization.Translate(Core.Game.SummaryBodyTerm)),
        };
        // The clock and process starter come from the caller, so what counts as due and how a
        // notification is launched can be controlled without the real system.
        var delivered = service.DeliverDue(clock.LocalNow);
        output.WriteLine(delivered.Count == 0 ? "No notification is due." : $"Delivered {delivered.Count} notification(s).");
        return delivered.Count;
    }

    /// <summary>
    /// Maps an action to an exit code: 0 when it returns, 1 through Fail when it throws. Running
    /// out of memory is let through, since even building the message could fail then.
    /// </summary>
    private static int Guarded(string command, Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Fail(command, e);
        }
    }

    /// <summary>The tool's own lines say what happened; the engine's log would repeat a refused package on the console.</summary>
    private static void QuietEngineLog() => Engine.Diagnostics.Log.SetConsoleEnabled(false);

    /// <summary>
    /// Writes to standard error, so standard output holds only results, and returns the exit code
    /// so that callers can report and return in one statement.
    /// </summary>
    private static int Fail(string command, Exception error)
    {
        // The first line says what failed; a catalog's further lines list each of its problems.
        Console.Error.WriteLine(FailureLine(command, error));
        return 1;
    }

    /// <summary>How this program is started, for the commands it suggests.</summary>
    private static string Self()
    {
        var process = Environment.ProcessPath ?? "comic-reader";
        // Under the dotnet host the process path is the host, not the app, so the suggestion must
        // name the dll as well: /usr/bin/dotnet becomes "dotnet" followed by ComicReader.dll in
        // the app's own folder. Dropping the extension makes dotnet.exe match too.
        return Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? $"dotnet {Quote(Path.Combine(AppContext.BaseDirectory, "ComicReader.dll"))}"
            : Quote(process);
    }

    /// <summary>
    /// Adds a plain s for every number but 1, giving "0 pages", "1 page", "2 pages"; a noun with an
    /// irregular plural would not fit.
    /// </summary>
    private static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";

    /// <summary>
    /// For commands shown to the user, so that a path with a space stays one argument when pasted:
    /// my comics becomes "my comics", while content is left bare.
    /// </summary>
    private static string Quote(string path) => path.Contains(' ', StringComparison.Ordinal) ? $"\"{path}\"" : path;
}
