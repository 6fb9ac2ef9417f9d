using Engine.Localization;
using Engine.Platform;
using Engine.Storage;

namespace ComicReader.Core;

/// <summary>
/// The platform facilities the app runs on (preferences, save files, localization, notifications,
/// analytics, reachability, links), set once by the launcher or a test before the boot.
/// </summary>
public sealed class AppPlatform
{
    private static AppPlatform? current;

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
    public static AppPlatform Current => current ?? throw new InvalidOperationException("The app platform is not installed. Call AppPlatform.Install first.");

    public static bool IsInstalled => current is not null;

    public static void Install(AppPlatform platform) => current = platform;

    public static void Uninstall(AppPlatform platform)
    {
        if (current == platform)
        {
            current = null;
        }
    }
}
