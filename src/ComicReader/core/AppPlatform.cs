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
    public static AppPlatform Current => Lookup() ?? throw new InvalidOperationException("The app platform is not installed. Call AppPlatform.Install first.");

    public static bool IsInstalled => Lookup() is not null;

    public static void Install(AppPlatform platform)
    {
        RuntimeScope.Ensure().Set(platform);
        Interlocked.Increment(ref installs);
    }

    public static void Uninstall(AppPlatform platform)
    {
        if (RuntimeScope.Current is { } scope && scope.Get<AppPlatform>() == platform)
        {
            scope.Set<AppPlatform>(null);
            Interlocked.Increment(ref installs);
        }
    }

    /// <summary>
    /// The platform last looked up, with its scope and the number of installs when it was looked up.
    /// Thousands of chapters read it as they wake, and the scope's locked lookup, which background work
    /// contends for at start, was a good part of a large library's start.
    /// </summary>
    private static volatile ScopePlatform? last;

    private static int installs;

    private static AppPlatform? Lookup()
    {
        if (RuntimeScope.Current is not { } scope)
        {
            return null;
        }

        // Read before the lookup: an install that lands meanwhile makes this entry stale at once.
        var seen = Volatile.Read(ref installs);
        if (last is { } entry && ReferenceEquals(entry.Scope, scope) && entry.Installs == seen)
        {
            return entry.Platform;
        }

        var platform = scope.Get<AppPlatform>();
        last = new ScopePlatform(scope, platform, seen);
        return platform;
    }

    private sealed record ScopePlatform(RuntimeScope Scope, AppPlatform? Platform, int Installs);
}
