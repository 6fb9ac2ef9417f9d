using ComicReader.Core;
using Engine.Core;
using Engine.Packages;
using Engine.Storage;

namespace ComicReader.Content;

/// <summary>
/// Where chapter packages come from in this run: the versioned cache of downloaded packages in the cache
/// folder, and the data path under which preloaded packages are addressed ("DATAPATH!assets/REL", read
/// from DATAPATH/StreamingAssets/REL). One per runtime; the launcher installs it once the content is set
/// up, and otherwise it follows the installed app platform.
/// </summary>
public sealed class PackageLocations
{
    public const string CacheFolderName = DataPaths.PackageCacheFolderName;

    public PackageLocations(string dataPath, VersionedCache cache)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        DataPath = Path.TrimEndingDirectorySeparator(dataPath);
        Cache = cache ?? throw new ArgumentNullException(nameof(cache));
    }

    /// <summary>The data path of the preloaded-package rule: its StreamingAssets folder holds the packages.</summary>
    public string DataPath { get; }

    public VersionedCache Cache { get; }

    /// <summary>The package locations of the running engine (created from the app platform when none was installed).</summary>
    public static PackageLocations Current => Runtime.Current.Services.GetOrAdd(ForPlatform);

    /// <summary>The install's data path and a cache in the persistent data folder.</summary>
    public static PackageLocations ForPlatform()
    {
        var paths = AppPlatform.Current.Paths;
        return new PackageLocations(paths.DataPath, new VersionedCache(paths.PackageCachePath));
    }

    /// <summary>Makes these the package locations of <paramref name="runtime"/>; call before the content hierarchy wakes.</summary>
    public void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Add(this);
    }

    /// <summary>
    /// The one place of preloaded packages, the same for the app, the sample and the publish command: the
    /// install's StreamingAssets folder when the app was installed with one, otherwise the data folder's
    /// (nothing is ever written beside an executable that did not ship the folder). Returns the data path
    /// of the preloaded-package rule, whose StreamingAssets folder holds the packages.
    /// </summary>
    public static string ChoosePreloadedDataPath(string installDataPath, string dataFolder) =>
        Directory.Exists(Path.Combine(installDataPath, StreamingAssetsPath.FolderName)) ? installDataPath : dataFolder;
}
