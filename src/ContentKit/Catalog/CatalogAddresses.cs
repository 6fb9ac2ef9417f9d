using Engine.Packages;

namespace ContentKit.Catalog;

/// <summary>
/// Addresses in a catalog: absolute http(s) URLs, or paths relative to the content base URL (for a
/// preloaded chapter's package: relative to the streaming-assets folder). Relative paths may not climb
/// out of their base.
/// </summary>
public static class CatalogAddresses
{
    public static bool IsHttpAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host)
        && address!.Contains("://", StringComparison.Ordinal);

    /// <summary>A path below its base: no scheme, not rooted, no ".." segment (escaped or not).</summary>
    public static bool IsSafeRelative(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return false;
        }

        // The common case, checked without the URI parser (a catalog has tens of thousands of these).
        if (IsPlainRelative(address))
        {
            return true;
        }

        string path;
        try
        {
            path = Uri.UnescapeDataString(address);
        }
        catch (UriFormatException)
        {
            return false;
        }

        if (path.StartsWith('/') || path.StartsWith('\\') || path.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }

        var cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0)
        {
            path = path[..cut];
        }

        if (path.Length == 0 || path.Split('/', '\\').Any(segment => segment == ".."))
        {
            return false;
        }

        // The address must also resolve below a base as the app resolves it: the URI parser reads some
        // forms no check above sees ("c|/x" is a drive, like "c:/x"), and those must not pass either.
        return Uri.TryCreate(ProbeBase, address, out var resolved)
            && resolved.Scheme == ProbeBase.Scheme
            && resolved.Authority == ProbeBase.Authority
            && resolved.AbsolutePath.StartsWith(ProbeBase.AbsolutePath, StringComparison.Ordinal);
    }

    private static readonly Uri ProbeBase = new("http://content.invalid/base/");

    /// <summary>Why an address is not acceptable, or null when it is.</summary>
    public static string? Problem(string address, bool allowHttp = true)
    {
        // The relative check first: its common case needs no URI parser, and a catalog has tens of thousands.
        if (IsSafeRelative(address))
        {
            return null;
        }

        if (allowHttp && IsHttpAddress(address))
        {
            return null;
        }

        if (!allowHttp && IsHttpAddress(address))
        {
            return $"'{address}' must be a path relative to the streaming-assets folder";
        }

        return $"'{address}' is neither an http(s) address nor a relative path inside the content";
    }

    /// <summary>An absolute http(s) address for <paramref name="address"/>: relative ones resolve against the content base.</summary>
    public static string Resolve(string address, Uri contentBase)
    {
        ArgumentNullException.ThrowIfNull(contentBase);
        return Resolve(address, AsFolder(contentBase), PlainPrefix(contentBase));
    }

    private static string Resolve(string address, Uri folder, string? plainPrefix)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Length == 0)
        {
            return address;
        }

        // A plain path resolves to the base followed by the path, as the URI parser would make it.
        if (plainPrefix is not null && IsPlainRelative(address))
        {
            return plainPrefix + address;
        }

        if (IsHttpAddress(address))
        {
            return address;
        }

        return new Uri(folder, address).AbsoluteUri;
    }

    /// <summary>
    /// Letters, digits, "-", "_", "~" and "." in segments split by "/", none empty, "." or "..", and not
    /// rooted: nothing the URI parser would escape, drop or read as a scheme, a drive or a climb.
    /// </summary>
    private static bool IsPlainRelative(string address)
    {
        var segmentStart = 0;
        for (var i = 0; i <= address.Length; i++)
        {
            if (i == address.Length || address[i] == '/')
            {
                var segment = address.AsSpan(segmentStart, i - segmentStart);
                if (segment.IsEmpty || segment is "." or "..")
                {
                    return false;
                }

                segmentStart = i + 1;
                continue;
            }

            if (!char.IsAsciiLetterOrDigit(address[i]) && address[i] is not ('-' or '_' or '~' or '.'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>What a plain relative path is appended to, or null when the base has a query or fragment (the parser's rules then apply).</summary>
    private static string? PlainPrefix(Uri contentBase)
    {
        var folder = AsFolder(contentBase);
        return folder.IsAbsoluteUri && folder.Query.Length == 0 && folder.Fragment.Length == 0 && folder.AbsoluteUri.EndsWith('/')
            ? folder.AbsoluteUri
            : null;
    }

    /// <summary>Resolves addresses against one content base, as <see cref="Resolve(string, Uri)"/> does, working the base out once.</summary>
    public static Func<string, string> ResolverFor(Uri contentBase)
    {
        ArgumentNullException.ThrowIfNull(contentBase);
        var folder = AsFolder(contentBase);
        var plainPrefix = PlainPrefix(contentBase);
        return address => Resolve(address, folder, plainPrefix);
    }

    /// <summary>A copy of the catalog with every downloadable chapter's package and manifest addresses made absolute.</summary>
    public static CatalogDocument ResolveAll(CatalogDocument catalog, Uri contentBase)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(contentBase);
        var folder = AsFolder(contentBase);
        var plainPrefix = PlainPrefix(contentBase);
        return catalog with
        {
            Arcs = catalog.Arcs.Select(arc => arc with
            {
                Books = arc.Books.Select(book => book with
                {
                    Chapters = book.Chapters.Select(chapter => chapter.Preloaded ? chapter : chapter with
                    {
                        Languages = chapter.Languages.ToDictionary(
                            pair => pair.Key,
                            pair => pair.Value with
                            {
                                Package = Resolve(pair.Value.Package, folder, plainPrefix),
                                Manifest = Resolve(pair.Value.Manifest, folder, plainPrefix),
                            }),
                    }).ToList(),
                }).ToList(),
            }).ToList(),
        };
    }

    /// <summary>The name the package cache keeps a package under (file name of the address without extension).</summary>
    public static string PackageName(string address) => VersionedCache.NameFromUrl(address);

    /// <summary>A base URL ending in "/", so relative paths land inside it rather than beside its last segment.</summary>
    public static Uri AsFolder(Uri contentBase) =>
        contentBase.AbsoluteUri.EndsWith('/') ? contentBase : new Uri(contentBase.AbsoluteUri + "/");
}
