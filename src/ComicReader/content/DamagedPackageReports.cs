using Engine.Core;

namespace ComicReader.Content;

/// <summary>How a page of an open package turned out to be damaged.</summary>
public enum PageDamage
{
    /// <summary>The entry's bytes fail their check (CRC-32, compressed data, a cut file).</summary>
    FailsCheck,

    /// <summary>The bytes pass their check but the image does not decode.</summary>
    DoesNotDecode,
}

/// <summary>A chapter whose package is about to be dropped because a page of it is damaged.</summary>
public sealed record DamagedPageReport(ChapterModel Chapter, int PageNumber, PageDamage Damage, string Reason);

/// <summary>
/// Where the chapters of one runtime report a damaged package, raised just before the chapter drops it,
/// so the screens showing it can step away first and tell the user why.
/// </summary>
public sealed class DamagedPackageReports
{
    public event Action<DamagedPageReport>? Reported;

    public static DamagedPackageReports Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new DamagedPackageReports());
    }

    internal void Raise(DamagedPageReport report) => Reported?.Invoke(report);
}
