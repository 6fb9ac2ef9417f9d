namespace ContentKit.Catalog;

/// <summary>
/// A catalog that has passed every check, with no null left in it: only <see cref="Check"/> and the
/// <see cref="CatalogReader"/> make one, so whatever takes it (the app's content hierarchy) builds at
/// once instead of checking the whole catalog a second time.
/// </summary>
public sealed class CheckedCatalog
{
    private CheckedCatalog(CatalogDocument document) => Document = document;

    public CatalogDocument Document { get; }

    /// <summary>The catalog checked, or null with <paramref name="problem"/> naming every problem.</summary>
    public static CheckedCatalog? Check(CatalogDocument catalog, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // A sound catalog is checked on several cores; only one with a problem is walked again in order, for the words.
        problem = CatalogValidator.IsSound(catalog) ? null : CatalogValidator.Describe(CatalogValidator.Validate(catalog));
        return problem is null ? new CheckedCatalog(WithoutNulls(catalog)) : null;
    }

    /// <summary>A catalog already found sound (<see cref="CatalogValidator.IsSound"/>'s answer, reached while it was read).</summary>
    internal static CheckedCatalog OfSound(CatalogDocument catalog) => new(WithoutNulls(catalog));

    /// <summary>
    /// A validated catalog with every absent list, table or text made empty. Only what holds a null is
    /// copied: a catalog written by the publisher has none, and copying tens of thousands of records is
    /// a good part of a large catalog's start.
    /// </summary>
    private static CatalogDocument WithoutNulls(CatalogDocument catalog)
    {
        var arcs = catalog.Arcs;
        List<CatalogArc>? fixedArcs = null;
        for (var a = 0; a < arcs.Count; a++)
        {
            var arc = arcs[a];
            var fixedArc = WithoutNulls(arc);
            if (!ReferenceEquals(fixedArc, arc))
            {
                fixedArcs ??= [.. arcs];
                fixedArcs[a] = fixedArc;
            }
        }

        return fixedArcs is null ? catalog : catalog with { Arcs = fixedArcs };
    }

    private static CatalogArc WithoutNulls(CatalogArc arc)
    {
        var books = arc.Books ?? [];
        List<CatalogBook>? fixedBooks = arc.Books is null ? [] : null;
        for (var b = 0; b < books.Count; b++)
        {
            var book = books[b];
            var fixedBook = WithoutNulls(book);
            if (!ReferenceEquals(fixedBook, book))
            {
                fixedBooks ??= [.. books];
                fixedBooks[b] = fixedBook;
            }
        }

        return fixedBooks is null && arc.Name is not null ? arc : arc with { Name = arc.Name ?? string.Empty, Books = fixedBooks ?? books };
    }

    private static CatalogBook WithoutNulls(CatalogBook book)
    {
        var chapters = book.Chapters ?? [];
        List<CatalogChapter>? fixedChapters = book.Chapters is null ? [] : null;
        for (var c = 0; c < chapters.Count; c++)
        {
            var chapter = chapters[c];
            var fixedChapter = WithoutNulls(chapter);
            if (!ReferenceEquals(fixedChapter, chapter))
            {
                fixedChapters ??= [.. chapters];
                fixedChapters[c] = fixedChapter;
            }
        }

        var names = book.Names is null || HasNullValue(book.Names)
            ? (book.Names ?? []).ToDictionary(p => p.Key, p => p.Value ?? string.Empty, StringComparer.Ordinal)
            : book.Names;
        return fixedChapters is null && ReferenceEquals(names, book.Names) ? book : book with { Names = names, Chapters = fixedChapters ?? chapters };
    }

    private static CatalogChapter WithoutNulls(CatalogChapter chapter)
    {
        var languages = chapter.Languages;
        var fixLanguages = languages is null;
        if (languages is not null)
        {
            foreach (var record in languages.Values)
            {
                fixLanguages |= record.Name is null || record.Package is null || record.Manifest is null || record.Asset is null;
            }
        }

        if (!fixLanguages && chapter.Key is not null && chapter.NotificationTitle is not null && chapter.NotificationBody is not null)
        {
            return chapter;
        }

        return chapter with
        {
            Key = chapter.Key ?? string.Empty,
            NotificationTitle = chapter.NotificationTitle ?? string.Empty,
            NotificationBody = chapter.NotificationBody ?? string.Empty,
            Languages = !fixLanguages ? languages! : (languages ?? []).ToDictionary(
                p => p.Key,
                p => p.Value with
                {
                    Name = p.Value.Name ?? string.Empty,
                    Package = p.Value.Package ?? string.Empty,
                    Manifest = p.Value.Manifest ?? string.Empty,
                    Asset = p.Value.Asset ?? string.Empty,
                },
                StringComparer.Ordinal),
        };
    }

    private static bool HasNullValue(Dictionary<string, string> names)
    {
        foreach (var value in names.Values)
        {
            if (value is null)
            {
                return true;
            }
        }

        return false;
    }
}
