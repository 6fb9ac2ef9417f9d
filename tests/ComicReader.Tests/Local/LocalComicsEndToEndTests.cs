/*
 * Drives the whole app without a window through AppRun, which takes scripted commands such as
 * "tap", "key", "drop" and "wait". A test writes comics with ComicFixtures, starts a run, sends
 * commands, and then reads the result from the recorded states or from the live objects behind the
 * static Game and GameData. A restart is a second AppRun given the first one's DataFolder, begun
 * only after the first is disposed. The helpers at the end read whichever run is current, so they
 * work only while one is alive and the screen they look at exists.
 */
using System.Text.Json;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Local;
using ComicReader.Reader;
using ComicReader.Tests.EndToEnd;

namespace ComicReader.Tests.Local;

/// <summary>
/// The user's own comics through the whole app, headless: opened from the command line or dropped on the
/// window, read to their last page, kept on the library shelf as the folder changes, resumed after a
/// restart and a rename, and refused in words that name the file.
/// </summary>
public sealed class LocalComicsEndToEndTests : IDisposable
{
    private readonly ComicFixtures fixtures = new();

    public void Dispose() => fixtures.Dispose();

    [Theory]
    [InlineData("cbz")]
    [InlineData("folder")]
    [InlineData("images")]
    public void A_comic_given_on_the_command_line_opens_on_its_first_page_and_reads_to_its_last(string kind)
    {
        const int pages = 12;
        // All three kinds hold the same number of pages and must yield the same book name: from
        // the archive's name, the folder's name, or the folder the loose images lie in.
        string[] paths = kind switch
        {
            "cbz" => [fixtures.Cbz("Space Tales.cbz", pages)],
            "folder" => [fixtures.ImageFolder("Space Tales", pages)],

            // Loose images read in the order given, not in name order.
            _ => Enumerable.Range(1, pages).Reverse().Select(i => Path.Combine(fixtures.ImageFolder("Space Tales", pages), $"{i}.jpg")).ToArray(),
        };

        using var run = new AppRun(openPaths: paths);
        run.Run("wait 1", "state");
        var opened = run.States[^1];
        // The modes are a stack with the newest last, so the full list shows the reader was opened
        // on top of the library screens and not in their place.
        Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(opened));
        Assert.Equal(0, opened.GetProperty("readerPage").GetInt32());
        var chapter = OpenChapter();
        Assert.True(chapter.IsLocal);
        Assert.Equal(pages, chapter.ChapterSettings!.Pages.Length);
        Assert.Equal("Space Tales", Game.MenuRoot!.PageController!.Chapter!.Name);

        // Twelve pages need eleven turns to reach index 11. Fourteen are sent, so the three left
        // over must leave the reader on the last page.
        run.Run([.. Enumerable.Repeat("key Right", pages + 2), "wait 0.5", "state"]);
        Assert.Equal(pages - 1, run.States[^1].GetProperty("readerPage").GetInt32());
    }

    [Fact]
    public void A_folder_of_archives_is_one_book_whose_chapters_are_the_archives_and_a_dropped_folder_opens_at_once()
    {
        var series = Path.Combine(fixtures.Root, "Series");
        fixtures.Cbz(Path.Combine("Series", "Vol 10.cbz"), 3, seed: 10);
        fixtures.Cbz(Path.Combine("Series", "Vol 2.cbz"), 4, seed: 2);
        using var run = new AppRun();
        run.Run("wait 1", "state");
        Assert.Equal(["Menu"], AppRun.Modes(run.States[^1]));

        run.Run("drop " + series, "wait 1", "state");
        Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(run.States[^1]));
        var book = LocalBooks().Single();
        Assert.Equal("Series", book.Name);
        // The numbers in the names are compared as numbers: plain text order would put "Vol 10"
        // before "Vol 2".
        Assert.Equal(["Vol 2", "Vol 10"], book.chapters.Select(c => c.Name));
        // The reader must hold the very chapter object the shelf lists, not an equal copy, and
        // start with the first in order.
        Assert.Same(book.chapters[0], OpenChapter());

        // A second drop while reading closes the open book and opens the new one.
        var single = fixtures.Cbz("One Shot.cbz", 2, seed: 5);
        run.Run("drop " + single, "wait 3", "state");
        Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(run.States[^1]));
        Assert.Equal(single, OpenChapter().LocalOrigin);
    }

    [Fact]
    public void The_shelf_follows_the_library_folder_on_each_visit_without_a_restart()
    {
        var library = Path.Combine(fixtures.Root, "Library");
        fixtures.Cbz(Path.Combine("Library", "Alpha.cbz"), 2, seed: 1);
        fixtures.ImageFolder(Path.Combine("Library", "Beta"), 3, seed: 2);
        using var run = new AppRun(library: library);
        run.Run("wait 1", "tap LibraryButton", "wait 1");
        Assert.Equal(["Alpha", "Beta"], ShelfTitles());
        // Skipping as many books as the catalog has and finding only local ones after them proves
        // the order. The check that the count is above zero keeps that proof from being empty.
        var catalogBooks = CarouselBooks().Count(b => !b.IsLocal);
        Assert.True(catalogBooks > 0);
        Assert.All(CarouselBooks().Skip(catalogBooks), b => Assert.True(b.IsLocal)); // after the catalog's books

        fixtures.Cbz(Path.Combine("Library", "Gamma.cbz"), 2, seed: 3);
        File.Delete(Path.Combine(library, "Alpha.cbz"));
        Assert.Equal(["Alpha", "Beta"], ShelfTitles()); // nothing changes until the next visit

        run.Run("key Escape", "wait 1", "tap LibraryButton", "wait 1");
        Assert.Equal(["Beta", "Gamma"], ShelfTitles());
        // The scroller's panels must be rebuilt along with the list, or a book would lack a panel
        // or a panel would lack its book.
        Assert.Equal(CarouselBooks().Length, Game.MenuRoot!.BooksScroll!.PanelCount);

        // The remembered library folder is shown again on the next start, with no option given.
        var folder = run.DataFolder;
        // The first run has to end before another starts on its data folder, since both are
        // reached through the same static Game. The using declaration disposes it again when the
        // method ends, so AppRun.Dispose must bear a second call.
        run.Dispose();
        using var again = new AppRun(restartIn: folder);
        again.Run("wait 1", "tap LibraryButton", "wait 1");
        Assert.Equal(["Beta", "Gamma"], ShelfTitles());
    }

    [Fact]
    public void A_library_book_is_opened_only_when_it_is_shown_and_its_cover_comes_from_the_thumbnail_cache()
    {
        var library = Path.Combine(fixtures.Root, "Library");
        fixtures.Cbz(Path.Combine("Library", "Alpha.cbz"), 2, seed: 1);
        fixtures.Cbz(Path.Combine("Library", "Beta.cbz"), 3, seed: 2);
        fixtures.ImageFolder(Path.Combine("Library", "Gamma"), 2, seed: 3);
        string folder;
        using (var run = new AppRun(library: library))
        {
            folder = run.DataFolder;
            run.Run("wait 1");

            // Nothing is drawn headless: the covers are asked for as a draw would ask, then made off the main thread.
            var covers = LocalBooksOfTheShelf().Select(b => (LocalCoverSprite)b.Image!).ToList();
            // Reading Texture is itself the request for the cover. The first read gives null
            // because the pixels are still to be made, and RunUntil then keeps the app going until
            // they arrive.
            Assert.All(covers, c => Assert.Null(c.Texture));
            run.RunUntil(() => covers.All(c => c.HasPixels), "the covers are made");
            Assert.All(covers, c => Assert.Equal((300, 450), (c.Texture!.Width, c.Texture.Height)));
        }

        // The second start: every cover is kept, so nothing of the library is read until a book is shown.
        using var again = new AppRun(restartIn: folder, library: library);
        again.Run("wait 1");
        // Taken from the collection and not from the carousel, as the library screen has not been
        // visited yet in this run.
        var books = LocalBooksOfTheShelf();
        Assert.Equal(["Alpha", "Beta", "Gamma"], books.Select(b => b.Name));
        Assert.All(books, b => Assert.Equal(new System.Numerics.Vector2(300, 450), b.Image!.Size)); // the kept thumbnail's size, not a plain cover's
        // Both flags must be false: IsLoaded alone would miss a load that has begun but not ended.
        // LocalOrigin is only the message that names the chapter on failure.
        Assert.All(books.SelectMany(b => b.chapters), c => Assert.False(c.IsLoaded || c.IsInReloading, c.LocalOrigin));

        again.Run("tap LibraryButton", "wait 1");
        var scroll = Game.MenuRoot!.BooksScroll!;
        // Panels count the catalog's books too, so the book's number is turned into a panel index
        // by the selector and not taken from its place in the local list.
        var beta = scroll.Object.GetComponentInParent<ChapterSelector>(includeInactive: true)!.PanelOf(books[1].Number);
        scroll.GoToPanel(beta, animate: false);
        again.Run("wait 0.5");
        Assert.True(books[1].chapters.Single().IsLoaded);
        // Beta's neighbours on both sides stay unread, so being next to the centred book is not
        // enough to be opened.
        Assert.All(books[0].chapters.Concat(books[2].chapters), c => Assert.False(c.IsLoaded, c.LocalOrigin));
    }

    /// <summary>Carousel pages are pooled: a local book shown on the page of a catalog book with a countdown shows no countdown.</summary>
    [Fact]
    public void A_local_book_on_a_page_that_showed_a_countdown_shows_no_countdown()
    {
        var library = Path.Combine(fixtures.Root, "Library");
        foreach (var (name, seed) in new[] { ("Alpha", 1), ("Beta", 2), ("Gamma", 3), ("Delta", 4), ("Epsilon", 5) })
        {
            fixtures.Cbz(Path.Combine("Library", name + ".cbz"), 2, seed);
        }

        using var run = new AppRun(library: library);
        run.Run("wait 1", "tap LibraryButton", "wait 0.5");
        var selector = Game.MenuRoot!.BooksScroll!.Object.GetComponentInParent<ChapterSelector>(includeInactive: true)!;
        // This one page object is held on to through the whole scroll, so the test can tell when
        // the pool hands it to another book.
        var counting = selector.ButtonAt(0)!;
        Assert.True(Timer(counting).Object.ActiveInHierarchy, "the first catalog book has a chapter to come, so its page shows a countdown");

        var reused = false;
        // Steps through every panel after the first without animation. The short wait lets the
        // pages be given out anew before the visible ones are checked.
        for (var panel = 1; panel < selector.Books.Count; panel++)
        {
            Game.MenuRoot.BooksScroll.GoToPanel(panel, animate: false);
            run.Run("wait 0.3");
            reused |= counting.BookModel is { IsLocal: true };
            foreach (var button in selector.Buttons.OfType<BookBtn>().Where(b => b.BookModel is { IsLocal: true }))
            {
                Assert.False(Timer(button).Object.ActiveInHierarchy, $"{button.BookModel!.Name} shows a countdown");
            }
        }

        // Without this the test could pass with the pool never having reused the page, and so
        // without having tried the case it is about.
        Assert.True(reused, "the countdown's page was never given to a local book");
    }

    /// <summary>
    /// Inactive children are included because a hidden countdown must still be found before it can
    /// be shown to be hidden.
    /// </summary>
    private static Engine.UI.Text Timer(BookBtn button) => button.Object.GetComponentInChildren<BookBottomTextSetter>(includeInactive: true)!.timer!;

    [Fact]
    public void A_book_on_the_shelf_is_called_by_the_series_and_number_its_ComicInfo_gives()
    {
        var library = Path.Combine(fixtures.Root, "Library");
        fixtures.Cbz(Path.Combine("Library", "saga_003.cbz"), 2, seed: 1, ComicFixtures.ComicInfo("Saga", "3", "The Storm"));
        using var run = new AppRun(library: library);
        run.Run("wait 1", "tap LibraryButton", "wait 1");
        Assert.Equal(["Saga #3"], ShelfTitles());
        Assert.Equal("#3 The Storm", LocalBooks().Single().chapters.Single().Name);
    }

    [Fact]
    public void Reading_progress_survives_a_restart_and_a_rename_of_the_folder_and_continue_reopens_the_book()
    {
        var comic = fixtures.Cbz(Path.Combine("Old Name", "Tale.cbz"), 8, seed: 7);
        string folder;
        using (var run = new AppRun(openPaths: [comic]))
        {
            folder = run.DataFolder;
            run.Run("wait 1");

            // Its row shows nothing before the first turn, then the pages reached.
            Assert.False(ChapterReadingProgress.Of(OpenChapter()).IsShown);
            // Three turns from page index 0 reach index 3. The state counts from zero and the
            // row's text from one, hence "4 / 8" for the same page.
            run.Run("key Right", "key Right", "key Right", "wait 0.5", "state");
            Assert.Equal(3, run.States[^1].GetProperty("readerPage").GetInt32());
            Assert.Equal("4 / 8", ChapterReadingProgress.Of(OpenChapter()).Text);
        }

        // Only the folder's name changes, not the archive's bytes. The page found again after this
        // shows that progress is not tied to the path.
        var renamed = Path.Combine(fixtures.Root, "New Name");
        Directory.Move(Path.Combine(fixtures.Root, "Old Name"), renamed);
        var moved = Path.Combine(renamed, "Tale.cbz");
        using (var run = new AppRun(restartIn: folder, openPaths: [moved]))
        {
            run.Run("wait 1", "state");
            Assert.Equal(3, run.States[^1].GetProperty("readerPage").GetInt32());
            // One more turn, from index 3 to 4, so that the last run can tell progress saved after
            // the rename from progress saved before it.
            run.Run("key Right", "wait 0.5");
        }

        // Continue covers local books: the book is on the shelf this time, and found by its content.
        using (var run = new AppRun(restartIn: folder, library: renamed))
        {
            run.Run("wait 1", "tap ContinueButton", "wait 1.5", "state");
            Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(run.States[^1]));
            // No path is given to this run, so the moved file can only have been reached by
            // matching the book read last with one in the library folder.
            Assert.Equal(moved, OpenChapter().LocalOrigin);
            Assert.Equal(4, run.States[^1].GetProperty("readerPage").GetInt32());
        }
    }

    /// <summary>
    /// A book opened from the command line is not on the shelf of the next start: continue, pressed by
    /// the keyboard (the ring moved onto it and Enter) or by the pointer, finds its file again and reopens it
    /// at the page read.
    /// </summary>
    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    public void Continue_reopens_a_book_read_from_the_command_line_at_its_page_after_a_start_without_it(string press)
    {
        var comic = fixtures.Cbz("My Comic.cbz", 10, seed: 4);
        string folder;
        using (var run = new AppRun(openPaths: [comic]))
        {
            folder = run.DataFolder;
            run.Run("wait 1", "key Right", "key Right", "key Right", "wait 0.5", "state");
            Assert.Equal(3, run.States[^1].GetProperty("readerPage").GetInt32());
        }

        using var again = new AppRun(restartIn: folder);
        string[] continuing = press == "key" ? ["key Down", "key Enter"] : ["tap ContinueButton"];
        // The press is sent only once the button is there; a key or tap sent sooner would have
        // nothing to land on.
        again.Run(["waitfor ContinueButton 30", .. continuing, "wait 1.5", "state"]);
        Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(again.States[^1]));
        Assert.Equal(comic, OpenChapter().LocalOrigin);
        Assert.Equal(3, again.States[^1].GetProperty("readerPage").GetInt32());
    }

    [Fact]
    public void Continue_after_the_file_read_last_is_gone_names_it_and_opens_no_other_book_in_its_place()
    {
        var library = Path.Combine(fixtures.Root, "Library");
        fixtures.Cbz(Path.Combine("Library", "Alpha.cbz"), 3, seed: 1);
        var comic = fixtures.Cbz("My Comic.cbz", 6, seed: 4);
        string folder;
        int number;
        using (var run = new AppRun(library: library, openPaths: [comic]))
        {
            folder = run.DataFolder;
            run.Run("wait 1", "key Right", "wait 0.5");
            // The number is noted to set a trap: a continue that went by number alone would open
            // whichever book holds it on the next start.
            number = OpenChapter().BookId;
        }

        // The book added to the shelf takes the number the gone one had.
        File.Delete(comic);
        fixtures.Cbz(Path.Combine("Library", "Beta.cbz"), 3, seed: 2);
        using var again = new AppRun(restartIn: folder, library: library);
        again.Run("wait 1", "tap ContinueButton", "wait 1.5", "state");
        // Confirms the trap is set. Beta now has the number My Comic had, so the checks below do
        // show that continue does not go by it.
        Assert.Contains(LocalBooksOfTheShelf(), b => b.Number == number && b.Name == "Beta");
        // The menu alone on the stack means that neither Beta nor Alpha was opened instead.
        Assert.Equal(["Menu"], AppRun.Modes(again.States[^1]));
        Assert.True(AppRun.Toast!.IsShowing);
        Assert.Equal("This comic cannot be opened", AppRun.Toast.LastTitle);
        Assert.Contains(comic, AppRun.Toast.LastMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_books_reading_choices_stay_with_it_when_the_shelf_is_numbered_anew()
    {
        var library = Path.Combine(fixtures.Root, "Library");
        var beta = fixtures.Cbz(Path.Combine("Library", "Beta.cbz"), 4, seed: 2);
        var gamma = fixtures.Cbz(Path.Combine("Library", "Gamma.cbz"), 4, seed: 3);
        string folder;
        int gammaNumber;
        using (var run = new AppRun(library: library, openPaths: [gamma]))
        {
            folder = run.DataFolder;
            // The two keys move both choices away from the values a book starts with, Automatic
            // and LeftToRight, so kept choices can be told from untouched ones.
            run.Run("wait 1", "key D", "key R", "wait 0.5");
            Assert.Equal((SpreadMode.Single, ReadingDirection.RightToLeft), Choices());
            gammaNumber = OpenChapter().BookId;
        }

        // A book added before them on the shelf moves both one place on: Beta now has Gamma's old number.
        fixtures.Cbz(Path.Combine("Library", "Alpha.cbz"), 4, seed: 1);
        using (var run = new AppRun(restartIn: folder, library: library, openPaths: [beta]))
        {
            run.Run("wait 1");
            // With Beta at n and Gamma at n + 1 before, Alpha takes n, Beta n + 1 and Gamma n + 2.
            // Choices filed under the number would now show up on Beta.
            Assert.Equal(gammaNumber, OpenChapter().BookId);
            Assert.Equal((SpreadMode.Automatic, ReadingDirection.LeftToRight), Choices());

            // The other half of the rule, in the same run: Gamma has a new number and must still
            // get its own choices back, replacing those of the book it closes.
            run.Run("drop " + gamma, "wait 3");
            Assert.Equal(gamma, OpenChapter().LocalOrigin);
            Assert.NotEqual(gammaNumber, OpenChapter().BookId);
            Assert.Equal((SpreadMode.Single, ReadingDirection.RightToLeft), Choices());
        }
    }

    /// <summary>
    /// Reads what the open reader really uses, the mode from its SpreadPresenter and the direction
    /// from the page controller, not what was stored for the book.
    /// </summary>
    private static (SpreadMode Mode, ReadingDirection Direction) Choices()
    {
        var reader = Game.MenuRoot!.PageController!;
        return (reader.Object.GetComponent<SpreadPresenter>()!.Mode, reader.Direction);
    }

    [Theory]
    [InlineData("not an archive", "not a folder, an image, or a zip, 7z, RAR or tar archive")]
    [InlineData("a page that is not an image", "page 2.jpg")]
    public void A_file_the_app_cannot_read_is_refused_naming_the_file_and_the_reason(string kind, string reason)
    {
        var path = Path.Combine(fixtures.Root, "Broken.cbz");
        if (kind == "not an archive")
        {
            File.WriteAllText(path, "this is not a comic archive");
        }
        else
        {
            // Disposal runs in reverse order: the second entry is flushed first, then the archive
            // writes its directory. Both happen at the end of this block, before the bytes are
            // read below.
            using var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create);
            // An archive in Create mode allows one open entry at a time, so the first is closed by
            // its own block before the second is created.
            using (var first = zip.CreateEntry("page 1.jpg").Open())
            {
                first.Write(ComicFixtures.Page(1));
            }

            using var second = new StreamWriter(zip.CreateEntry("page 2.jpg").Open());
            second.Write("a text file that calls itself a page");
        }

        var before = File.ReadAllBytes(path);
        using var run = new AppRun(openPaths: [path]);
        run.Run("wait 1", "state");
        Assert.Equal(["Menu"], AppRun.Modes(run.States[^1]));
        var toast = AppRun.Toast!;
        Assert.True(toast.IsShowing);
        Assert.Equal("This comic cannot be opened", toast.LastTitle);
        Assert.Contains(path, toast.LastMessage, StringComparison.Ordinal);
        // The wording is matched without regard to case, while the path above must match exactly,
        // since the user needs it to find the file.
        Assert.Contains(reason, toast.LastMessage, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("download", toast.LastMessage, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, File.ReadAllBytes(path)); // the user's file is left as it was
    }

    [Fact]
    public void A_damaged_archive_on_the_shelf_offers_no_download_and_its_row_says_what_is_wrong()
    {
        var library = Path.Combine(fixtures.Root, "Library");
        // The whole archive is written outside the library, so the damaged copy is the only local
        // book on the shelf.
        var whole = File.ReadAllBytes(fixtures.Cbz("Whole.cbz", 4, seed: 3));
        var cut = Path.Combine(library, "Cut Short.cbz");
        Directory.CreateDirectory(library);
        // A zip keeps its directory at the end, so the first half has page data but no list of
        // entries.
        File.WriteAllBytes(cut, whole[..(whole.Length / 2)]);
        using var run = new AppRun(library: library);
        run.Run("wait 1", "tap LibraryButton", "wait 0.5");
        var book = LocalBooks().Single();
        // The book is centred first because a library book is read only when shown; until then the
        // damage is unknown and its cover is not there to be tapped.
        Game.MenuRoot!.BooksScroll!.GoToPanel(Game.MenuRoot.BooksScroll.Object.GetComponentInParent<ChapterSelector>(includeInactive: true)!.PanelOf(book.Number), animate: false);
        run.Run("wait 0.5", $"tap Book_{book.Number}/CoverImage", "wait 1");
        // The row is found by the chapter it shows, as rows of other books may exist in the scene
        // as well.
        var row = Game.MenuRoot.Object.Scene!.FindAll<ChapterBtn>().Single(r => r.ChapterModel == book.chapters[0]);
        Assert.False(row.loadButton!.Object.ActiveInHierarchy, "an unreadable file of the user's offers a download");

        // Rows are named after their chapter, here the file name without its extension. Tapping
        // this one must explain the damage, not open the reader.
        run.Run($"tap Book_{book.Number}/Cut Short", "wait 0.5");
        Assert.True(AppRun.Toast!.IsShowing);
        Assert.Contains(cut, AppRun.Toast.LastMessage, StringComparison.Ordinal);
        Assert.Contains("cut short", AppRun.Toast.LastMessage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Needs a chapter open in the reader; at the main menu of a fresh run there may be none, and
    /// the call would throw.
    /// </summary>
    private static ChapterModel OpenChapter() => Game.MenuRoot!.PageController!.Chapter!;

    /// <summary>
    /// Catalog and local books in the order of the carousel, copied to an array so that a later
    /// visit cannot change a list already taken. The selector is found above the scroller even
    /// while its screen is hidden.
    /// </summary>
    private static BookModel[] CarouselBooks() =>
        Game.MenuRoot!.BooksScroll!.Object.GetComponentInParent<ChapterSelector>(includeInactive: true)!.Books.ToArray();

    private static string[] ShelfTitles() => CarouselBooks().Where(b => b.IsLocal).Select(b => b.Name).ToArray();

    /// <summary>
    /// Reads the collection that feeds the library, so it works from the main menu on. Sorting by
    /// number makes the result independent of the order of the objects in the scene.
    /// </summary>
    private static BookModel[] LocalBooksOfTheShelf() =>
        GameData.ArcCollection!.Object.GetComponentsInChildren<BookModel>(includeInactive: true).Where(b => b.IsLocal).OrderBy(b => b.Number).ToArray();

    private static BookModel[] LocalBooks() => CarouselBooks().Where(b => b.IsLocal).ToArray();
}
