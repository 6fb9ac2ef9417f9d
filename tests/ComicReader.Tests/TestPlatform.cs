/*
 * Builds an AppPlatform over one folder and installs it through a static call, so the installation
 * is shared by the whole process until Dispose undoes it. Preferences come first because the
 * localization service is built on them. Links are recorded rather than opened, and the
 * reachability check is given a function that answers true.
 */
using System.Globalization;
using ComicReader.Core;
using Engine.Localization;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;

namespace ComicReader.Tests;

/// <summary>A real app platform (SQLite preferences, term tables, analytics, notifications) over a temporary folder.</summary>
public sealed class TestPlatform : IDisposable
{
    /// <summary>
    /// Passing a folder lets a test start over data that is already there, but Dispose deletes that
    /// folder too, whoever made it.
    /// </summary>
    public TestPlatform(IClock clock, string? folder = null, string? language = null)
    {
        Folder = folder ?? TestRun.NewFolderPath();
        Directory.CreateDirectory(Folder);
        var preferences = Preferences.InFolder(Folder, clock);
        Platform = new AppPlatform
        {
            Paths = new DataPaths(Folder, Path.Combine(Folder, "install")),
            Preferences = preferences,
            Localization = new LocalizationService(preferences, AssetsFolder("Localization"), CultureInfo.InvariantCulture, language),
            Analytics = new AnalyticsLog(Folder, clock),
            Notifications = new NotificationService(Folder, clock, new RecordingProcessStarter()),
            Reachability = new Reachability(false, new Uri("http://127.0.0.1/"), () => true),
            Links = new LinkOpener(LinkStarter),
            Tilt = new PointerTiltSource(),
        };
        AppPlatform.Install(Platform);
    }

    public string Folder { get; }

    public AppPlatform Platform { get; }

    /// <summary>What the link opener started (the opener program and the address).</summary>
    public RecordingProcessStarter LinkStarter { get; } = new();

    /// <summary>The shipped assets folder (copied beside the test binaries).</summary>
    public static string AssetsFolder(string sub = "") => Path.Combine(AppContext.BaseDirectory, "assets", sub);

    public void Dispose()
    {
        Platform.Analytics.Dispose();
        Platform.Preferences.Dispose();
        AppPlatform.Uninstall(Platform);
        // Disposed SQLite connections return to a pool that can keep the database file open, so
        // the pools are emptied before the folder is deleted. This clears the pools of the whole
        // process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that is already gone or still in use raises an IOException, which is swallowed
        // so that cleanup does not fail the test; other exceptions still escape.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Records what would be started instead of starting it.</summary>
    public sealed class RecordingProcessStarter : IProcessStarter
    {
        public List<(string File, IReadOnlyList<string> Args)> Started { get; } = [];

        public bool IsAvailable(string fileName) => true;

        public bool Start(string fileName, IReadOnlyList<string> arguments)
        {
            Started.Add((fileName, arguments));
            return true;
        }
    }
}
