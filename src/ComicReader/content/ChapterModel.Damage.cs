using Engine.Core;
using Engine.Diagnostics;
using Engine.Packages;

namespace ComicReader.Content;

// Ending a load the user gave up on, and dropping a package
// whose pages turn out to be damaged (the damage watch finds them), so the chapter offers its download again.
public sealed partial class ChapterModel
{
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
        loading.Stop();
        loading.LastError = ChapterLoadError.Cancelled;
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
        loading.LastError = ChapterLoadError.DamagedPackage;
    }

    /// <summary>Whether <paramref name="package"/> is the package this chapter has open.</summary>
    public bool HasOpen(ContentPackage package) => open.Holds(package);
}
