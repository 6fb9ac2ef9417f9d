using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Packages;
using Engine.Routines;

namespace ComicReader.Content;

// Starting, reloading and deleting the chapter's package. Each load runs on the main thread as a routine
// of the chapter's object, one at a time: a download through the cache (ChapterDownload) or an opening
// from a file on the device (ChapterFileLoad).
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

        loadRoutine = StartRoutine(download.Run(isSilent));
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
    public IEnumerator<Wait> LoadManifest(string path) => download.LoadManifest(path);

    /// <summary>The preloaded-package path: the data path, "!assets/", then the relative path (an absolute one replaces the prefix).</summary>
    internal string GetBundlePathForLoadFromFile(string relativePath) => StreamingAssetsPath.Combine(Content.DataPath, relativePath);

    // Both the reload of a preloaded chapter and the opening of a local one read a file.
    private IEnumerator<Wait> LoadBundleFromStreamingAssetsRoutine(string relativePath) => fileLoad.Run(relativePath);
}
