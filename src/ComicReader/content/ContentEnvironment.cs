using ComicReader.Core;
using Engine.Core;
using Engine.Packages;

namespace ComicReader.Content;

/// <summary>
/// Where chapter packages come from in this run: the versioned cache of downloaded packages in the data
/// folder, and the data path under which preloaded packages are addressed ("DATAPATH!assets/REL", read
/// from DATAPATH/StreamingAssets/REL). One per runtime; the launcher installs it once the content is set
/// up, and otherwise it follows the installed app platform.
/// </summary>
public sealed class ContentEnvironment
{
    public const string CacheFolderName = "PackageCache";

    public ContentEnvironment(string dataPath, VersionedCache cache)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        DataPath = Path.TrimEndingDirectorySeparator(dataPath);
        Cache = cache ?? throw new ArgumentNullException(nameof(cache));
    }

    /// <summary>The data path of the preloaded-package rule: its StreamingAssets folder holds the packages.</summary>
    public string DataPath { get; }

    public VersionedCache Cache { get; }

    /// <summary>The environment of the running engine (created from the app platform when none was installed).</summary>
    public static ContentEnvironment Current => Runtime.Current.Services.GetOrAdd(ForPlatform);

    /// <summary>The install's data path and a cache in the persistent data folder.</summary>
    public static ContentEnvironment ForPlatform()
    {
        var paths = AppPlatform.Current.Paths;
        return new ContentEnvironment(paths.DataPath, new VersionedCache(Path.Combine(paths.PersistentDataPath, CacheFolderName)));
    }

    /// <summary>Makes this the environment of <paramref name="runtime"/>; call before the content hierarchy wakes.</summary>
    public void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Add(this);
    }
}
