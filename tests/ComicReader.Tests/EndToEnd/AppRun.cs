using System.Text.Json;
using ComicReader.Core;
using ComicReader.Launch;
using Engine.Automation;
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using ComicReader.Content;
using Engine.Timing;

namespace ComicReader.Tests.EndToEnd;

/// <summary>
/// The whole app, headless, over the real sample content and its loopback server, driven by an
/// automation script. The sample, art and sounds are built once per test run into a shared folder; each
/// run has a data folder of its own (linked to that content) with fresh settings, save file, cache and
/// tutorial state, so runs side by side never meet.
/// </summary>
public sealed class AppRun : IDisposable
{
    private static readonly string SharedContent = TestRun.NewFolderPath("e2e");
    private static readonly Lazy<string> PreparedContent = new(PrepareSharedContent);
    private static readonly string[] ContentFolders = [GeneratedArtAndSound.FolderName, SamplePublisher.SampleFolder, Engine.Packages.StreamingAssetsPath.FolderName];
    private static readonly System.Collections.Concurrent.ConcurrentBag<string> MadeFolders = [];
    private readonly StringWriter output = new();
    private readonly AppPlatform platform;
    private readonly HeadlessHost host;
    private readonly Runtime runtime;
    private readonly AppSession session;
    private AutomationRunner? runner;

    /// <param name="menuRootLast">
    /// Builds the menu root on an object of its own after the canvas, so it runs after the popups in
    /// every frame (in the app it stands on the canvas and runs before them).
    /// </param>
    /// <param name="tutorialStepsSeen">The tutorial steps already seen (all of them when <paramref name="tutorialSeen"/>).</param>
    /// <param name="restartIn">The data folder of an earlier run: this is the next start of the app there, with its settings, save file, notifications and cache.</param>
    /// <param name="start">The local time at which the run starts.</param>
    /// <param name="served">Another content server and data folder instead of the sample (the folder's run state is cleared unless <paramref name="restartIn"/> is given).</param>
    /// <param name="openPaths">Comic files or folders given on the command line.</param>
    /// <param name="library">The library folder given with --library.</param>
    public AppRun(
        bool offline = false, bool tutorialSeen = true, bool menuRootLast = false, string[]? tutorialStepsSeen = null, string? restartIn = null, DateTime? start = null, ServedContent? served = null,
        IReadOnlyList<string>? openPaths = null, string? library = null)
    {
        Engine.Diagnostics.Log.SetConsoleEnabled(false);
        if (served is not null)
        {
            DataFolder = served.DataFolder;
            if (restartIn is null)
            {
                ClearRunState(DataFolder);
            }
        }
        else
        {
            DataFolder = restartIn ?? NewDataFolder();
        }

        var options = new AppOptions
        {
            DataDir = DataFolder,
            Offline = offline,
            LogoDelay = 0.2f,
            Headless = true,
            Language = served?.Language ?? "English",
            ContentUrl = served?.ContentUrl,
            OpenPaths = openPaths ?? [],
            LibraryFolder = library,
        };
        Clock = new ManualClock(start ?? new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local));
        host = new HeadlessHost(new System.Numerics.Vector2(540, 960), 1.0 / 60.0, Clock);
        platform = WithRecordedDesktopNotifications(PlatformBootstrap.Create(options, host.Clock, AppLauncher.AssetsRoot, options.ContentUrl));
        GeneratedArtAndSound.Ensure(platform.Paths);
        if (tutorialSeen || tutorialStepsSeen is not null)
        {
            foreach (var step in tutorialSeen ? ["Load", "Delete", "Info"] : tutorialStepsSeen!)
            {
                platform.Preferences.SetInt("Tutorial_" + step, 1);
            }

            platform.Preferences.Save();
        }

        runtime = new Runtime(host);
        session = new AppSession(options, platform);
        session.Start(runtime);
        if (menuRootLast)
        {
            var i = ComicReader.Scenes.MenuScene.Builders.FindIndex(b => b.Method.DeclaringType == typeof(ComicReader.Scenes.MenuRootBuilder));
            Assert.True(i >= 0, "the menu scene has no menu root builder");
            ComicReader.Scenes.MenuScene.Builders[i] = ctx => ComicReader.Scenes.MenuRootBuilder.Build(ctx, new SceneObject("MenuRootLast"));
        }

        AutomationRunner.AddStateProvider(AutomationHook.AppState);
        AutomationRunner.AddStateProvider(() => ComicReader.Library.LibraryStateProvider.GetState());
    }

    public HeadlessHost Host => host;

    public Runtime Runtime => runtime;

    /// <summary>The run's clock; setting its local time moves the wall clock the app sees.</summary>
    public ManualClock Clock { get; }

    /// <summary>The desktop notifications the run would have sent (nothing is started).</summary>
    public TestPlatform.RecordingProcessStarter DesktopNotifier { get; } = new();

    public AppPlatform Platform => platform;

    /// <summary>Content from a server of the test's own, read with a data folder of its own.</summary>
    public sealed record ServedContent(Uri ContentUrl, string DataFolder, string Language = "English");

    /// <summary>Runs a script to its end (bounded by frames, never by sleeping).</summary>
    public void Run(params string[] script)
    {
        runner?.Dispose();
        var current = AutomationRunner.FromLines(runtime, script);
        runner = current;
        current.Output = output;
        Assert.True(runtime.RunUntil(() => current.IsFinished, 60 * 600), "the script did not finish");
        Assert.True(current.ExitCode == 0, current.Failure);
    }

    /// <summary>Steps frames until the condition holds; frames spent waiting on the loopback downloads themselves do not count.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 60 * 120) =>
        Assert.True(runtime.RunUntil(condition, maxFrames), "timed out waiting until " + what);

    /// <summary>The toast of the menu (null before the menu scene has woken).</summary>
    public static ComicReader.Menu.MessageToast? Toast => Game.MenuRoot?.MessageToast;

    /// <summary>Stops the loopback content server, as a server that went away would.</summary>
    public void StopContentServer()
    {
        var server = session.Content?.Result?.Server ?? throw new InvalidOperationException("The run has no content server.");
        server.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>This run's data folder (analytics, settings, cache); pass it to the next start.</summary>
    public string DataFolder { get; }

    /// <summary>Forgets what an earlier run in the folder kept: settings, save file, notifications, tutorial, analytics and cache.</summary>
    private static void ClearRunState(string data)
    {
        foreach (var state in new[] { "Inputs.db", "preferences.db", "notifications.json", "TutorialStages.s", "analytics.jsonl" })
        {
            foreach (var f in Directory.Exists(data) ? Directory.GetFiles(data, state + "*") : [])
            {
                File.Delete(f);
            }
        }

        if (Directory.Exists(Path.Combine(data, "PackageCache")))
        {
            Directory.Delete(Path.Combine(data, "PackageCache"), recursive: true);
        }
    }

    /// <summary>A fresh data folder whose generated content links to the shared, prepared one.</summary>
    private static string NewDataFolder()
    {
        var shared = PreparedContent.Value;
        var folder = TestRun.NewFolderPath();
        Directory.CreateDirectory(folder);
        MadeFolders.Add(folder);
        foreach (var name in ContentFolders)
        {
            Directory.CreateSymbolicLink(Path.Combine(folder, name), Path.Combine(shared, name));
        }

        return folder;
    }

    /// <summary>Builds (or only checks) the art, sounds and sample comics once per test process.</summary>
    private static string PrepareSharedContent()
    {
        var paths = DataPaths.Resolve(SharedContent);
        paths.EnsurePersistentDataPath();
        GeneratedArtAndSound.Ensure(paths);
        SamplePublisher.Prepare(paths, AppLauncher.FontsFolder, new SystemClock().LocalNow);

        // A restarted run reuses an earlier run's folder, so the folders go when the test process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var made in MadeFolders)
            {
                DeleteDataFolder(made);
            }
        };
        return SharedContent;
    }

    /// <summary>A chapter of the running content.</summary>
    public static ComicReader.Content.ChapterModel ChapterModel(int book, int number) =>
        ComicReader.Content.GameData.ArcCollection!.Arch[0].books[book - 1].chapters[number - 1];

    public static string TopMode => Game.MenuRoot?.Mode.ToString() ?? "None";

    /// <summary>The state lines the script printed, in order.</summary>
    public IReadOnlyList<JsonElement> States => output.ToString()
        .Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Where(l => l.StartsWith("{\"frame\"", StringComparison.Ordinal))
        .Select(l => JsonDocument.Parse(l).RootElement)
        .ToArray();

    public static string[] Modes(JsonElement state) => state.GetProperty("modes").EnumerateArray().Select(m => m.GetString()!).ToArray();

    public static JsonElement Chapter(JsonElement state, int book, int number) =>
        state.GetProperty("chapters").EnumerateArray().First(c => c.GetProperty("book").GetInt32() == book && c.GetProperty("number").GetInt32() == number);

    /// <summary>The same platform, with a notification service whose desktop notifications are only recorded.</summary>
    private AppPlatform WithRecordedDesktopNotifications(AppPlatform created)
    {
        var recorded = new AppPlatform
        {
            Paths = created.Paths,
            Preferences = created.Preferences,
            Localization = created.Localization,
            Analytics = created.Analytics,
            Notifications = new Engine.Platform.NotificationService(created.Paths.PersistentDataPath, Clock, DesktopNotifier),
            Reachability = created.Reachability,
            Links = created.Links,
            Tilt = created.Tilt,
        };
        AppPlatform.Install(recorded);
        return recorded;
    }

    public void Dispose()
    {
        runner?.Dispose();
        session.Stop();
        runtime.Dispose();
        host.Dispose();
        PlatformBootstrap.Dispose(platform);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>Removes a run's data folder (the shared content it links to stays).</summary>
    private static void DeleteDataFolder(string folder)
    {
        foreach (var name in ContentFolders)
        {
            var link = Path.Combine(folder, name);
            if (new DirectoryInfo(link).LinkTarget is not null)
            {
                Directory.Delete(link);
            }
        }

        AppFixture.DeleteFolder(folder);
    }
}
