using Engine.Packages;

namespace ComicReader.Content;

/// <summary>
/// Where a chapter's load stands: whether one runs (and whether the user asked for it), the package
/// request in flight, and why the last one failed.
/// </summary>
internal sealed class ChapterLoadState
{
    /// <summary>A download the user asked for is running.</summary>
    public bool IsInLoading { get; set; }

    /// <summary>Any load of the package is running.</summary>
    public bool IsInReloading { get; set; }

    /// <summary>Why the last load failed (None after a load that did not fail).</summary>
    public ChapterLoadError LastError { get; set; }

    /// <summary>Why the last manifest read failed (None when it gave a version).</summary>
    public ChapterLoadError ManifestFailure { get; set; }

    /// <summary>The package request in flight, or null.</summary>
    public PackageRequest? Request { get; set; }

    /// <summary>0 to 1: the request's progress while it runs, else 1 when the chapter is readable, else 0.</summary>
    public float Progress(bool readable) => Request is { } request ? request.Progress : readable ? 1f : 0f;

    /// <summary>Releases the request in flight (a download still running is aborted, its partial file goes with it).</summary>
    public void ReleaseRequest()
    {
        Request?.Dispose();
        Request = null;
    }

    /// <summary>Nothing runs any more: the request is released and both flags are down.</summary>
    public void Stop()
    {
        ReleaseRequest();
        IsInLoading = false;
        IsInReloading = false;
    }
}
