using ContentKit.Catalog;

namespace ComicReader.Content;

/// <summary>
/// Every chapter's records per language with their addresses made absolute, and whether it counts as
/// preloaded here, worked out off the main thread (books side by side) once the content base is known.
/// Resolving tens of thousands of addresses was most of the hierarchy's build on the main thread; with
/// these the build only hands each chapter its records.
/// </summary>
public sealed class PreparedChapters
{
    private readonly CheckedCatalog catalog;
    private readonly Uri contentBase;
    private readonly ChapterModel.ChaptersInfoDictionary[] infos;
    private readonly bool[] preloaded;
    private int claimed;

    private PreparedChapters(CheckedCatalog catalog, Uri contentBase, ChapterModel.ChaptersInfoDictionary[] infos, bool[] preloaded)
    {
        this.catalog = catalog;
        this.contentBase = contentBase;
        this.infos = infos;
        this.preloaded = preloaded;
    }

    /// <param name="hasPreloadedPackage">Whether a preloaded package (by its path relative to the streaming assets) is on this machine; null takes every one as present.</param>
    public static PreparedChapters Prepare(CheckedCatalog catalog, Uri contentBase, Func<string, bool>? hasPreloadedPackage)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(contentBase);
        var books = new List<(CatalogBook Book, int First)>();
        var count = 0;
        foreach (var arc in catalog.Document.Arcs)
        {
            foreach (var book in arc.Books)
            {
                books.Add((book, count));
                count += book.Chapters.Count;
            }
        }

        // Which preloaded chapters are missing here is told in the log in catalog order, so it is settled first.
        var preloaded = new bool[count];
        foreach (var (book, first) in books)
        {
            for (var c = 0; c < book.Chapters.Count; c++)
            {
                preloaded[first + c] = CatalogHierarchyBuilder.CountsAsPreloaded(book.Chapters[c], hasPreloadedPackage);
            }
        }

        var resolve = CatalogAddresses.ResolverFor(contentBase);
        var infos = new ChapterModel.ChaptersInfoDictionary[count];
        Parallel.For(0, books.Count, b =>
        {
            var (book, first) = books[b];
            for (var c = 0; c < book.Chapters.Count; c++)
            {
                infos[first + c] = CatalogHierarchyBuilder.InfoFor(book.Chapters[c], preloaded[first + c] ? null : resolve);
            }
        });
        return new PreparedChapters(catalog, contentBase, infos, preloaded);
    }

    /// <summary>
    /// Takes these for a build of that catalog against that content base: true once, and only when they
    /// were made for them (a second build makes its own, so no two hierarchies share a chapter's records).
    /// </summary>
    internal bool Claim(CheckedCatalog checkedCatalog, Uri content) =>
        ReferenceEquals(catalog, checkedCatalog) && contentBase == content && Interlocked.Exchange(ref claimed, 1) == 0;

    /// <summary>The chapter at this place in catalog order (all arcs' books' chapters counted through).</summary>
    internal (bool Preloaded, ChapterModel.ChaptersInfoDictionary Info) At(int index) => (preloaded[index], infos[index]);
}
