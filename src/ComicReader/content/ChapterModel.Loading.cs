using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Packages;
using Engine.Routines;

namespace ComicReader.Content;

// Loading, reloading and deleting the chapter's package. Every step runs on the main thread as a
// routine of the chapter's object; one load of a chapter runs at a time.
public sealed partial class ChapterModel
{
    private Routine? loadRoutine;

    private bool LoadIsRunning => loadRoutine is { IsDone: false };

    /// <summary>
    /// Requests the chapter's package: does nothing without a package address, for a silent load of a
    /// chapter not on the device, for a chapter already loaded, or while another load of it runs.
    /// </summary>
    public void LoadAssetBundles(bool isSilent)
    {
        if (string.IsNullOrEmpty(BundleURL) || (isSilent && !isLoaded) || settings is not null)
        {
            return;
        }

        if (LoadIsRunning)
        {
            Log.Info($"Pellmor: chapter {chapterKey} is already loading; the new request is ignored");
            return;
        }

        loadRoutine = StartRoutine(DownloadAndCache(isSilent));
    }

    /// <summary>Loads or reloads the package for the current language (preloaded from the install, else silently through the cache).</summary>
    public void ReloadAssetBundle()
    {
        if (LoadIsRunning)
        {
            Log.Info($"Pellmor: chapter {chapterKey} is already loading; the reload is ignored");
            return;
        }

        if (isPreloaded)
        {
            loadRoutine = StartRoutine(LoadBundleFromStreamingAssetsRoutine(BundleURL));
            return;
        }

        if (assetBundle is not null)
        {
            ClearCache();
        }

        LoadAssetBundles(true);
    }

    /// <summary>
    /// Deletes the chapter's package from the device: unloads it and deletes every cached version of the
    /// current language's package. A load still running is abandoned first. A preloaded chapter is only
    /// unloaded: its package belongs to the install.
    /// </summary>
    public void ClearCache()
    {
        if (LoadIsRunning)
        {
            Log.Info($"Pellmor: chapter {chapterKey} load abandoned for the deletion");
            StopRoutine(loadRoutine);
            loadRoutine = null;
        }

        if (isPreloaded)
        {
            UnloadBundle();
            Log.Info($"Pellmor: chapter {chapterKey} is preloaded; its package was unloaded and nothing was deleted");
            SettingsChanged?.Invoke();
            return;
        }

        var name = VersionedCache.NameFromUrl(BundleURL);
        UnloadBundle();
        if (name.Length > 0 && Content.Cache.DeleteAll(name))
        {
            isLoaded = false;
            SettingsChanged?.Invoke();
        }

        Save();
    }

    /// <summary>Reads the manifest at <paramref name="path"/> into the version; a failed read or a body that is not a hash keeps it.</summary>
    public IEnumerator<Wait> LoadManifest(string path)
    {
        var request = WebRequest.Get(path);
        try
        {
            yield return Wait.Until(() => request.IsDone);
            if (request.Error.Length != 0)
            {
                Log.Info(request.Error);
            }
            else if (VersionHash.TryParse(request.Text, out var hash))
            {
                version = hash;
            }
            else
            {
                Log.Info($"Pellmor.LoadManifest {path}: the manifest is not a version hash; keeping version {version}");
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The preloaded-package path: the data path, "!assets/", then the relative path (an absolute one replaces the prefix).</summary>
    internal string GetBundlePathForLoadFromFile(string relativePath) => StreamingAssetsPath.Combine(Content.DataPath, relativePath);

    private IEnumerator<Wait> DownloadAndCache(bool isSilent)
    {
        var cache = Content.Cache;
        while (!cache.IsReady)
        {
            yield return Wait.NextFrame;
        }

        Log.Info("Pellmor.DownloadAndCache Caching.ready");
        isInReloading = true;
        LastLoadError = ChapterLoadError.None;
        ChapterLoadingStarted?.Invoke();
        var ended = false;
        try
        {
            yield return Wait.For(LoadManifest(ManifestURL));
            Log.Info("Pellmor.DownloadAndCache LoadManifest true");
            if (!isSilent)
            {
                isInLoading = true;
            }

            var request = cache.Request(BundleURL, version);
            currentWebRequest = request;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Pellmor.DownloadAndCache currentWebRequest = {0}", request));
            yield return Wait.Until(() => request.IsDone);
            Log.Info("Pellmor.DownloadAndCache currentWebRequest true");
            if (request.Error.Length != 0)
            {
                ReleaseRequest();
                isInLoading = false;
                isInReloading = false;
                LastLoadError = ChapterLoadErrors.Classify(request.Error);
                ended = true;
                Log.Info(request.Error);
                yield break;
            }

            Log.Info("Pellmor: Bundle loaded successfully");
            UnloadBundle();
            assetBundle = request.Package;
            var load = assetBundle!.LoadAssetAsync(AssetName, PackageAsset.ChapterSettingsType);
            yield return Wait.Until(() => load.IsDone);
            settings = load.Asset is { } asset ? ChapterSettings.FromAsset(asset) : null;
            ReleaseRequest();
            isLoaded = true;
            if (!isSilent)
            {
                isInLoading = false;
            }

            Save();
            SettingsChanged?.Invoke();
            ChapterLoadingFinished?.Invoke();
            isInReloading = false;
            ended = true;
        }
        finally
        {
            if (!ended)
            {
                // Abandoned (deleted, deactivated, destroyed): nothing is kept half-done.
                ReleaseRequest();
                isInLoading = false;
                isInReloading = false;
            }
        }
    }

    private IEnumerator<Wait> LoadBundleFromStreamingAssetsRoutine(string relativePath)
    {
        isInReloading = true;
        LastLoadError = ChapterLoadError.None;
        ChapterLoadingStarted?.Invoke();
        try
        {
            UnloadBundle();
            var path = GetBundlePathForLoadFromFile(relativePath);
            if (!ContentPackage.TryOpen(path, out var package, out var error))
            {
                LastLoadError = ChapterLoadError.DamagedPackage;
                Log.Info($"Pellmor: preloaded package {path} could not be opened: {error}");
                yield break;
            }

            assetBundle = package;
            var load = package.LoadAssetAsync(AssetName, PackageAsset.ChapterSettingsType);
            yield return Wait.Until(() => load.IsDone);
            settings = load.Asset is { } asset ? ChapterSettings.FromAsset(asset) : null;
            if (settings is null)
            {
                LastLoadError = ChapterLoadError.DamagedPackage;
                Log.Info($"Pellmor: preloaded package {path} has no {PackageAsset.ChapterSettingsType} asset '{AssetName}'");
            }

            isLoaded = true;
            SettingsChanged?.Invoke();
            ChapterLoadingFinished?.Invoke();
        }
        finally
        {
            isInReloading = false;
        }
    }

    private void ReleaseRequest()
    {
        currentWebRequest?.Dispose();
        currentWebRequest = null;
    }

    /// <summary>Unloads the open package with every asset loaded from it; the page asset then reads as absent.</summary>
    private void UnloadBundle()
    {
        settings?.ReleasePages();
        settings = null;
        assetBundle?.Unload();
        assetBundle = null;
    }
}
