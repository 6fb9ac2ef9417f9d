using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Menu;
using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Local;

/// <summary>
/// Opens a book the user asked for (on the command line or by dropping it on the window) as soon as the
/// menu is up and its first chapter has been read: the reader at that chapter's saved page, or a message
/// naming the file and why it could not be read.
/// </summary>
public sealed class LocalBookOpener : Behaviour
{
    public const string CannotOpenTitleTerm = "Local/CannotOpen/Title";

    [NonConfigured]
    private BookModel? pending;

    /// <summary>The book to open next; replaces one still waiting.</summary>
    public void Open(BookModel book)
    {
        pending = book;
        Refused = false;
    }

    public bool IsWaiting => pending is not null;

    /// <summary>The book waiting to be opened, or null.</summary>
    public BookModel? Pending => pending;

    /// <summary>The last book asked for could not be read (its message is on screen).</summary>
    public bool Refused { get; private set; }

    protected override void Update()
    {
        if (pending is not { } book || Game.MenuRoot is not { } root || root.IsBackLocked)
        {
            return;
        }

        // A book dropped while another is open: what is open closes first, as the back key would close it.
        if (root.Mode is Mode.Pages or Mode.Chapters)
        {
            root.Back();
            return;
        }

        if (root.Mode is not (Mode.Menu or Mode.Books))
        {
            return;
        }

        // The book's own start gathers its chapters; until then it cannot be opened.
        if (book.chapters.Length == 0)
        {
            return;
        }

        var chapter = book.chapters[0];
        chapter.OpenLocal();
        // Its first read starts with its routine; until it has opened or failed there is nothing to show.
        if (chapter.IsInReloading || (!chapter.IsLoaded && chapter.LocalProblem is null))
        {
            return;
        }

        pending = null;

        // What was opened ahead for the start and not taken (another chapter was asked for) is let go.
        EarlyBookOpening.Current?.Discard();
        if (!chapter.IsLoaded)
        {
            Refused = true;
            ShowProblem(root, chapter.LocalProblem ?? $"{chapter.LocalOrigin}: it could not be read");
            return;
        }

        if (Game.Settings is { } settings)
        {
            settings.BookNum = book.Number;
            settings.ChapterNum = chapter.Number;
            settings.PageNum = chapter.SavedLocalPage;
        }

        Log.Info($"Opening {chapter.LocalOrigin} at page {chapter.SavedLocalPage + 1}");
        if (root.Mode == Mode.Books)
        {
            root.PopMode();
        }

        root.ContinueRead();
    }

    /// <summary>Tells the user which file could not be opened and why.</summary>
    public static void ShowProblem(MenuRoot? root, string problem)
    {
        var title = AppPlatform.IsInstalled ? AppPlatform.Current.Localization.Translate(CannotOpenTitleTerm) : CannotOpenTitleTerm;
        Log.Warning($"{title}: {problem}");
        root?.MessageToast?.Show(title, problem);
    }
}
