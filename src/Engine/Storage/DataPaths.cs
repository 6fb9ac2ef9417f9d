using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// Where the app keeps things, by the XDG base directories: settings in the config folder, what can be
/// made again (downloaded packages, thumbnails) in the cache folder, what the user's reading produces
/// (save file, log, generated content) in the data folder; a data folder named on the command line or in
/// the environment holds all of them. The install's data path and its StreamingAssets folder sit beside
/// the executable and hold what ships with the app.
/// </summary>
public sealed class DataPaths
{
    public const string FolderName = "comic-reader";
    public const string DataDirEnvironmentVariable = "COMIC_READER_DATA";
    public const string StreamingAssetsFolderName = "StreamingAssets";

    /// <summary>The versioned cache of downloaded packages, a folder of <see cref="CachePath"/>.</summary>
    public const string PackageCacheFolderName = "PackageCache";

    /// <param name="cachePath">Null: the data folder.</param>
    /// <param name="configPath">Null: the data folder.</param>
    /// <param name="packageCachePath">Null: <see cref="PackageCacheFolderName"/> in the cache folder.</param>
    public DataPaths(string persistentDataPath, string dataPath, string? cachePath = null, string? configPath = null, string? packageCachePath = null)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        CachePath = cachePath is null ? PersistentDataPath : Path.GetFullPath(cachePath);
        ConfigPath = configPath is null ? PersistentDataPath : Path.GetFullPath(configPath);
        PackageCachePath = packageCachePath is null ? Path.Combine(CachePath, PackageCacheFolderName) : Path.GetFullPath(packageCachePath);
        DataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath));
        StreamingAssetsPath = Path.Combine(DataPath, StreamingAssetsFolderName);
    }

    /// <summary>The user's data folder (created by <see cref="EnsurePersistentDataPath"/>).</summary>
    public string PersistentDataPath { get; }

    /// <summary>
    /// The user's settings (the preferences file): $XDG_CONFIG_HOME/comic-reader, or the data folder itself
    /// when one was named with --data-dir or $COMIC_READER_DATA.
    /// </summary>
    public string ConfigPath { get; }

    /// <summary>The versioned cache of downloaded packages: in the cache folder, or where an earlier version left it while it cannot be moved.</summary>
    public string PackageCachePath { get; }

    /// <summary>Everything is in the one data folder (it was named): nothing is spread over the XDG folders.</summary>
    public bool IsSingleFolder => ConfigPath == PersistentDataPath && CachePath == PersistentDataPath;

    /// <summary>These paths with the settings and the package cache where they are this run.</summary>
    public DataPaths With(string configPath, string packageCachePath) => new(PersistentDataPath, DataPath, CachePath, configPath, packageCachePath);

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
        return named
            ? new DataPaths(persistent, installFolder ?? AppContext.BaseDirectory)
            : new DataPaths(persistent, installFolder ?? AppContext.BaseDirectory, ResolveXdg(getEnvironment, "XDG_CACHE_HOME", ".cache", persistent), ResolveXdg(getEnvironment, "XDG_CONFIG_HOME", ".config", persistent));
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

    /// <summary>$VARIABLE/comic-reader when the variable is an absolute path, else ~/FALLBACK/comic-reader, else the data folder.</summary>
    private static string ResolveXdg(Func<string, string?> env, string variable, string fallback, string persistent)
    {
        if (env(variable) is { Length: > 0 } xdg && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, FolderName);
        }

        var home = env("HOME");
        return string.IsNullOrEmpty(home) ? persistent : Path.Combine(home, fallback, FolderName);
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
