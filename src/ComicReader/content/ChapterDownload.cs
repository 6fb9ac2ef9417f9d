using System.Globalization;
using Engine.Diagnostics;
using Engine.Packages;
using Engine.Routines;

namespace ComicReader.Content;

/// <summary>
/// Downloads a chapter's package through the cache: reads the manifest for the version, requests the
/// package under it, and opens it once it holds the chapter. The package open before (perhaps in another
/// language) stays until the new one is verified and open, so a download that fails leaves the chapter
/// readable as it was; an abandoned one (deleted, deactivated, destroyed) leaves nothing half-done.
/// </summary>
internal sealed class ChapterDownload(
    ChapterModel chapter,
    ChapterSavedState saved,
    OpenChapterPackage open,
    ChapterLoadState loading,
    PackageDamageWatch damage)
{
    private readonly ChapterManifestRead manifest = new(saved, loading);
    private readonly CachedOtherLanguageOpening otherLanguage = new(chapter, open, damage);

    /// <summary>Reads the manifest at <paramref name="path"/> into the version; a failed read or a body that is not a hash keeps it.</summary>
    public IEnumerator<Wait> LoadManifest(string path) => manifest.Run(path);

    /// <summary>A silent download is one the user did not ask for: it does not show as a download in progress.</summary>
    public IEnumerator<Wait> Run(bool isSilent)
    {
        var cache = PackageLocations.Current.Cache;
        while (!cache.IsReady)
        {
            yield return Wait.NextFrame;
        }

        // The language is fixed for the whole load, so a change meanwhile cannot mix two languages' addresses.
        var language = chapter.CurrentLanguage;
        if (chapter.CurrentInfo is not { } info)
        {
            yield break;
        }

        Log.Info("Pellmor.DownloadAndCache Caching.ready");
        loading.IsInReloading = true;
        loading.LastError = ChapterLoadError.None;
        chapter.RaiseLoadingStarted();
        var heldVersion = saved.Version;
        var ended = false;
        try
        {
            yield return Wait.For(manifest.Run(info.ManifestURL));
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
                Log.Info($"Pellmor.DownloadAndCache {info.ManifestURL}: no version could be read; chapter {chapter.ChapterKey} stays in {open.Language}");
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
                    yield return Wait.For(otherLanguage.Run(language, heldVersion));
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

            chapter.Save();
            RemovePackagesOfOtherLanguages(VersionedCache.NameFromUrl(info.BundleURL));
            chapter.RaiseSettingsChanged();
            chapter.RaiseLoadingFinished();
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

    /// <summary>The package is whole but has no pages for this chapter: it is not kept and the chapter is not marked loaded.</summary>
    private void RefuseWithoutChapter(PackageRequest request, ContentPackage package, string assetName)
    {
        Log.Info($"Pellmor: package '{request.Name}' has no {PackageAsset.ChapterSettingsType} asset '{assetName}'; the chapter is not loaded");
        package.Unload();
        PackageLocations.Current.Cache.Delete(request.Name, request.Version);
        loading.Stop();
        loading.LastError = ChapterLoadError.MissingChapter;
    }

    /// <summary>Once a package is verified in the cache and open, the chapter's packages of other languages are no longer needed.</summary>
    private void RemovePackagesOfOtherLanguages(string keptName)
    {
        var cache = PackageLocations.Current.Cache;
        foreach (var name in ChapterLanguages.PackageNames(chapter.chaptersInfo))
        {
            if (name != keptName && cache.DeleteAll(name))
            {
                Log.Info($"Pellmor: chapter {chapter.ChapterKey} removed its cached package '{name}'");
            }
        }
    }
}
