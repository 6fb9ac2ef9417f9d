using ComicReader.Core;
using Engine.Diagnostics;
using Engine.Localization;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;

namespace ComicReader.Launch;

/// <summary>Creates the platform facilities of a run over the data folder and installs them.</summary>
public static class PlatformBootstrap
{
    public static AppPlatform Create(AppOptions options, IClock clock, string assetsRoot, Uri? contentServer)
    {
        var paths = DataPaths.Resolve(options.DataDir);
        paths.EnsurePersistentDataPath();
        var preferences = Preferences.InFolder(paths.PersistentDataPath, clock);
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
        };
        AppPlatform.Install(platform);
        return platform;
    }

    /// <summary>Attaches Player.log in the data folder; lines go there as well as to the console.</summary>
    public static FileLogSink AttachPlayerLog(AppPlatform platform)
    {
        var sink = new FileLogSink(Path.Combine(platform.Paths.PersistentDataPath, "Player.log"));
        Log.AddSink(sink);
        return sink;
    }

    public static void Dispose(AppPlatform platform)
    {
        platform.Analytics.Dispose();
        platform.Preferences.Dispose();
        AppPlatform.Uninstall(platform);
    }
}
