namespace Engine.Packages;

/// <summary>
/// Limits applied to every package, downloaded or shipped: packages are untrusted input, and these keep
/// a hostile or broken one from exhausting memory or disk or reaching outside its own entries.
/// </summary>
public static class PackageLimits
{
    /// <summary>
    /// Pages a package may list, all its assets together. The longest single volumes in print (omnibus
    /// editions, collected daily strips) run to a few thousand pages; this leaves room over them while a
    /// hostile index that repeats one image a hundred thousand times is refused before any page is built.
    /// </summary>
    public const int MaxPages = 10_000;

    /// <summary>Archive entries: every page once, the index and a little room for extras (ComicInfo.xml, folders, junk a CBZ carries).</summary>
    public const int MaxEntries = MaxPages + 240;

    /// <summary>One entry: a 60-megapixel scan saved as a PNG runs to about 200 MB.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    /// <summary>A whole package or book: an omnibus of a few thousand scanned pages, up to what a zip without Zip64 addresses.</summary>
    public const long MaxPackageBytes = (4L * 1024 * 1024 * 1024) - 1;

    /// <summary>The entry limit as shown in messages.</summary>
    public static string EntryLimitText => $"{MaxEntryBytes >> 20} MiB";

    /// <summary>The package limit as shown in messages.</summary>
    public static string PackageLimitText => "4 GiB";

    /// <summary>Uncompressed over compressed size allowed for an entry larger than the grace size.</summary>
    public const int MaxCompressionRatio = 100;

    public const long CompressionRatioGraceBytes = 100 * 1024;
}
