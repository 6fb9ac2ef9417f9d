using Engine.Core;
using Engine.Localization;
using Engine.Platform;
using Engine.Storage;

namespace ComicReader.Core;

/// <summary>
/// The platform facilities the app runs on (preferences, save files, localization, notifications,
/// analytics, reachability, links), installed by the launcher or a test before the boot. It lives in the
/// run's ambient scope beside the runtime, so two runs in one process never share one.
/// </summary>
public sealed class AppPlatform
{

    public required DataPaths Paths { get; init; }

    public required Preferences Preferences { get; init; }

    public required ILocalization Localization { get; init; }

    public required AnalyticsLog Analytics { get; init; }

    public required NotificationService Notifications { get; init; }

    public required Reachability Reachability { get; init; }

    public required LinkOpener Links { get; init; }

    public PointerTiltSource? Tilt { get; init; }

    /// <summary>Why the user's data folder is not in use this run (the run keeps its data in a temporary folder), or null.</summary>
    public DataFolderProblem? DataFolderProblem { get; init; }

    /// <summary>The platform of this run; throws until one is installed.</summary>
    public static AppPlatform Current => RuntimeScope.Current?.Get<AppPlatform>() ?? throw new InvalidOperationException("The app platform is not installed. Call AppPlatform.Install first.");

    public static bool IsInstalled => RuntimeScope.Current?.Get<AppPlatform>() is not null;

    public static void Install(AppPlatform platform) => RuntimeScope.Ensure().Set(platform);

    public static void Uninstall(AppPlatform platform)
    {
        if (RuntimeScope.Current is { } scope && scope.Get<AppPlatform>() == platform)
        {
            scope.Set<AppPlatform>(null);
        }
    }
}
