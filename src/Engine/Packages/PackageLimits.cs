namespace Engine.Packages;

/// <summary>
/// Limits applied to every package, downloaded or shipped: packages are untrusted input, and these keep
/// a hostile or broken one from exhausting memory or disk or reaching outside its own entries.
/// </summary>
public static class PackageLimits
{
    public const int MaxEntries = 2000;

    public const long MaxEntryBytes = 64L * 1024 * 1024;

    public const long MaxPackageBytes = 1024L * 1024 * 1024;

    /// <summary>Uncompressed over compressed size allowed for an entry larger than the grace size.</summary>
    public const int MaxCompressionRatio = 100;

    public const long CompressionRatioGraceBytes = 100 * 1024;
}
