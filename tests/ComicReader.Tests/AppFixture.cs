using System.Globalization;
using ComicReader.Content;
using ComicReader.Core;
using ContentKit.Catalog;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Localization;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;

namespace ComicReader.Tests;

/// <summary>
/// One run of the app, headless: a runtime on a manual clock, the real platform services over a data
/// folder, and the minimum of the Game object (settings, events, save system). A second fixture over the
/// same folder is the next start of the app. Everything is torn down on dispose; the folder is removed
/// only when the fixture made it.
/// </summary>
public sealed class AppFixture : IDisposable
{
    public static readonly DateTime DefaultStart = new(2026, 3, 10, 12, 0, 0);

    private readonly bool ownsFolder;
    private readonly List<SceneObject> roots = [];
    private readonly TestAppHost app;

    public AppFixture(string? folder = null, DateTime? start = null, string? language = null, bool offline = false)
    {
        Log.SetConsoleEnabled(false);
        ownsFolder = folder is null;
        Folder = folder ?? TestRun.NewFolderPath();
        Directory.CreateDirectory(Folder);
        app = new TestAppHost(start: start ?? DefaultStart);
        app.OnTeardown(() =>
        {
            if (ownsFolder)
            {
                DeleteFolder(Folder);
            }
        });
        var preferences = Preferences.InFolder(Folder, Clock);
        Platform = new AppPlatform
        {
            Paths = new DataPaths(Folder, InstallPathOf(Folder)),
            Preferences = preferences,
            Localization = new LocalizationService(preferences, AssetsFolder("Localization"), CultureInfo.InvariantCulture, language),
            Analytics = new AnalyticsLog(Folder, Clock),
            Notifications = new NotificationService(Folder, Clock, DesktopNotifier),
            Reachability = new Reachability(offline, new Uri("http://127.0.0.1/"), () => true),
            Links = new LinkOpener(new NoProcesses()),
        };
        AppPlatform.Install(Platform);

        // Undone newest first once the runtime has stopped: the app's state, its writers, then the folder.
        app.OnTeardown(Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools);
        app.OnTeardown(() => AppPlatform.Uninstall(Platform));
        app.OnTeardown(Platform.Preferences.Dispose);
        app.OnTeardown(Platform.Analytics.Dispose);

        var template = SceneObject.CreateTemplate("Game");
        template.AddComponent<Game>();
        new SceneObject("SaveSystem", template).AddComponent<SaveSystem>();
        GameObject = SceneObject.Instantiate(template);
        roots.Add(GameObject);
    }

    public string Folder { get; }

    /// <summary>Records the desktop notifications the run would send; nothing is started.</summary>
    public TestPlatform.RecordingProcessStarter DesktopNotifier { get; } = new();

    /// <summary>The install's data path; its StreamingAssets folder holds the preloaded packages.</summary>
    public string InstallPath => InstallPathOf(Folder);

    public string StreamingAssets => Path.Combine(InstallPath, "StreamingAssets");

    public ManualClock Clock => app.Clock;

    public HeadlessHost Host => app.Host;

    public Runtime Runtime => app.Runtime;

    public AppPlatform Platform { get; }

    public SceneObject GameObject { get; }

    public Settings Settings => Game.Settings ?? throw new InvalidOperationException("The Game object did not wake.");

    public SaveSystem SaveSystem => Game.SaveSystem ?? throw new InvalidOperationException("The save system did not wake.");

    public SceneObject? Content { get; private set; }

    public static string InstallPathOf(string folder) => Path.Combine(folder, "install");

    public static string AssetsFolder(string sub = "") => Path.Combine(AppContext.BaseDirectory, "assets", sub);

    /// <summary>Builds the content hierarchy from a catalog and wakes it; returns the GameData object.</summary>
    public SceneObject BuildContent(CatalogDocument catalog, Uri contentBase, Func<string, byte[]?>? images = null)
    {
        var root = CatalogHierarchyBuilder.Build(catalog, contentBase, images ?? (_ => null), out var error)
            ?? throw new InvalidOperationException(error);
        roots.Add(root);
        root.SetActive(true);
        Content = root;
        return root;
    }

    /// <summary>An object of its own for a behaviour under test; <paramref name="configure"/> runs before it wakes.</summary>
    public T Add<T>(string name, Action<T>? configure = null)
        where T : Behaviour, new()
    {
        var obj = new SceneObject(name);
        roots.Add(obj);
        return obj.AddComponent(configure);
    }

    /// <summary>A chapter of the first arc by its numbers (found in the hierarchy, so also before the first frame).</summary>
    public ChapterModel Chapter(int book, int chapter) =>
        Book(book).Object.GetComponentsInChildren<ChapterModel>()[chapter - 1];

    public BookModel Book(int book) =>
        (Content ?? throw new InvalidOperationException("No content was built.")).GetComponentsInChildren<BookModel>()[book - 1];

    public void Frames(int n = 1) => Runtime.RunFrames(n);

    /// <summary>Steps frames until the condition holds; frames spent waiting on background work (loopback downloads) do not count.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 6000) => Runtime.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        foreach (var root in Enumerable.Reverse(roots))
        {
            if (!root.IsDestroyed)
            {
                EngineObject.DestroyImmediate(root);
            }
        }

        app.Dispose();
    }

    public static void DeleteFolder(string folder) => TestRun.Delete(folder);

    /// <summary>Starts nothing: tests never open a browser or a desktop notification.</summary>
    private sealed class NoProcesses : IProcessStarter
    {
        public bool IsAvailable(string fileName) => false;

        public bool Start(string fileName, IReadOnlyList<string> arguments) => false;
    }
}
