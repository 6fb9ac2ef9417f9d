using Engine.Core;
using Engine.Packages;

namespace ComicReader.Content;

/// <summary>
/// Listens for pages of a chapter's open package that fail their check or their decode: each is reported
/// (<see cref="DamagedPackageReports"/>) and the chapter drops the package, so it offers its download again.
/// </summary>
internal sealed class PackageDamageWatch(ChapterModel chapter)
{
    private PageImageLoader? watched;

    /// <summary>Starts listening (once; later calls do nothing).</summary>
    public void Start()
    {
        if (watched is not null)
        {
            return;
        }

        watched = PageImageLoader.Of(Runtime.Current);
        watched.PageFailed += OnPageFailed;
    }

    public void Stop()
    {
        if (watched is not null)
        {
            watched.PageFailed -= OnPageFailed;
            watched = null;
        }
    }

    private void OnPageFailed(PageSprite page, ContentRejectedException rejection)
    {
        if (!chapter.HasOpen(page.Package) || chapter.ChapterSettings is not { } settings)
        {
            return;
        }

        var number = Array.IndexOf(settings.Pages, page) + 1;
        var damage = IsCheckFailure(rejection.Limit) ? PageDamage.FailsCheck : PageDamage.DoesNotDecode;
        DamagedPackageReports.Of(Runtime.Current).Raise(new DamagedPageReport(chapter, number, damage, rejection.Message));
        chapter.DropDamagedPackage(rejection.Message);
    }

    private static bool IsCheckFailure(string limit) =>
        limit.Contains("CRC-32", StringComparison.Ordinal)
        || limit.Contains("inflates", StringComparison.Ordinal)
        || limit.Contains("compressed data", StringComparison.Ordinal)
        || limit.Contains("truncated package", StringComparison.Ordinal);
}
