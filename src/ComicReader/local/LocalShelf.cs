using ComicReader.Content;
using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Local;

/// <summary>
/// Puts the user's own books into the content hierarchy, after the catalog's books in the first arc: a
/// book model per local book (its cover the first page, made small once, read when first drawn) and a chapter model per chapter,
/// read in place like a shipped chapter. Local books are numbered after the catalog's, so the carousel
/// shows them last.
/// </summary>
public sealed class LocalShelf
{
    public const string ChapterKeyPrefix = "local-";
    public const string BookObjectPrefix = "Local Book ";

    private readonly LocalCovers covers;
    private readonly LocalBookNames names;

    public LocalShelf(string cacheFolder)
    {
        covers = new LocalCovers(cacheFolder);
        names = new LocalBookNames(cacheFolder);
    }

    /// <summary>Adds the books under the first arc of <paramref name="gameData"/>; returns their models in order.</summary>
    public List<BookModel> AddTo(SceneObject gameData, IEnumerable<LocalBookSource> books)
    {
        var added = new List<BookModel>();
        var arc = FirstArc(gameData);
        if (arc is null)
        {
            Log.Warning("The content has no arc; the comics of your own are not shown");
            return added;
        }

        var next = arc.GetComponentsInChildren<BookModel>(includeInactive: true).Select(b => b.Number).DefaultIfEmpty(0).Max() + 1;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var book in books)
        {
            if (!seen.Add(book.Key))
            {
                continue;
            }

            added.Add(AddBook(arc, names.Apply(book), next++));
        }

        names.Save();

        return added;
    }

    /// <summary>What the files' ComicInfo said, kept for the books of <paramref name="books"/> only (the rest left the shelf).</summary>
    public void KeepNamesOf(IEnumerable<LocalBookSource> books) =>
        names.KeepOnly(books.SelectMany(b => b.Chapters).Select(c => c.Key).ToHashSet(StringComparer.Ordinal));

    private BookModel AddBook(SceneObject arc, LocalBookSource book, int number)
    {
        var bookObject = new SceneObject(BookObjectPrefix + number, arc);

        // Models wake when they are added to an active object; they must be configured first.
        bookObject.SetActive(false);
        var model = bookObject.AddComponent<BookModel>();
        model.modelNumber = number;
        model.image = new LocalCoverSprite(covers, book);
        model.modelNameEN = model.modelNameRU = model.modelNameUA = book.Title;
        model.localKey = book.Key;
        for (var c = 0; c < book.Chapters.Count; c++)
        {
            var source = book.Chapters[c];
            var chapterObject = new SceneObject($"Chapter {c + 1}", bookObject);
            var chapter = chapterObject.AddComponent<ChapterModel>();
            chapter.modelNumber = c + 1;
            chapter.image = c == 0 ? model.image : null;
            chapter.chapterKey = ChapterKeyPrefix + source.Key;
            chapter.isPreloaded = true;
            chapter.isLocal = true;
            chapter.localSource = source;
            var info = new ChapterModel.ChaptersInfoDictionary();
            var address = source.ArchivePath ?? source.ImagePaths[0];
            foreach (var language in Enum.GetValues<LanguageKind>())
            {
                info[language] = new ChapterModel.ChapterInfo(source.Title, address, string.Empty, string.Empty);
            }

            chapter.chaptersInfo = info;
            chapter.localBookKey = book.Key;
            chapter.localBookPaths = book.Paths;
            chapter.BookId = number;
        }

        // Known at once, so a button can be made for a book that joins the carousel while it shows.
        model.chapters = bookObject.GetComponentsInChildren<ChapterModel>(includeInactive: true);
        bookObject.SetActive(true);
        return model;
    }

    private static SceneObject? FirstArc(SceneObject gameData) =>
        gameData.GetComponentInChildren<ArchController>(includeInactive: true)?.Object;
}
