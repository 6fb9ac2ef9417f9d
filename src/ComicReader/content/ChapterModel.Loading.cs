using System.Globalization;
using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Packages;
using Engine.Routines;

namespace ComicReader.Content;

// Loading, reloading and deleting the chapter's package. Every step runs on the main thread as a
// routine of the chapter's object; one load of a chapter runs at a time. A package open in one language
// stays open until the package of another language has been verified and loaded, so a language change
// that cannot be served leaves the chapter readable as it was.
public sealed partial class ChapterModel
{
    private Routine? loadRoutine;

    /// <summary>The language of the open package; null when none is open.</summary>
    public LanguageKind? PackageLanguage => open.Package is null ? null : open.Language;

    /// <summary>Readable, but in another language than the current one (its package could not be had yet).</summary>
    public bool IsInOtherLanguage => IsLoaded && open.Language != CurrentLanguage;

    private bool LoadIsRunning => loadRoutine is { IsDone: false };

    /// <summary>The load running for this chapter (a download, a reload, the preloaded package), or null when none runs.</summary>
    public Routine? RunningLoad => LoadIsRunning ? loadRoutine : null;

    /// <summary>
    /// Requests the chapter's package: does nothing without a package address, for a silent load of a
    /// chapter not on the device, for a chapter already loaded in the current language, or while another
    /// load of it runs.
    /// </summary>
    public void LoadAssetBundles(bool isSilent)
    {
        if (string.IsNullOrEmpty(BundleURL) || (isSilent && !saved.OnDevice) || (open.Settings is not null && open.Language == CurrentLanguage))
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

    /// <summary>
    /// Loads or reloads the package for the current language: a preloaded one from the install, a
    /// downloaded one silently through the cache. A chapter open in another language fetches the current
    /// language's package and keeps the open one until that is ready; one already open in the current
    /// language has nothing to fetch.
    /// </summary>
    public void ReloadAssetBundle()
    {
        // The user's own files have no languages, and are opened only when their book is shown or read (OpenLocal).
        if (isLocal)
        {
            return;
        }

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

        LoadAssetBundles(true);
    }

    /// <summary>
    /// Deletes the chapter's package from the device: unloads it and deletes every cached version of its
    /// package in every language (the open one may be in another language than the current one). A load
    /// still running is abandoned first. A preloaded chapter is only unloaded: its package belongs to the
    /// install. The chapter stays marked as on the device only when a deletion failed.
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
            open.Close();
            Log.Info($"Pellmor: chapter {chapterKey} is preloaded; its package was unloaded and nothing was deleted");
            SettingsChanged?.Invoke();
            return;
        }

        open.Close();
        var cache = Content.Cache;
        var failed = false;
        foreach (var name in ChapterLanguages.PackageNames(chaptersInfo))
        {
            cache.DeleteAll(name);
            failed |= cache.IsCached(name, VersionHash.Zero);
        }

        if (!failed)
        {
            saved.OnDevice = false;
            SettingsChanged?.Invoke();
        }

        Save();
    }

    /// <summary>Reads the manifest at <paramref name="path"/> into the version; a failed read or a body that is not a hash keeps it.</summary>
    public IEnumerator<Wait> LoadManifest(string path)
    {
        var request = WebRequest.Get(path);
        loading.ManifestFailure = ChapterLoadError.BadManifest;
        try
        {
            yield return Wait.For(request);
            if (request.Error.Length != 0)
            {
                loading.ManifestFailure = ChapterLoadErrors.FromRequest(request.Failure);
                Log.Info(request.Error);
            }
            else if (VersionHash.TryParse(request.Text, out var hash))
            {
                saved.Version = hash;
                loading.ManifestFailure = ChapterLoadError.None;
                if (hash.IsZero)
                {
                    Log.Info($"Pellmor.LoadManifest {path}: the manifest names the zero hash; the package is taken without a version check");
                }
            }
            else
            {
                Log.Info($"Pellmor.LoadManifest {path}: the manifest is not a version hash; keeping version {saved.Version}");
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

        // The language is fixed for the whole load, so a change meanwhile cannot mix two languages' addresses.
        var language = CurrentLanguage;
        if (CurrentInfo is not { } info)
        {
            yield break;
        }

        Log.Info("Pellmor.DownloadAndCache Caching.ready");
        loading.IsInReloading = true;
        loading.LastError = ChapterLoadError.None;
        ChapterLoadingStarted?.Invoke();
        var heldVersion = saved.Version;
        var ended = false;
        try
        {
            yield return Wait.For(LoadManifest(info.ManifestURL));
            Log.Info("Pellmor.DownloadAndCache LoadManifest true");
            if (loading.ManifestFailure != ChapterLoadError.None && saved.Version.IsZero)
            {
                // No version to check the package against: whatever the server sent would be taken unchecked.
                loading.IsInReloading = false;
                loading.LastError = loading.ManifestFailure;
                ended = true;
                Log.Info($"Pellmor.DownloadAndCache {info.ManifestURL}: no version could be read and none is known; the package is not requested");
                yield break;
            }

            if (loading.ManifestFailure != ChapterLoadError.None && open.Package is not null && open.Language != language)
            {
                // The version held is the open package's, another language's: without the new language's
                // manifest there is nothing to request its package under. The open package stays.
                loading.IsInReloading = false;
                loading.LastError = loading.ManifestFailure;
                ended = true;
                Log.Info($"Pellmor.DownloadAndCache {info.ManifestURL}: no version could be read; chapter {chapterKey} stays in {open.Language}");
                yield break;
            }

            if (!isSilent)
            {
                loading.IsInLoading = true;
            }

            var request = cache.Request(info.BundleURL, saved.Version);
            loading.Request = request;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Pellmor.DownloadAndCache currentWebRequest = {0}", request));
            yield return Wait.For(request);
            Log.Info("Pellmor.DownloadAndCache currentWebRequest true");
            if (request.Error.Length != 0)
            {
                loading.ReleaseRequest();
                loading.IsInLoading = false;
                saved.Version = heldVersion;
                loading.LastError = ChapterLoadErrors.FromRequest(request.Failure);
                Log.Info(request.Error);
                if (isSilent && open.Package is null)
                {
                    yield return Wait.For(OpenCachedInAnotherLanguage(language, heldVersion));
                }

                loading.IsInReloading = false;
                ended = true;
                yield break;
            }

            Log.Info("Pellmor: Bundle loaded successfully");
            var package = request.Package!;
            var load = package.LoadAssetAsync(info.AssetName, PackageAsset.ChapterSettingsType);
            yield return Wait.Until(() => load.IsDone);
            var loaded = load.Asset is { } asset ? ChapterSettings.FromAsset(asset) : null;
            if (loaded is null)
            {
                // Not this chapter's package: it is not kept, and a chapter readable before stays so.
                RefuseWithoutChapter(request, package, info.AssetName);
                saved.Version = heldVersion;
                ended = true;
                yield break;
            }

            loading.ReleaseRequest();
            open.Replace(package, language, loaded);
            damage.Start();
            saved.OnDevice = true;
            if (!isSilent)
            {
                loading.IsInLoading = false;
            }

            Save();
            RemovePackagesOfOtherLanguages(VersionedCache.NameFromUrl(info.BundleURL));
            SettingsChanged?.Invoke();
            ChapterLoadingFinished?.Invoke();
            loading.IsInReloading = false;
            ended = true;
        }
        finally
        {
            if (!ended)
            {
                // Abandoned (deleted, deactivated, destroyed): nothing is kept half-done.
                loading.ReleaseRequest();
                saved.Version = heldVersion;
                loading.IsInLoading = false;
                loading.IsInReloading = false;
            }
        }
    }

    /// <summary>
    /// At start-up, when the current language's package cannot be had: a chapter that an earlier language
    /// change could not switch still has its package of another language in the cache, under the saved
    /// version; it opens from there (no network), so the chapter stays readable.
    /// </summary>
    private IEnumerator<Wait> OpenCachedInAnotherLanguage(LanguageKind wanted, VersionHash savedVersion)
    {
        var cache = Content.Cache;
        var wantedName = chaptersInfo.TryGetValue(wanted, out var wantedInfo) ? VersionedCache.NameFromUrl(wantedInfo.BundleURL) : string.Empty;
        foreach (var (other, info) in chaptersInfo)
        {
            if (other == wanted || string.IsNullOrEmpty(info.BundleURL))
            {
                continue;
            }

            var name = VersionedCache.NameFromUrl(info.BundleURL);
            if (name.Length == 0 || name == wantedName || !cache.IsCached(name, savedVersion))
            {
                continue;
            }

            var request = cache.Request(info.BundleURL, savedVersion);
            ContentPackage? package = null;
            try
            {
                yield return Wait.For(request);
                if (request.Error.Length != 0)
                {
                    Log.Info(request.Error);
                    continue;
                }

                package = request.Package!;
                var load = package.LoadAssetAsync(info.AssetName, PackageAsset.ChapterSettingsType);
                yield return Wait.Until(() => load.IsDone);
                if (load.Asset is not { } asset || ChapterSettings.FromAsset(asset) is not { } loaded)
                {
                    continue;
                }

                open.Replace(package, other, loaded);
                damage.Start();
                package = null;
                Log.Info($"Pellmor: chapter {chapterKey} opened in {other} from the cache: its {wanted} package could not be had");
                SettingsChanged?.Invoke();
                ChapterLoadingFinished?.Invoke();
                yield break;
            }
            finally
            {
                request.Dispose();
                package?.Unload();
            }
        }
    }

    /// <summary>Once a package is verified in the cache and open, the chapter's packages of other languages are no longer needed.</summary>
    private void RemovePackagesOfOtherLanguages(string keptName)
    {
        var cache = Content.Cache;
        foreach (var name in ChapterLanguages.PackageNames(chaptersInfo))
        {
            if (name != keptName && cache.DeleteAll(name))
            {
                Log.Info($"Pellmor: chapter {chapterKey} removed its cached package '{name}'");
            }
        }
    }

    private IEnumerator<Wait> LoadBundleFromStreamingAssetsRoutine(string relativePath)
    {
        var language = CurrentLanguage;
        var assetName = AssetName;
        loading.IsInReloading = true;
        loading.LastError = ChapterLoadError.None;
        ChapterLoadingStarted?.Invoke();
        ContentPackage? package = null;
        try
        {
            // The package open now stays until the new one has its pages, so a missing language leaves the chapter readable.
            var path = GetBundlePathForLoadFromFile(relativePath);
            if (isLocal)
            {
                package = OpenLocalPackage();
                if (package is null)
                {
                    Log.Warning($"{LocalProblem}");
                    yield break;
                }

                assetName = package.Assets.FirstOrDefault(a => a.Type == PackageAsset.ChapterSettingsType)?.Name ?? assetName;
            }
            else if (!ContentPackage.TryOpen(path, out package, out var error))
            {
                loading.LastError = ChapterLoadError.DamagedPackage;
                Log.Info($"Pellmor: preloaded package {path} could not be opened: {error}");
                yield break;
            }

            var load = package.LoadAssetAsync(assetName, PackageAsset.ChapterSettingsType);
            yield return Wait.Until(() => load.IsDone);
            var loaded = load.Asset is { } asset ? ChapterSettings.FromAsset(asset) : null;
            if (loaded is null && isLocal)
            {
                FailLocal($"{LocalOrigin}: it holds no pages");
                Log.Warning($"{LocalProblem}");
                yield break;
            }

            if (loaded is null)
            {
                loading.LastError = ChapterLoadError.DamagedPackage;
                Log.Info($"Pellmor: preloaded package {path} has no {PackageAsset.ChapterSettingsType} asset '{assetName}'");
                if (open.Settings is not null)
                {
                    yield break;
                }
            }

            open.Replace(package, language, loaded);
            damage.Start();
            package = null;
            saved.OnDevice = true;
            SettingsChanged?.Invoke();
            ChapterLoadingFinished?.Invoke();
        }
        finally
        {
            package?.Unload();
            loading.IsInReloading = false;
        }
    }

}
