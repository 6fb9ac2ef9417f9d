using ComicReader.Core;
using ContentKit.Catalog;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Packages;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Content;

/// <summary>
/// Builds the content hierarchy from a catalog: GameData, beneath it the ArcCollection, an
/// ArchController per arc, a BookModel per book and a ChapterModel per chapter, every configured field
/// set from the catalog. Downloadable chapters' package and manifest addresses are resolved against the
/// content base URL; preloaded chapters keep their paths relative to the streaming assets, except one
/// whose package this machine does not have: it becomes an ordinary download from the content server
/// (the publisher serves a copy beside its manifest). Cover and chapter images become pictures decoded at
/// the size they are drawn, off the main thread, and let go while off screen; a book without a readable
/// cover gets a drawn one with its title.
/// </summary>
public static class CatalogHierarchyBuilder
{
    public const string GameDataName = "GameData";
    public const string ArcCollectionName = "ArcCollection";

    /// <summary>One message naming every problem of the catalog, or null when it is sound.</summary>
    public static string? Validate(CatalogDocument catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return CatalogValidator.Describe(CatalogValidator.Validate(catalog));
    }

    /// <summary>
    /// Builds the hierarchy under a new, inactive GameData object (activate it to wake the content: the
    /// chapters then read their saved state and reload their packages). A broken catalog builds nothing:
    /// the result is null and <paramref name="error"/> names every problem.
    /// </summary>
    /// <param name="readImage">Reads an image by its catalog path; null when it is not there.</param>
    /// <param name="parent">Parent of the GameData object; null puts it at the root of the active scene.</param>
    /// <param name="drawCover">Draws a cover (image bytes) for a book with the given title and number; null leaves such a book without one.</param>
    /// <param name="hasPreloadedPackage">Whether a preloaded package (by its path relative to the streaming assets) is on this machine; null takes every one as present.</param>
    public static SceneObject? Build(
        CatalogDocument catalog,
        Uri contentBase,
        Func<string, byte[]?> readImage,
        out string? error,
        SceneObject? parent = null,
        Func<string, int, byte[]?>? drawCover = null,
        Func<string, bool>? hasPreloadedPackage = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var checkedCatalog = CheckedCatalog.Check(catalog, out error);
        return checkedCatalog is null ? null : Build(checkedCatalog, contentBase, readImage, parent, drawCover, hasPreloadedPackage);
    }

    /// <summary>
    /// Builds the hierarchy of a catalog that has passed its checks, in one walk: each chapter's
    /// addresses are resolved and a preloaded chapter missing here turned into a download as it is made,
    /// unless <paramref name="prepared"/> (made for this catalog and base, off the main thread) has them.
    /// </summary>
    public static SceneObject Build(
        CheckedCatalog catalog,
        Uri contentBase,
        Func<string, byte[]?> readImage,
        SceneObject? parent = null,
        Func<string, int, byte[]?>? drawCover = null,
        Func<string, bool>? hasPreloadedPackage = null,
        PreparedChapters? prepared = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(contentBase);
        ArgumentNullException.ThrowIfNull(readImage);
        if (prepared is not null && !prepared.Claim(catalog, contentBase))
        {
            prepared = null;
        }

        var resolve = CatalogAddresses.ResolverFor(contentBase);
        var place = 0;
        var root = new SceneObject(GameDataName, parent);
        root.SetActive(false);
        root.AddComponent<GameData>();
        var collection = new SceneObject(ArcCollectionName, root);
        collection.AddComponent<ArcCollection>();
        var images = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        var arcs = catalog.Document.Arcs;
        for (var a = 0; a < arcs.Count; a++)
        {
            var arc = arcs[a];
            var arcObject = new SceneObject(string.IsNullOrEmpty(arc.Name) ? $"Arc {a + 1}" : arc.Name, collection);
            arcObject.AddComponent<ArchController>();
            foreach (var book in arc.Books)
            {
                var bookObject = new SceneObject($"Book {book.Number}", arcObject);
                var bookModel = bookObject.AddComponent<BookModel>();
                var cover = LoadSprite(book.Cover, readImage, images) ?? DrawCover(book, drawCover);

                // A small copy ahead, so the library's first frame has a cover to show while the sharp one is decoded.
                (cover as ShownSizePicture)?.Prepare();
                ConfigureModel(bookModel, book.Number, book.ReleaseAt, cover);
                bookModel.modelNameEN = NameIn(book.Names, LanguageKind.English);
                bookModel.modelNameRU = NameIn(book.Names, LanguageKind.Russian);
                bookModel.modelNameUA = NameIn(book.Names, LanguageKind.Ukrainian);
                bookModel.rightToLeft = book.IsRightToLeft;
                foreach (var chapter in book.Chapters)
                {
                    var chapterObject = new SceneObject($"Chapter {chapter.Number}", bookObject);
                    var chapterModel = chapterObject.AddComponent<ChapterModel>();
                    // A chapter without a picture of its own shows its book's cover in its row rather than a blank.
                    ConfigureModel(chapterModel, chapter.Number, chapter.ReleaseAt, LoadSprite(chapter.Image, readImage, images) ?? cover);
                    var (preloaded, info) = prepared?.At(place) ?? Prepare(chapter, hasPreloadedPackage, resolve);
                    ConfigureChapter(chapterModel, chapter, preloaded, info);
                    place++;
                }
            }
        }

        return root;
    }

    /// <summary>The title a book shows first: in English, else in the first language it has.</summary>
    public static string FirstTitle(CatalogBook book)
    {
        ArgumentNullException.ThrowIfNull(book);
        return Enum.GetValues<LanguageKind>().Select(l => NameIn(book.Names, l)).FirstOrDefault(n => !string.IsNullOrWhiteSpace(n)) ?? string.Empty;
    }

    /// <summary>Whether a chapter's package comes with the install here (a preloaded chapter missing here is a download).</summary>
    internal static bool CountsAsPreloaded(CatalogChapter chapter, Func<string, bool>? hasPreloadedPackage) =>
        chapter.Preloaded && !MissingHere(chapter, hasPreloadedPackage);

    private static (bool Preloaded, ChapterModel.ChaptersInfoDictionary Info) Prepare(CatalogChapter chapter, Func<string, bool>? hasPreloadedPackage, Func<string, string> resolve)
    {
        var preloaded = CountsAsPreloaded(chapter, hasPreloadedPackage);
        return (preloaded, InfoFor(chapter, preloaded ? null : resolve));
    }

    /// <summary>
    /// A preloaded chapter whose packages are all missing here, and that names a manifest for each: it
    /// is offered as a download from the content server at the same (content-relative) addresses.
    /// </summary>
    private static bool MissingHere(CatalogChapter chapter, Func<string, bool>? hasPreloadedPackage)
    {
        if (hasPreloadedPackage is null
            || chapter.Languages.Count == 0
            || !chapter.Languages.Values.All(r => !string.IsNullOrEmpty(r.Manifest) && !string.IsNullOrEmpty(r.Package) && !hasPreloadedPackage(r.Package)))
        {
            return false;
        }

        Log.Info($"Pellmor: chapter {chapter.Key} ships no package on this machine; it is offered as a download from the content server");
        return true;
    }

    /// <summary>Reads catalog images from a folder (the folder of the catalog file).</summary>
    public static Func<string, byte[]?> FolderImages(string folder)
    {
        var root = Path.GetFullPath(folder);
        return relative =>
        {
            if (!CatalogAddresses.IsSafeRelative(relative))
            {
                return null;
            }

            var path = Path.GetFullPath(Path.Combine(root, relative));
            try
            {
                return File.Exists(path) ? File.ReadAllBytes(path) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Catalog image {path} could not be read: {e.Message}");
                return null;
            }
        };
    }

    /// <summary>Decodes an image into a sprite whose texture keeps its pixels until the UI uploads it.</summary>
    public static Sprite? DecodeSprite(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var image = ImageDecoder.TryDecode(data, name);
        if (image is null)
        {
            return null;
        }

        var texture = new Texture2D(image.Width, image.Height, image.Pixels, name) { Mipmaps = true };
        return new Sprite(texture, name);
    }

    private static Sprite? LoadSprite(string? path, Func<string, byte[]?> readImage, Dictionary<string, Sprite?> loaded)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (loaded.TryGetValue(path, out var known))
        {
            return known;
        }

        var bytes = readImage(path);
        Sprite? sprite = null;
        if (bytes is null)
        {
            Log.Warning($"Catalog image '{path}' was not found; the model has no image");
        }
        else
        {
            sprite = ShownSizePicture.From(bytes, path, () => readImage(path)) ?? DecodeSprite(bytes, path);
        }

        loaded[path] = sprite;
        return sprite;
    }

    private static Sprite? DrawCover(CatalogBook book, Func<string, int, byte[]?>? drawCover)
    {
        if (drawCover is null)
        {
            return null;
        }

        var title = FirstTitle(book);
        Log.Info($"Book {book.Number} ({title}) has no cover; the library shows one drawn with its title");
        var bytes = drawCover(title, book.Number);
        var name = $"cover of book {book.Number}";
        return bytes is null ? null : ShownSizePicture.From(bytes, name, () => bytes) ?? DecodeSprite(bytes, name);
    }

    private static void ConfigureModel(Model model, int number, DateTime? releaseAt, Sprite? image)
    {
        model.image = image;
        model.modelNumber = number;
        model.hasReleaseTime = releaseAt.HasValue;
        if (releaseAt is { } at)
        {
            model.yearOfRelease = at.Year;
            model.monthOfRelease = at.Month;
            model.dayOfRelease = at.Day;
            model.hourOfRelease = at.Hour;
            model.minuteOfRelease = at.Minute;
        }
    }

    private static readonly LanguageKind[] AllLanguages = Enum.GetValues<LanguageKind>();

    private static readonly string[] LanguageKeys = [.. AllLanguages.Select(l => l.ToString())];

    private static void ConfigureChapter(ChapterModel model, CatalogChapter chapter, bool preloaded, ChapterModel.ChaptersInfoDictionary info)
    {
        model.chapterKey = chapter.Key;
        model.isPreloaded = preloaded;
        model.notificationTitle = chapter.NotificationTitle;
        model.notificationBody = chapter.NotificationBody;
        model.smallIconName = ChapterModel.DefaultSmallIconName;
        model.chaptersInfo = info;
    }

    /// <summary>
    /// A chapter's records per language. A downloadable chapter's addresses are made absolute against the
    /// content base (<paramref name="resolve"/>); a preloaded one's (null) stay relative to the streaming assets.
    /// </summary>
    internal static ChapterModel.ChaptersInfoDictionary InfoFor(CatalogChapter chapter, Func<string, string>? resolve)
    {
        var info = new ChapterModel.ChaptersInfoDictionary();
        for (var i = 0; i < AllLanguages.Length; i++)
        {
            if (chapter.Languages.TryGetValue(LanguageKeys[i], out var record))
            {
                var package = resolve is null ? record.Package : resolve(record.Package);
                var manifest = resolve is null ? record.Manifest : resolve(record.Manifest);
                info[AllLanguages[i]] = new ChapterModel.ChapterInfo(record.Name, package, manifest, record.Asset);
            }
        }

        return info;
    }

    private static string NameIn(Dictionary<string, string> names, LanguageKind language) =>
        names.TryGetValue(LanguageKeys[Array.IndexOf(AllLanguages, language)], out var name) ? name : string.Empty;
}
