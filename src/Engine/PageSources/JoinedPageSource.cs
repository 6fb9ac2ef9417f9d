/*
 * Merges the page lists once in the constructor and only forwards reads afterwards. Each joined
 * name maps to a source and that source's own page, which OpenPage passes on, so read limits and
 * disposal checks stay with the source. Disposing the joined book disposes the sources it was
 * given.
 */
namespace Engine.PageSources;

/// <summary>
/// Several sources read as one book, in the order given: entry names are prefixed with the source's
/// position ("1/", "2/", ...) so they stay distinct; the first source names the book and gives its metadata.
/// </summary>
public sealed class JoinedPageSource : IPageSource
{
    private readonly IReadOnlyList<IPageSource> sources;
    private readonly Dictionary<string, (IPageSource Source, PageEntry Page)> owners = new(StringComparer.Ordinal);

    public JoinedPageSource(IReadOnlyList<IPageSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        if (sources.Count == 0)
        {
            throw new ArgumentException("No sources given.", nameof(sources));
        }

        // Set before the page limit check, whose refusal uses Name, which reads this field.
        this.sources = sources;
        var pages = new List<PageEntry>();
        for (var i = 0; i < sources.Count; i++)
        {
            foreach (var page in sources[i].Pages)
            {
                var joined = new PageEntry($"{i + 1}/{page.Name}", page.Size);
                // Add throws on a repeated key, which needs one source to list a name twice, since
                // the prefix differs between sources.
                owners.Add(joined.Name, (sources[i], page));
                pages.Add(joined);
            }
        }

        if (pages.Count > Packages.PackageLimits.MaxPages)
        {
            throw Packages.ContentRejectedException.ForBook(Name, "(archive)", $"more than {Packages.PackageLimits.MaxPages} pages");
        }

        Pages = pages;
        // The cover index stays valid because the first source's pages come first: index 3 there
        // is index 3 here.
        Metadata = sources[0].Metadata;
    }

    public string Name => sources[0].Name;

    public string Location => sources[0].Location;

    public PageSourceKind Kind => sources[0].Kind;

    public IReadOnlyList<PageEntry> Pages { get; }

    public BookMetadata Metadata { get; }

    public Stream OpenPage(PageEntry page)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (!owners.TryGetValue(page.Name, out var owner))
        {
            throw new ArgumentException($"'{Name}' has no page '{page.Name}'.", nameof(page));
        }

        return owner.Source.OpenPage(owner.Page);
    }

    public void Dispose()
    {
        foreach (var source in sources)
        {
            source.Dispose();
        }
    }
}
