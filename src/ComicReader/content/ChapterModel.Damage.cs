using Engine.Core;
using Engine.Diagnostics;
using Engine.Packages;

namespace ComicReader.Content;

// Ending a load the user gave up on, refusing a package without this chapter, and dropping a package
// whose pages turn out to be damaged, so the chapter offers its download again.
public sealed partial class ChapterModel
{
    private ChapterLoadError manifestFailure;
    private PageImageLoader? watchedLoader;

    /// <summary>
    /// Cancels the running user download: the request is released (the partial file goes with it) and the
    /// chapter keeps the state it had before.
    /// </summary>
    public void CancelLoad()
    {
        if (!LoadIsRunning)
        {
            return;
        }

        StopRoutine(loadRoutine);
        loadRoutine = null;
        ReleaseRequest();
        isInLoading = false;
        isInReloading = false;
        LastLoadError = ChapterLoadError.Cancelled;
        Log.Info($"Pellmor: chapter {chapterKey} download cancelled");
    }

    /// <summary>
    /// A page of the open package failed its check or its decode: the package is unloaded and deleted from
    /// the cache, so the chapter reads as not on the device and offers its download again.
    /// </summary>
    public void DropDamagedPackage(string reason)
    {
        Log.Warning($"Pellmor: chapter {chapterKey} package is damaged and was removed: {reason}");
        ClearCache();
        LastLoadError = ChapterLoadError.DamagedPackage;
    }

    /// <summary>Listens for pages of this chapter's package that fail their check or decode (once per chapter).</summary>
    private void WatchForDamage()
    {
        if (watchedLoader is not null)
        {
            return;
        }

        watchedLoader = PageImageLoader.Of(Runtime.Current);
        watchedLoader.PageFailed += OnPageFailed;
    }

    private void StopWatchingForDamage()
    {
        if (watchedLoader is not null)
        {
            watchedLoader.PageFailed -= OnPageFailed;
            watchedLoader = null;
        }
    }

    private void OnPageFailed(PageSprite page, ContentRejectedException rejection)
    {
        if (!HasOpen(page.Package) || settings is null)
        {
            return;
        }

        var number = Array.IndexOf(settings.Pages, page) + 1;
        var damage = IsCheckFailure(rejection.Limit) ? PageDamage.FailsCheck : PageDamage.DoesNotDecode;
        DamagedPackageReports.Of(Runtime.Current).Raise(new DamagedPageReport(this, number, damage, rejection.Message));
        DropDamagedPackage(rejection.Message);
    }

    private static bool IsCheckFailure(string limit) =>
        limit.Contains("CRC-32", StringComparison.Ordinal)
        || limit.Contains("inflates", StringComparison.Ordinal)
        || limit.Contains("compressed data", StringComparison.Ordinal)
        || limit.Contains("truncated package", StringComparison.Ordinal);

    /// <summary>Whether <paramref name="package"/> is the package this chapter has open.</summary>
    public bool HasOpen(ContentPackage package) => assetBundle is not null && ReferenceEquals(assetBundle, package);

    /// <summary>The package is whole but has no pages for this chapter: it is not kept and the chapter is not marked loaded.</summary>
    private void RefuseWithoutChapter(PackageRequest request, ContentPackage package, string assetName)
    {
        Log.Info($"Pellmor: package '{request.Name}' has no {PackageAsset.ChapterSettingsType} asset '{assetName}'; the chapter is not loaded");
        package.Unload();
        Content.Cache.Delete(request.Name, request.Version);
        ReleaseRequest();
        isInLoading = false;
        isInReloading = false;
        LastLoadError = ChapterLoadError.MissingChapter;
    }
}
