namespace Engine.Packages;

/// <summary>
/// A package or image broke one of the untrusted-input limits. The message names the package (when
/// known), the entry and the limit, and is the line written to the log.
/// </summary>
public sealed class ContentRejectedException : Exception
{
    public ContentRejectedException(string package, string entry, string limit)
        : base(FormatMessage(package, entry, limit))
    {
        Package = package;
        Entry = entry;
        Limit = limit;
    }

    /// <summary>The package's display name; empty for a bare image.</summary>
    public string Package { get; }

    public string Entry { get; }

    public string Limit { get; }

    private static string FormatMessage(string package, string entry, string limit) =>
        package.Length == 0
            ? $"Image rejected: entry '{entry}': {limit}"
            : $"Package '{package}' rejected: entry '{entry}': {limit}";
}
