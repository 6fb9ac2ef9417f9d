using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// Where the app keeps things. The persistent data folder holds what the user's runs produce
/// (preferences, save file, cache, log); the install's data path and its StreamingAssets folder
/// sit beside the executable and hold what ships with the app.
/// </summary>
public sealed class DataPaths
{
    public const string FolderName = "comic-reader";
    public const string DataDirEnvironmentVariable = "COMIC_READER_DATA";
    public const string StreamingAssetsFolderName = "StreamingAssets";

    public DataPaths(string persistentDataPath, string dataPath, string? cachePath = null)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        CachePath = cachePath is null ? PersistentDataPath : Path.GetFullPath(cachePath);
        DataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath));
        StreamingAssetsPath = Path.Combine(DataPath, StreamingAssetsFolderName);
    }

    /// <summary>The user's data folder (created by <see cref="EnsurePersistentDataPath"/>).</summary>
    public string PersistentDataPath { get; }

    /// <summary>
    /// Files the app can make again (thumbnails, gathered pages): $XDG_CACHE_HOME/comic-reader, or the data
    /// folder itself when one was named with --data-dir or $COMIC_READER_DATA.
    /// </summary>
    public string CachePath { get; }

    /// <summary>The install's data folder: the folder of the executable.</summary>
    public string DataPath { get; }

    /// <summary>Files shipped with the app that are read as they are (preloaded chapter packages).</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>
    /// Resolves the folders: the data folder is <paramref name="dataDirOption"/> (from --data-dir)
    /// when given, else $COMIC_READER_DATA, else $XDG_DATA_HOME/comic-reader (an absolute
    /// XDG_DATA_HOME only, as the base-directory rules say), else ~/.local/share/comic-reader.
    /// </summary>
    /// <param name="getEnvironment">Reads an environment variable; the process environment by default.</param>
    /// <param name="installFolder">The executable's folder; <see cref="AppContext.BaseDirectory"/> by default.</param>
    public static DataPaths Resolve(
        string? dataDirOption = null,
        Func<string, string?>? getEnvironment = null,
        string? installFolder = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        var persistent = ResolvePersistent(dataDirOption, getEnvironment);
        var named = !string.IsNullOrWhiteSpace(dataDirOption) || getEnvironment(DataDirEnvironmentVariable) is { Length: > 0 };
        return new DataPaths(persistent, installFolder ?? AppContext.BaseDirectory, named ? null : ResolveCache(getEnvironment, persistent));
    }

    /// <summary>Creates the data folder when missing; false (logged) when it cannot be made.</summary>
    public bool EnsurePersistentDataPath()
    {
        try
        {
            Directory.CreateDirectory(PersistentDataPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"<color=red>ERROR:</color> cannot create the data folder {PersistentDataPath}: {e.Message}");
            return false;
        }
    }

    private static string ResolveCache(Func<string, string?> env, string persistent)
    {
        if (env("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, FolderName);
        }

        var home = env("HOME");
        return string.IsNullOrEmpty(home) ? persistent : Path.Combine(home, ".cache", FolderName);
    }

    private static string ResolvePersistent(string? option, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            return option;
        }

        if (env(DataDirEnvironmentVariable) is { Length: > 0 } fromEnv)
        {
            return fromEnv;
        }

        if (env("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, FolderName);
        }

        var home = env("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (string.IsNullOrEmpty(home))
        {
            var fallback = Path.Combine(Path.GetTempPath(), FolderName);
            Log.Warning($"No home folder is known; keeping data in {fallback}");
            return fallback;
        }

        return Path.Combine(home, ".local", "share", FolderName);
    }
}
