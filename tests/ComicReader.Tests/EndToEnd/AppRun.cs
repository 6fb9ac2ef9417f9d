using System.Text.Json;
using ComicReader.Core;
using ComicReader.Launch;
using Engine.Automation;
using Engine.Core;
using Engine.Hosting;
using Engine.Timing;

namespace ComicReader.Tests.EndToEnd;

/// <summary>
/// The whole app, headless, over the real sample content and its loopback server, driven by an
/// automation script. The sample is built once per machine; each run starts from fresh settings,
/// save file, cache and tutorial state.
/// </summary>
public sealed class AppRun : IDisposable
{
    private static readonly string SharedData = CheckoutTempFolder.For("comic-reader-e2e");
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
    /// <param name="restart">The next start of the app: settings, save file, notifications and cache of the last run are kept.</param>
    /// <param name="start">The local time at which the run starts.</param>
    /// <param name="served">Another content server and data folder instead of the sample on the shared folder.</param>
    public AppRun(
        bool offline = false, bool tutorialSeen = true, bool menuRootLast = false, string[]? tutorialStepsSeen = null, bool restart = false, DateTime? start = null, ServedContent? served = null)
    {
        Game.ResetForTests();
        Engine.Diagnostics.Log.SetConsoleEnabled(false);
        var data = served?.DataFolder ?? SharedData;
        if (!restart)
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

        var options = new AppOptions
        {
            DataDir = data,
            Offline = offline,
            LogoDelay = 0.2f,
            Headless = true,
            Language = served?.Language ?? "English",
            ContentUrl = served?.ContentUrl,
        };
        Clock = new ManualClock(start ?? new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local));
        host = new HeadlessHost(new System.Numerics.Vector2(540, 960), 1.0 / 60.0, Clock);
        platform = WithRecordedDesktopNotifications(PlatformBootstrap.Create(options, host.Clock, AppLauncher.AssetsRoot, options.ContentUrl));
        GeneratedContent.EnsureArtAndSound(platform.Paths);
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

    /// <summary>Steps frames until the condition holds; downloads from the loopback server finish in real time.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 2_000_000) =>
        Assert.True(runtime.RunUntil(condition, maxFrames), "timed out waiting until " + what);

    /// <summary>The toast of the menu (null before the menu scene has woken).</summary>
    public static ComicReader.Menu.MessageToast? Toast => Game.MenuRoot?.MessageToast;

    /// <summary>Stops the loopback content server, as a server that went away would.</summary>
    public void StopContentServer()
    {
        var server = session.Content?.Result?.Server ?? throw new InvalidOperationException("The run has no content server.");
        server.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>The data folder the runs share (analytics, settings, cache).</summary>
    public static string DataFolder => SharedData;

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
        Game.ResetForTests();
        PlatformBootstrap.Dispose(platform);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
