using System.Text.Json;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Menu;
using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Local;

/// <summary>
/// Keeps the shelf in step with the library folder and the window: each visit to the library reads the
/// folder again, so books added meanwhile join the carousel and books removed leave it, without a restart;
/// files or folders dropped on the window become a book that opens at once. It also finds the local book
/// read last again after the shelf was numbered anew, so continue opens it.
/// </summary>
public sealed class LocalShelfKeeper : Behaviour
{
    [NonConfigured]
    internal LocalShelf? Shelf;

    [NonConfigured]
    internal string? LibraryFolder;

    /// <summary>The books read from the library folder, by key (books opened from paths are not among them).</summary>
    [NonConfigured]
    internal Dictionary<string, BookModel> LibraryBooks = new(StringComparer.Ordinal);

    [NonConfigured]
    internal List<BookModel> OpenedBooks = [];

    private MenuRoot? subscribedRoot;
    private bool continueMapped;
    private (int Book, int Chapter, int Page, string Problem)? unreachableLast;
    private readonly HashSet<BookModel> shownBooks = [];
    private ChapterSelector? selector;

    /// <summary>Reads the library folder again and brings the carousel in step with it.</summary>
    public void Refresh()
    {
        if (Shelf is null)
        {
            return;
        }

        var found = LibraryFolder is null ? [] : LocalBookPlanner.FromLibrary(LibraryFolder);
        var keys = found.Select(b => b.Key).ToHashSet(StringComparer.Ordinal);
        var carousel = CachedSelector();
        foreach (var (key, book) in LibraryBooks.Where(p => !keys.Contains(p.Key)).ToList())
        {
            LibraryBooks.Remove(key);
            carousel?.RemoveBook(book);
            book.Object.SetActive(false);
            Destroy(book.Object);
            Log.Info($"Library: {book.Name} left the shelf");
        }

        // The names the cache keeps are bounded by the shelf: those of files that left it go now.
        Shelf.KeepNamesOf(found.Concat(OpenedBooks.Select(SourceOf)));
        var known = LibraryBooks.Keys.Concat(OpenedBooks.Select(b => b.LocalKey)).ToHashSet(StringComparer.Ordinal);
        var fresh = found.Where(b => !known.Contains(b.Key)).ToList();
        if (fresh.Count == 0)
        {
            return;
        }

        foreach (var book in Shelf.AddTo(Object, fresh))
        {
            LibraryBooks[book.LocalKey] = book;
            Join(book, carousel);
            Log.Info($"Library: {book.Name} joined the shelf");
        }
    }

    /// <summary>What a book on the shelf was made from (its chapters' files).</summary>
    private static LocalBookSource SourceOf(BookModel book) =>
        new(book.Name, book.chapters.Select(c => c.localSource).OfType<LocalChapterSource>().ToList());

    /// <summary>Makes a book of paths dropped on the window (or given on the command line) and opens it.</summary>
    /// <param name="joinCarousel">False while the menu is still being built: the carousel then takes the book itself when it starts.</param>
    public void OpenPaths(IReadOnlyList<string> paths, bool joinCarousel = true)
    {
        if (Shelf is null)
        {
            return;
        }

        var source = LocalBookPlanner.FromPaths(paths, out var problem);
        if (source is null)
        {
            LocalBookOpener.ShowProblem(Game.MenuRoot, problem ?? string.Join(", ", paths));
            return;
        }

        unreachableLast = null;

        if (problem is not null)
        {
            Log.Warning($"Not every path given could be opened: {problem}");
        }

        var book = LibraryBooks.GetValueOrDefault(source.Key) ?? OpenedBooks.FirstOrDefault(b => b.LocalKey == source.Key);
        if (book is null)
        {
            book = Shelf.AddTo(Object, [source]).FirstOrDefault();
            if (book is null)
            {
                return;
            }

            OpenedBooks.Add(book);
            if (joinCarousel)
            {
                Join(book, Selector());
            }
        }

        if (Object.GetComponent<LocalBookOpener>() is { } opener)
        {
            opener.Open(book);
        }
    }

    protected override void Update()
    {
        if (subscribedRoot is null && Game.MenuRoot is { } root)
        {
            root.ModeChanged += OnModeChanged;
            root.ContinueRefused = RefuseContinue;
            subscribedRoot = root;
        }

        if (!continueMapped && Game.SaveSystem is { } save && Game.Settings is { } settings)
        {
            continueMapped = true;
            MapContinue(save, settings);
        }

        KeepShownBooksOpen();
        if (Runtime.Current.Input.DroppedFiles is { Count: > 0 } dropped)
        {
            Log.Info($"Dropped on the window: {string.Join(", ", dropped)}");
            OpenPaths([.. dropped]);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedRoot is not null)
        {
            subscribedRoot.ModeChanged -= OnModeChanged;
            subscribedRoot.ContinueRefused = null;
            subscribedRoot = null;
        }
    }

    private void OnModeChanged(Mode mode)
    {
        if (mode == Mode.Books)
        {
            Refresh();
        }
    }

    /// <summary>
    /// When the book read last was a local one, its number this run (the shelf may have changed since). A book
    /// that is not on the shelf (opened from paths in an earlier run) is made again from the paths it came from.
    /// </summary>
    private void MapContinue(SaveSystem save, Settings settings)
    {
        var lastKey = save.Read(ChapterModel.LastLocalBookKey, string.Empty);
        if (lastKey.Length == 0)
        {
            return;
        }

        var all = LibraryBooks.Values.Concat(OpenedBooks).ToList();
        var current = all.FirstOrDefault(b => b.Number == settings.BookNum);
        var last = all.FirstOrDefault(b => b.LocalKey == lastKey);
        var catalogMax = Object.GetComponentsInChildren<BookModel>(includeInactive: true).Where(b => !b.IsLocal).Select(b => b.Number).DefaultIfEmpty(0).Max();
        var readLocal = settings.BookNum > catalogMax;
        if (last is null && readLocal)
        {
            last = BookFromPaths(save.Read(ChapterModel.LastLocalBookPathsKey, string.Empty), out var problem);
            if (last is null)
            {
                unreachableLast = (settings.BookNum, settings.ChapterNum, settings.PageNum, problem ?? "the book read last is not on the shelf; open its file again to go on");
                Log.Warning($"The book read last cannot be continued: {unreachableLast.Value.Problem}");
                return;
            }
        }

        if (last is not null && readLocal && current != last)
        {
            settings.BookNum = last.Number;
        }

        // The book continue opens is about to be read: its chapters open now, so it can open at once.
        if (last is not null && settings.BookNum == last.Number)
        {
            Open(last);
        }
    }

    /// <summary>The book made from the paths kept as JSON with the position, joined to the carousel; null (with the reason) when none of them can be read now.</summary>
    private BookModel? BookFromPaths(string pathsJson, out string? problem)
    {
        problem = null;
        string[] paths;
        try
        {
            paths = pathsJson.Length == 0 ? [] : JsonSerializer.Deserialize<string[]>(pathsJson) ?? [];
        }
        catch (JsonException)
        {
            paths = [];
        }

        if (paths.Length == 0 || Shelf is null)
        {
            return null;
        }

        var source = LocalBookPlanner.FromPaths(paths, out problem);
        if (source is null)
        {
            return null;
        }

        // Changed since (pages added to the archive): it is the same file, read from its start as its content is new.
        var book = LibraryBooks.GetValueOrDefault(source.Key) ?? OpenedBooks.FirstOrDefault(b => b.LocalKey == source.Key);
        if (book is null)
        {
            book = Shelf.AddTo(Object, [source]).FirstOrDefault();
            if (book is null)
            {
                return null;
            }

            OpenedBooks.Add(book);
            Join(book, Selector());
        }

        Log.Info($"Continue: {book.Name} found again at {string.Join(", ", source.Paths)}");
        return book;
    }

    /// <summary>
    /// Continue is refused while the position is still that of a local book that could not be found at start
    /// (a file removed, or on a drive not mounted), with the reason, rather than opening another book.
    /// </summary>
    private bool RefuseContinue()
    {
        if (unreachableLast is not { } last || Game.Settings is not { } settings || (settings.BookNum, settings.ChapterNum, settings.PageNum) != (last.Book, last.Chapter, last.Page))
        {
            unreachableLast = null;
            return false;
        }

        LocalBookOpener.ShowProblem(Game.MenuRoot, last.Problem);
        return true;
    }

    /// <summary>
    /// Local chapters are open only while their book is shown: at the carousel's centre while the library,
    /// its chapters panel or the reader is up, with its chapters panel open, in the reader, waiting to be
    /// opened, or (at the main menu) the book continue opens. Every other book's files are closed: reopening
    /// one is cheap, while one held for the rest of the run keeps a file handle and its directory in memory.
    /// </summary>
    private void KeepShownBooksOpen()
    {
        shownBooks.Clear();
        CollectShownBooks(shownBooks);
        foreach (var book in shownBooks)
        {
            Open(book);
        }

        foreach (var book in LibraryBooks.Values)
        {
            CloseUnlessShown(book);
        }

        foreach (var book in OpenedBooks)
        {
            CloseUnlessShown(book);
        }
    }

    private void CollectShownBooks(HashSet<BookModel> shown)
    {
        if (Object.GetComponent<LocalBookOpener>()?.Pending is { } pending)
        {
            shown.Add(pending);
        }

        if (Game.MenuRoot is not { } root)
        {
            return;
        }

        if (root.PageController is { IsActiveAndEnabled: true, Chapter: { IsLocal: true } read } && read.Object.Parent?.GetComponent<BookModel>() is { } readBook)
        {
            shown.Add(readBook);
        }

        if (root.Mode is Mode.Menu && Game.Settings is { IsReadingBegun: true } settings)
        {
            AddNumbered(shown, settings.BookNum);
        }

        if (CachedSelector() is not { } library)
        {
            return;
        }

        // Indexed: this runs every frame, and an enumerator through the interface would be made each time.
        var buttons = library.Buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i] is BookBtn { IsChapterPanelOpened: true, BookModel: { IsLocal: true } opened })
            {
                shown.Add(opened);
            }
        }

        if (root is { Mode: Mode.Books or Mode.Chapters or Mode.Pages, BooksScroll: { PanelCount: > 0 } scroll }
            && library.ButtonAt(scroll.CurrentPanel)?.BookModel is { IsLocal: true } centred)
        {
            shown.Add(centred);
        }
    }

    private void AddNumbered(HashSet<BookModel> shown, int number)
    {
        foreach (var book in LibraryBooks.Values)
        {
            if (book.Number == number)
            {
                shown.Add(book);
                return;
            }
        }

        foreach (var book in OpenedBooks)
        {
            if (book.Number == number)
            {
                shown.Add(book);
                return;
            }
        }
    }

    private void CloseUnlessShown(BookModel book)
    {
        if (shownBooks.Contains(book) || book.IsDestroyed)
        {
            return;
        }

        foreach (var chapter in book.chapters)
        {
            if (chapter.IsLoaded)
            {
                chapter.CloseLocal();
            }
        }
    }

    /// <summary>The library's selector, looked up again only when it is gone (a search of the scenes is too dear for every frame).</summary>
    private ChapterSelector? CachedSelector()
    {
        if (selector is null || selector.IsDestroyed)
        {
            selector = Selector();
        }

        return selector;
    }

    /// <summary>Opens the book's chapters not opened yet; one found unreadable is tried again only when the user asks.</summary>
    private static void Open(BookModel book)
    {
        foreach (var chapter in book.chapters.Where(c => c.IsLocalUnopened))
        {
            chapter.OpenLocal();
        }
    }

    private void Join(BookModel book, ChapterSelector? selector)
    {
        if (book.Object.Parent?.GetComponent<ArchController>() is { } arc)
        {
            arc.books = arc.Object.GetComponentsInChildren<BookModel>();
        }

        selector?.AddBook(book);
    }

    private static ChapterSelector? Selector() =>
        Runtime.Current.Scenes.OpenScenes.SelectMany(s => s.FindAll<ChapterSelector>(includeInactive: true)).FirstOrDefault();
}
