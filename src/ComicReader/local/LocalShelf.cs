using ComicReader.Content;
using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using SkiaSharp;

namespace ComicReader.Local;

/// <summary>
/// Puts the user's own books into the content hierarchy, after the catalog's books in the first arc: a
/// book model per local book (its cover the first page, made small once) and a chapter model per chapter,
/// read in place like a shipped chapter. Local books are numbered after the catalog's, so the carousel
/// shows them last.
/// </summary>
public sealed class LocalShelf
{
    public const string ChapterKeyPrefix = "local-";
    public const string BookObjectPrefix = "Local Book ";

    private readonly LocalCovers covers;

    public LocalShelf(string cacheFolder) => covers = new LocalCovers(cacheFolder);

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

            added.Add(AddBook(arc, book, next++));
        }

        return added;
    }

    private BookModel AddBook(SceneObject arc, LocalBookSource book, int number)
    {
        var bookObject = new SceneObject(BookObjectPrefix + number, arc);

        // Models wake when they are added to an active object; they must be configured first.
        bookObject.SetActive(false);
        var model = bookObject.AddComponent<BookModel>();
        model.modelNumber = number;
        model.image = Cover(book);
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
            chapter.BookId = number;
        }

        // Known at once, so a button can be made for a book that joins the carousel while it shows.
        model.chapters = bookObject.GetComponentsInChildren<ChapterModel>(includeInactive: true);
        bookObject.SetActive(true);
        return model;
    }

    private Sprite Cover(LocalBookSource book)
    {
        if (covers.CoverBytes(book) is { } png && CatalogHierarchyBuilder.DecodeSprite(png, "cover " + book.Title) is { } sprite)
        {
            return sprite;
        }

        return PlainCover(book.Title);
    }

    /// <summary>A cover for a book whose first page cannot be read, so it still has its place on the shelf.</summary>
    private static Sprite PlainCover(string title)
    {
        const int width = 480;
        const int height = 720;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(0x3A, 0x40, 0x4A));
            using var font = new SKFont(SKTypeface.Default, 40);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            var text = title.Length > 20 ? title[..19] + "…" : title;
            canvas.DrawText(text, width / 2f, height / 2f, SKTextAlign.Center, font, paint);
        }

        var texture = new Texture2D(width, height, bitmap.GetPixelSpan().ToArray(), "cover " + title) { Mipmaps = true };
        return new Sprite(texture, "cover " + title);
    }

    private static SceneObject? FirstArc(SceneObject gameData) =>
        gameData.GetComponentsInChildren<ArchController>(includeInactive: true).FirstOrDefault()?.Object;
}
