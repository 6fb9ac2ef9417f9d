using System.Collections.Concurrent;
using System.Text;

namespace ContentKit.Catalog;

/// <summary>
/// Checks a catalog before the app builds its content from it, collecting every problem rather than
/// stopping at the first, so one message can name them all. A book or chapter needs to exist in one
/// language at least; the app shows it in a language it has when the reader's is missing. Warnings name
/// what the app can make up for (a book without a cover gets a drawn one) but the author should know.
/// </summary>
public static class CatalogValidator
{
    public static readonly IReadOnlyList<string> Languages = ["English", "Russian", "Ukrainian"];

    /// <summary>
    /// Books a catalog may list. Real collections hold tens to a few hundred series; the limit leaves room.
    /// </summary>
    public const int MaxBooks = 2_000;

    /// <summary>
    /// Chapters a catalog may list, all books together: the longest serials run to a few thousand
    /// chapters (a daily strip collected by the day to more), far below a hostile list of a hundred thousand.
    /// </summary>
    public const int MaxChapters = 20_000;

    public static IReadOnlyList<string> Validate(CatalogDocument catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var problems = new List<string>();
        if (catalog.Arcs is null || catalog.Arcs.Count == 0)
        {
            problems.Add("The catalog has no arcs.");
            return problems;
        }

        // Counted before anything is walked: the library, the save file and the start-up work grow with
        // these, so a catalog far beyond any real collection is refused in one line.
        var bookCount = catalog.Arcs.Sum(a => a?.Books?.Count ?? 0);
        var chapterCount = catalog.Arcs.Sum(a => a?.Books?.Sum(b => b?.Chapters?.Count ?? 0) ?? 0);
        if (bookCount > MaxBooks || chapterCount > MaxChapters)
        {
            problems.Add($"Too large: {chapterCount} chapters in {bookCount} books (at most {MaxChapters} chapters and {MaxBooks} books).");
            return problems;
        }

        var uses = new SequentialUses(chapterCount);
        for (var a = 0; a < catalog.Arcs.Count; a++)
        {
            var arc = catalog.Arcs[a];
            var arcLabel = $"Arc {a + 1}";
            if (arc is null)
            {
                problems.Add($"{arcLabel} is empty.");
                continue;
            }

            var books = arc.Books ?? [];
            if (books.Count == 0)
            {
                problems.Add($"{arcLabel} has no books.");
            }

            for (var b = 0; b < books.Count; b++)
            {
                CheckBook(problems, a, b, books[b], uses);
            }
        }

        return problems;
    }

    /// <summary>
    /// Whether the catalog has no problem at all, its books checked on several cores. Gives the same
    /// answer as <see cref="Validate"/> finding nothing; only the wording of problems is left to it.
    /// </summary>
    public static bool IsSound(CatalogDocument catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        if (!BookSoundness.ShapeAllows(catalog, out _))
        {
            return false;
        }

        var places = new List<(int Arc, int Position, CatalogBook? Book)>();
        var arcs = catalog.Arcs;
        for (var a = 0; a < arcs.Count; a++)
        {
            var books = arcs[a].Books;
            for (var b = 0; b < books.Count; b++)
            {
                places.Add((a, b, books[b]));
            }
        }

        var soundness = new BookSoundness();
        Parallel.For(0, places.Count, i =>
        {
            var (a, b, book) = places[i];
            soundness.Check(a, b, book);
        });
        return soundness.IsSound(catalog);
    }

    /// <summary>
    /// Checks books one at a time, from several threads at once, as they become known (a large catalog's
    /// books as they are read); says at the end whether the whole catalog is sound, the answer
    /// <see cref="IsSound"/> gives. Once a book has a problem the others are not looked at: the words come
    /// from a check in catalog order.
    /// </summary>
    internal sealed class BookSoundness
    {
        private readonly ConcurrentQueue<RecordedUses> claims = new();
        private int sound = 1;

        public void Check(int arc, int position, CatalogBook? book)
        {
            if (Volatile.Read(ref sound) == 0)
            {
                return;
            }

            var problems = new List<string>();
            var uses = new RecordedUses(book?.Chapters?.Count ?? 0);
            CheckBook(problems, arc, position, book, uses);
            claims.Enqueue(uses);
            if (problems.Count != 0)
            {
                Volatile.Write(ref sound, 0);
            }
        }

        /// <summary>Whether <paramref name="catalog"/>, each of whose books has been given to <see cref="Check"/>, is sound.</summary>
        public bool IsSound(CatalogDocument catalog) =>
            Volatile.Read(ref sound) != 0 && ShapeAllows(catalog, out _) && !Clashed();

        /// <summary>
        /// Whether two chapters claimed one key or package name. Whether any clash exists does not depend
        /// on the order of claims (sharing is allowed only between equal uses), so the books' claims are
        /// laid side by side once at the end, in one thread: far cheaper than a shared table every book's
        /// thread writes into.
        /// </summary>
        private bool Clashed()
        {
            var all = new SequentialUses(claims.Sum(c => c.Keys.Count));
            foreach (var book in claims)
            {
                foreach (var (key, place) in book.Keys)
                {
                    if (all.ClaimKey(key, place) is not null)
                    {
                        return true;
                    }
                }

                foreach (var (name, use) in book.Packages)
                {
                    if (all.ClaimPackage(name, use) is not null)
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        /// <summary>Arcs there, each with books, and no more books and chapters than a catalog may list.</summary>
        public static bool ShapeAllows(CatalogDocument catalog, out int chapterCount)
        {
            chapterCount = 0;
            if (catalog.Arcs is not { Count: > 0 } arcs)
            {
                return false;
            }

            var bookCount = 0;
            foreach (var arc in arcs)
            {
                if (arc?.Books is not { Count: > 0 } books)
                {
                    return false;
                }

                bookCount += books.Count;
                foreach (var book in books)
                {
                    chapterCount += book?.Chapters?.Count ?? 0;
                }
            }

            return bookCount <= MaxBooks && chapterCount <= MaxChapters;
        }
    }

    private static void CheckBook(List<string> problems, int a, int b, CatalogBook? book, IChapterUses uses)
    {
        var arcLabel = $"Arc {a + 1}";
        if (book is null)
        {
            problems.Add($"{arcLabel}: the book at position {b + 1} is empty.");
            return;
        }

        var bookLabel = $"{arcLabel}, book {book.Number}";
        if (book.Number != b + 1)
        {
            problems.Add($"{arcLabel}: the book at position {b + 1} is numbered {book.Number} (books are numbered 1, 2, 3 … in order).");
        }

        var names = book.Names ?? [];
        if (!names.Any(pair => IsLanguage(pair.Key) && !string.IsNullOrWhiteSpace(pair.Value)))
        {
            problems.Add($"{bookLabel}: no title (give one in English, Russian or Ukrainian at least).");
        }

        foreach (var language in names.Keys.Where(l => !IsLanguage(l)))
        {
            problems.Add($"{bookLabel}: unknown language '{language}' in the titles (expected English, Russian or Ukrainian).");
        }

        CheckImage(problems, bookLabel, "cover", book.Cover);
        if (book.Direction is { } direction && direction is not (CatalogBook.LeftToRight or CatalogBook.RightToLeft))
        {
            problems.Add($"{bookLabel}: unknown direction '{direction}' (expected {CatalogBook.LeftToRight} or {CatalogBook.RightToLeft}).");
        }

        var chapters = book.Chapters ?? [];
        for (var c = 0; c < chapters.Count; c++)
        {
            var chapter = chapters[c];
            if (chapter is null)
            {
                problems.Add($"{bookLabel}: the chapter at position {c + 1} is empty.");
                continue;
            }

            if (chapter.Number != c + 1)
            {
                problems.Add($"{bookLabel}: the chapter at position {c + 1} is numbered {chapter.Number} (chapters are numbered 1, 2, 3 … in order).");
            }

            CheckChapter(problems, new ChapterPlace(a, book.Number, chapter.Number, b, c), chapter, uses);
        }
    }

    /// <summary>What the app makes up for but the author should know: books without a cover.</summary>
    public static IReadOnlyList<string> Warnings(CatalogDocument catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var warnings = new List<string>();
        var arcs = catalog.Arcs ?? [];
        for (var a = 0; a < arcs.Count; a++)
        {
            foreach (var book in (arcs[a]?.Books ?? []).OfType<CatalogBook>())
            {
                if (string.IsNullOrWhiteSpace(book.Cover))
                {
                    warnings.Add($"Arc {a + 1}, book {book.Number}: no cover; the library draws one with the book's title.");
                }
            }
        }

        return warnings;
    }

    /// <summary>One message naming every problem, or null when there are none.</summary>
    public static string? Describe(IReadOnlyList<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (problems.Count == 0)
        {
            return null;
        }

        var text = new StringBuilder(problems.Count == 1 ? "The catalog has a problem:" : $"The catalog has {problems.Count} problems:");
        foreach (var problem in problems)
        {
            text.Append('\n').Append("- ").Append(problem);
        }

        return text.ToString();
    }

    private static void CheckChapter(
        List<string> problems,
        ChapterPlace place,
        CatalogChapter chapter,
        IChapterUses uses)
    {
        // Labels are made only for a problem: a sound catalog of tens of thousands of chapters makes none.
        var key = chapter.Key ?? string.Empty;
        var available = key.Length > 0;
        if (available && string.IsNullOrWhiteSpace(key))
        {
            problems.Add($"{place}: the key is blank (an empty key marks a chapter not available).");
        }
        else if (available && uses.ClaimKey(key, place) is { } other)
        {
            problems.Add($"{place}: the key '{key}' is also used by {Lower(other.ToString())} (each chapter keeps its own saved state).");
        }

        if (!string.IsNullOrEmpty(chapter.Image) && !CatalogAddresses.IsSafeRelative(chapter.Image))
        {
            CheckImage(problems, place.ToString(), "image", chapter.Image);
        }

        var records = chapter.Languages ?? [];
        var hasRecord = false;
        foreach (var (language, record) in records)
        {
            hasRecord |= IsLanguage(language) && record is not null;
        }

        if (!hasRecord)
        {
            problems.Add($"{place}: no language record (give the chapter in English, Russian or Ukrainian at least).");
        }

        foreach (var (language, record) in records)
        {
            if (!IsLanguage(language))
            {
                problems.Add($"{place}: unknown language '{language}' (expected English, Russian or Ukrainian).");
                continue;
            }

            if (record is null)
            {
                problems.Add($"{place} ({language}): the record is empty.");
                continue;
            }

            if (available && string.IsNullOrWhiteSpace(record.Package) && string.IsNullOrWhiteSpace(record.Pages))
            {
                problems.Add($"{place} ({language}): no package address.");
            }

            if (!string.IsNullOrEmpty(record.Package))
            {
                var problem = CatalogAddresses.Problem(record.Package, allowHttp: !chapter.Preloaded);
                if (problem is not null)
                {
                    problems.Add($"{place} ({language}): package {problem}.");
                }
                else
                {
                    CheckPackageName(problems, place, language, record.Package, uses);
                }
            }

            if (!chapter.Preloaded && available && string.IsNullOrWhiteSpace(record.Manifest) && string.IsNullOrWhiteSpace(record.Pages))
            {
                problems.Add($"{place} ({language}): no manifest address.");
            }

            // A preloaded chapter may name a manifest too: it is read when the package is not on the machine
            // and the chapter is fetched from the content server instead.
            if (!string.IsNullOrEmpty(record.Manifest))
            {
                var problem = CatalogAddresses.Problem(record.Manifest);
                if (problem is not null)
                {
                    problems.Add($"{place} ({language}): manifest {problem}.");
                }
            }

            if (available && string.IsNullOrWhiteSpace(record.Asset) && string.IsNullOrWhiteSpace(record.Pages))
            {
                problems.Add($"{place} ({language}): no asset name.");
            }

            if (!string.IsNullOrEmpty(record.Pages) && !CatalogAddresses.IsSafeRelative(record.Pages))
            {
                problems.Add($"{place} ({language}): pages '{record.Pages}' must be a path relative to the catalog.");
            }
        }
    }

    /// <summary>
    /// Packages are cached by file name, so two different packages may not share one. The languages of one
    /// chapter may name the very same package (same address, so the same bytes).
    /// </summary>
    private static void CheckPackageName(List<string> problems, ChapterPlace place, string language, string address, IChapterUses uses)
    {
        var name = CatalogAddresses.PackageName(address);
        if (uses.ClaimPackage(name, new PackageUse(place, language, address)) is { } use)
        {
            problems.Add($"{place} ({language}): the package file name '{name}' is also used by {Lower($"{use.Place} ({use.Language})")} (packages are cached by file name; languages of one chapter may share one package at the same address).");
        }
    }

    /// <summary>
    /// Packages are cached by file name, so two different packages may not share one. The languages of one
    /// chapter may name the very same package (same address, so the same bytes).
    /// </summary>
    private static bool MayShare(PackageUse first, PackageUse next) =>
        first.Place == next.Place && string.Equals(first.Address, next.Address, StringComparison.Ordinal);

    /// <summary>Chapter keys and package file names claimed so far; each claim answers with the earlier user it clashes with.</summary>
    private interface IChapterUses
    {
        ChapterPlace? ClaimKey(string key, ChapterPlace place);

        PackageUse? ClaimPackage(string name, PackageUse use);
    }

    /// <summary>Claims in catalog order: a clash names the first user, as the message says.</summary>
    private sealed class SequentialUses(int chapterCount) : IChapterUses
    {
        private readonly Dictionary<string, ChapterPlace> keys = new(chapterCount, StringComparer.Ordinal);
        private readonly Dictionary<string, PackageUse> packageNames = new(chapterCount * Languages.Count, StringComparer.OrdinalIgnoreCase);

        public ChapterPlace? ClaimKey(string key, ChapterPlace place) =>
            keys.TryAdd(key, place) ? null : keys[key];

        public PackageUse? ClaimPackage(string name, PackageUse use)
        {
            if (packageNames.TryAdd(name, use))
            {
                return null;
            }

            var first = packageNames[name];
            return MayShare(first, use) ? null : first;
        }
    }

    /// <summary>One book's claims, kept to be laid beside the other books' at the end; each answers that nothing clashed yet.</summary>
    private sealed class RecordedUses(int chapterCount) : IChapterUses
    {
        public List<(string Key, ChapterPlace Place)> Keys { get; } = new(chapterCount);

        public List<(string Name, PackageUse Use)> Packages { get; } = new(chapterCount * Languages.Count);

        public ChapterPlace? ClaimKey(string key, ChapterPlace place)
        {
            Keys.Add((key, place));
            return null;
        }

        public PackageUse? ClaimPackage(string name, PackageUse use)
        {
            Packages.Add((name, use));
            return null;
        }
    }

    private static void CheckImage(List<string> problems, string label, string what, string? path)
    {
        if (!string.IsNullOrEmpty(path) && !CatalogAddresses.IsSafeRelative(path))
        {
            problems.Add($"{label}: the {what} '{path}' must be a path relative to the catalog.");
        }
    }

    private static bool IsLanguage(string language) => language is "English" or "Russian" or "Ukrainian";

    /// <summary>Where a chapter is, told as "Arc 1, book 2, chapter 3" when a problem names it.</summary>
    private readonly record struct ChapterPlace(int Arc, int Book, int Chapter, int BookPosition, int ChapterPosition)
    {
        public override string ToString() => $"Arc {Arc + 1}, book {Book}, chapter {Chapter}";
    }

    private sealed record PackageUse(ChapterPlace Place, string Language, string Address);

    private static string Lower(string label) => label.Length > 0 ? char.ToLowerInvariant(label[0]) + label[1..] : label;
}
