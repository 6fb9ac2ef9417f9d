using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Tests.EndToEnd;

namespace ComicReader.Tests.Local;

/// <summary>
/// What the user's own comics hold while the app runs: an archive is open only while its book is shown
/// (centred in the library, its chapters panel, the reader, or the book continue opens at the main menu),
/// and nothing stays open once the run ends.
/// </summary>
public sealed class LocalResourceTests : IDisposable
{
    private readonly ComicFixtures fixtures = new();

    public void Dispose() => fixtures.Dispose();

    [Fact]
    public void An_archive_is_open_only_while_its_book_is_shown_and_none_is_open_after_the_run()
    {
        var library = Path.Combine(fixtures.Root, "Library");
        fixtures.Cbz(Path.Combine("Library", "Alpha.cbz"), 3, seed: 1);
        fixtures.Cbt(Path.Combine("Library", "Beta.cbt"), 4, seed: 2);
        fixtures.Cbz(Path.Combine("Library", "Gamma.cbz"), 2, seed: 3);
        var (alpha, beta, gamma) = (Path.Combine("Library", "Alpha.cbz"), Path.Combine("Library", "Beta.cbt"), Path.Combine("Library", "Gamma.cbz"));
        var run = new AppRun(library: library);
        try
        {
            run.Run("wait 1", "tap LibraryButton", "wait 0.5");
            Assert.Empty(OpenFilesUnder(fixtures.Root));

            Centre(run, "Alpha");
            Assert.Equal([alpha], OpenFilesUnder(fixtures.Root));

            // Moving on closes what was left; the book now centred is opened.
            Centre(run, "Beta");
            Assert.Equal([beta], OpenFilesUnder(fixtures.Root));

            // Read: the reader holds it, and so does the main menu, where continue would open it.
            var book = "Book_" + Book("Beta").Number;
            run.Run($"tap {book}/CoverImage", "wait 1", $"tap {book}/{Book("Beta").chapters[0].Name}", "wait 1", "key Right", "wait 0.5", "state");
            Assert.Equal(1, run.States[^1].GetProperty("readerPage").GetInt32());
            Assert.Equal([beta], OpenFilesUnder(fixtures.Root));
            BackToTheMenu(run);
            Assert.Equal([beta], OpenFilesUnder(fixtures.Root));

            // Back in the library at another book: the book read is closed, and continue opens it again at its page.
            run.Run("tap LibraryButton", "wait 0.5");
            Centre(run, "Gamma");
            Assert.Equal([gamma], OpenFilesUnder(fixtures.Root));
            run.Run("key Escape", "wait 1", "tap ContinueButton", "wait 1.5", "state");
            Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(run.States[^1]));
            Assert.Equal(1, run.States[^1].GetProperty("readerPage").GetInt32());
            Assert.Equal([beta], OpenFilesUnder(fixtures.Root));
        }
        finally
        {
            run.Dispose();
        }

        Assert.Empty(OpenFilesUnder(fixtures.Root));
    }

    [Fact]
    public void The_names_kept_from_the_files_ComicInfo_are_those_of_books_on_the_shelf_after_the_next_visit()
    {
        var library = Path.Combine(fixtures.Root, "Library");
        var alpha = fixtures.Cbz(Path.Combine("Library", "Alpha.cbz"), 2, seed: 1, ComicFixtures.ComicInfo("Saga", "1"));
        var beta = fixtures.Cbz(Path.Combine("Library", "Beta.cbz"), 2, seed: 2, ComicFixtures.ComicInfo("Saga", "2"));
        var opened = fixtures.Cbz("Outside.cbz", 2, seed: 3, ComicFixtures.ComicInfo("Other", "7"));
        using var run = new AppRun(library: library, openPaths: [opened]);
        run.Run("wait 1");
        BackToTheMenu(run);
        run.Run("tap LibraryButton", "wait 1");
        var names = Path.Combine(run.Platform.Paths.CachePath, ComicReader.Local.LocalBookNames.FileName);
        var all = KeysOf(alpha, beta, opened);
        var left = KeysOf(beta, opened);
        Assert.Equal(all, KeptKeys(names));

        // Nothing goes before the shelf is seen again; then only the books still on it are kept.
        File.Delete(alpha);
        run.Run("key Escape", "wait 1");
        Assert.Equal(all, KeptKeys(names));
        run.Run("tap LibraryButton", "wait 1");
        Assert.Equal(left, KeptKeys(names));
    }

    [Fact]
    public void A_cover_is_let_go_when_its_carousel_page_goes_back_to_the_pool_and_read_again_from_the_cache_when_it_returns()
    {
        var library = Path.Combine(fixtures.Root, "Library");
        var alpha = fixtures.Cbz(Path.Combine("Library", "Alpha.cbz"), 2, seed: 1);
        foreach (var (name, seed) in new[] { ("Beta", 2), ("Gamma", 3), ("Delta", 4), ("Epsilon", 5), ("Zeta", 6) })
        {
            fixtures.Cbz(Path.Combine("Library", name + ".cbz"), 2, seed);
        }

        using var run = new AppRun(library: library);
        run.Run("wait 1", "tap LibraryButton", "wait 0.5");
        Centre(run, "Alpha");
        var cover = (ComicReader.Local.LocalCoverSprite)Book("Alpha").Image!;
        run.RunUntil(() => cover.Texture is { IsUploaded: true }, "the centred cover is drawn and on the device");
        var first = cover.Texture!;

        // Its mipmap came with its pixels from the worker: the main thread built none.
        var device = (Engine.Hosting.HeadlessGraphicsDevice)run.Host.Graphics;
        Assert.Equal(Engine.Rendering.MipLevels.Count(first.Width, first.Height) - 1, device.MipLevelsCopiedOf(first));

        // Only the small copy in the cache can give the cover back now.
        File.Delete(alpha);
        Centre(run, "Zeta");
        Assert.Null(Selector().BuiltButtonAt(Selector().PanelOf(Book("Alpha").Number)));
        Assert.True(first.IsReleased, "the cover of a page back in the pool is still on the device");
        Assert.Null(first.BackendHandle);
        Assert.False(cover.HasPixels);

        Centre(run, "Alpha");
        run.RunUntil(() => cover.Texture is { IsUploaded: true }, "the cover is drawn again");
        Assert.NotSame(first, cover.Texture);
        Assert.Equal((first.Width, first.Height), (cover.Texture!.Width, cover.Texture.Height)); // the kept cover, not a plain one for an unreadable book
    }

    private static string[] KeysOf(params string[] archives) =>
        archives.Select(a => ComicReader.Local.LocalChapterSource.Archive(a).Key).Order(StringComparer.Ordinal).ToArray();

    private static string[] KeptKeys(string namesFile)
    {
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(namesFile));
        return json.RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();
    }

    private static void BackToTheMenu(AppRun run)
    {
        for (var i = 0; i < 4 && AppRun.TopMode != "Menu"; i++)
        {
            run.Run("key Escape", "wait 1");
        }

        Assert.Equal("Menu", AppRun.TopMode);
    }

    private static void Centre(AppRun run, string title)
    {
        var scroll = Game.MenuRoot!.BooksScroll!;
        scroll.GoToPanel(Selector().PanelOf(Book(title).Number), animate: false);
        run.Run("wait 0.5");
    }

    private static ChapterSelector Selector() => Game.MenuRoot!.BooksScroll!.Object.GetComponentInParent<ChapterSelector>(includeInactive: true)!;

    private static BookModel Book(string title) => Selector().Books.Single(b => b.IsLocal && b.Name == title);

    /// <summary>The files under <paramref name="folder"/> (relative to it) this process holds open, as the system counts them (each once).</summary>
    private static string[] OpenFilesUnder(string folder)
    {
        Assert.True(Directory.Exists("/proc/self/fd"), "the open files are read from /proc, which this system lacks");
        var open = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    open.Add(Path.GetRelativePath(folder, target));
                }
            }
            catch (IOException)
            {
                // Closed while the list was read.
            }
        }

        return [.. open];
    }
}
