using ComicReader.Core;
using Engine.Localization;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;

namespace ComicReader.Launch;

/// <summary>Creates the platform facilities of a run over the data folder and installs them.</summary>
public static class PlatformBootstrap
{
    /// <param name="storage">The settled data folder of the run; null resolves it from the options (tests).</param>
    public static AppPlatform Create(AppOptions options, IClock clock, string assetsRoot, Uri? contentServer, RunDataFolder? storage = null)
    {
        var paths = storage?.Paths ?? DataPaths.Resolve(options.DataDir);
        paths.EnsurePersistentDataPath();

        // Settings and the package cache of an earlier version move to their XDG folders once, under the folder's lock.
        if (storage is not null)
        {
            paths = DataFolderMigration.Apply(paths);
        }

        var preferences = Preferences.InFolder(paths.ConfigPath, clock);
        var localization = new LocalizationService(
            preferences,
            Path.Combine(assetsRoot, "Localization"),
            languageOverride: options.Language);
        var platform = new AppPlatform
        {
            Paths = paths,
            Preferences = preferences,
            Localization = localization,
            Analytics = new AnalyticsLog(paths.PersistentDataPath, clock),
            Notifications = new NotificationService(paths.PersistentDataPath, clock),
            Reachability = new Reachability(options.Offline, contentServer),
            Links = new LinkOpener(),
            Tilt = new PointerTiltSource(),
            DataFolderProblem = storage?.Problem,
        };
        AppPlatform.Install(platform);
        return platform;
    }

    public static void Dispose(AppPlatform platform)
    {
        platform.Analytics.Dispose();
        platform.Preferences.Dispose();
        AppPlatform.Uninstall(platform);
    }
}
