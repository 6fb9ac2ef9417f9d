/*
 * Takes small author-made series from source images to pages read in the app. Each test builds a
 * catalog, publishes it, puts a server over the published tree and starts an AppRun that reads
 * from it. Automation scripts do the tapping, RunUntil waits for downloads between scripts, and
 * the asserts then read the chapter models, the printed state lines and the row texts. The app's
 * content and menu are reached through statics, so a test has one run alive at a time.
 */
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Library;
using ContentKit.Catalog;
using Engine.Core;
using Engine.Packages;

namespace ComicReader.Tests.EndToEnd;

/// <summary>
/// A series of an author's own, published with the real publisher, served over loopback and read with
/// the whole app: one language only, a chapter missing in the reader's language, no cover, a preloaded
/// chapter the reading app does not ship.
/// </summary>
public sealed class AuthorSeriesEndToEndTests
{
    /// <summary>
    /// Opens the library, then book 1, and taps its load button once. One tap brings in one
    /// chapter, in order: chapter 1 here, and the tests tap again for chapter 2.
    /// </summary>
    private static readonly string[] OpenBookOneAndLoad =
    [
        "wait 0.5",
        "tap LibraryButton",
        "wait 1.5",
        "tap Book_1/CoverImage",
        "wait 2",
        "tap Book_1/LoadButton",
        "wait 0.5",
    ];

    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder. Disposing the
    /// AuthorSeries deletes it with everything inside, the reader's data included.
    /// </summary>
    private readonly string folder = TestRun.NewFolderPath("comic-reader-series");

    [Fact]
    public async Task A_one_language_series_without_a_cover_is_published_served_and_read_shipped_chapter_included()
    {
        // Declared before the run, the series is disposed after it. The server and the folder with
        // the reader's data must outlast the app that uses them.
        await using var series = new AuthorSeries(folder);
        series.Publish(OneLanguage(series));
        // Serving sets the address that ReadWith needs; ReadWith throws if it is called first.
        await series.ServeAsync();
        using var run = new AppRun(served: series.ReadWith("English"));

        run.Run(OpenBookOneAndLoad);
        var storm = AppRun.ChapterModel(1, 1);
        // The wait needs all three conditions, because the script that follows taps a chapter row:
        // the chapter is loaded, the chapter list is on top again, and going back is unlocked.
        run.RunUntil(() => storm.IsLoaded && AppRun.TopMode == "Chapters" && !Game.MenuRoot!.IsBackLocked, "the shipped chapter is downloaded");
        // The two state commands become States[0], taken on the first page, and States[1], taken
        // after one step right. Escape then leaves the pages so that the load button can be tapped
        // again.
        run.Run("tap Book_1/The Storm", "wait 1.5", "state", "key Right", "wait 1", "state", "key Escape", "wait 1.5", "tap Book_1/LoadButton", "wait 0.5");
        var calm = AppRun.ChapterModel(1, 2);
        run.RunUntil(() => calm.IsLoaded && AppRun.TopMode == "Chapters" && !Game.MenuRoot!.IsBackLocked, "the second chapter is downloaded");

        var book = GameData.ArcCollection!.Arch[0].books[0];
        Assert.Equal("The Lighthouse", book.Name);
        Assert.True(book.HasImage, "a book without a cover has none in the library");
        // The drawn cover's own size; the library holds it at the size it shows it.
        Assert.Equal(PlaceholderCoverSize, ((int)book.Image!.Size.X, (int)book.Image.Size.Y));
        Assert.NotNull(book.Image.Texture);
        // The catalog marks this chapter as preloaded, but its package was written to the author's
        // streaming assets, not the reader's. The app therefore treats it as not preloaded and
        // gets it from the server.
        Assert.False(storm.IsPreloaded, "a preloaded chapter this machine does not have stays unreadable");
        Assert.Equal(LanguageKind.English, storm.PackageLanguage);
        var reading = run.States[0];
        Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(reading));
        Assert.Equal(1, reading.GetProperty("chapter").GetInt32());
        // Pages count from 0 while chapters count from 1, so this is the first page of chapter 1.
        Assert.Equal(0, reading.GetProperty("page").GetInt32());
        Assert.Equal(1, run.States[1].GetProperty("page").GetInt32());
        Assert.Equal(3, storm.ChapterSettings!.Pages.Length);
        Assert.Equal(2, calm.ChapterSettings!.Pages.Length);
        Assert.False(storm.IsInFallbackLanguage);
        Assert.Equal(["The Storm", "The Calm"], ChapterButtonTexts());
    }

    [Fact]
    public async Task A_mixed_series_read_in_Russian_shows_an_English_only_chapter_marked_and_switches_when_the_author_adds_Russian()
    {
        await using var series = new AuthorSeries(folder);
        var source = Mixed(series);
        series.Publish(source);
        await series.ServeAsync();
        // The lookup reads the static game data at the time of the call. Each run loads its own
        // content, so the models have to be fetched again in the second run.
        Func<int, int, ChapterModel> chapterOf = AppRun.ChapterModel;
        // The block ends the first run before the series is published again and before the second
        // run opens the same reader folder.
        using (var run = new AppRun(served: series.ReadWith("Russian")))
        {
            run.Run(OpenBookOneAndLoad);
            var first = chapterOf(1, 1);
            run.RunUntil(() => first.IsLoaded && AppRun.TopMode == "Chapters" && !Game.MenuRoot!.IsBackLocked, "the English-only chapter is downloaded");
            run.Run("tap Book_1/LoadButton", "wait 0.5");
            var second = chapterOf(1, 2);
            run.RunUntil(() => second.IsLoaded && AppRun.TopMode == "Chapters" && !Game.MenuRoot!.IsBackLocked, "the three-language chapter is downloaded");
            // The row texts are read while the chapter list is on screen, before the next script
            // opens a chapter over it.
            var rows = ChapterButtonTexts();
            run.Run("tap Book_1/Crossing", "wait 1.5", "state");

            Assert.Equal("Два берега", GameData.ArcCollection!.Arch[0].books[0].Name);
            // For a Russian reader chapter 1 has only English to offer, so it counts as a fallback
            // and its row carries the ENG mark. Chapter 2 has Russian and shows its own title
            // unmarked.
            Assert.True(first.IsInFallbackLanguage);
            Assert.Equal(LanguageKind.English, first.ShownLanguage);
            Assert.Equal(LanguageKind.English, first.PackageLanguage);
            Assert.False(first.IsInOtherLanguage, "a chapter the author has in English only is not a failed switch");
            Assert.Equal(LanguageKind.Russian, second.PackageLanguage);
            Assert.Equal(["Crossing · ENG", "Гавань"], rows);
            Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(run.States[^1]));
            Assert.Equal(1, run.States[^1].GetProperty("chapter").GetInt32());
        }

        var chapter = source.Arcs[0].Books[0].Chapters[0];
        // The catalog object is changed in place, so the chapter keeps its number and key and only
        // gains a language. The Russian version has three pages against two in English, which lets
        // the page count below tell the packages apart.
        chapter.Languages["Russian"] = series.Pages("Переправа", "crossing-ru", 3, 4);
        // Publishing writes into the same content root, so the server that is already running
        // serves the new tree at the same address.
        series.Publish(source);

        // A restart folder stops AppRun from clearing the run state. The English package cached by
        // the first run is therefore still there, and the switch to Russian starts from it.
        using (var run = new AppRun(restartIn: series.ReaderData, served: series.ReadWith("Russian")))
        {
            // This script does not tap the load button: the reload in Russian has to start without
            // the reader asking for it.
            run.Run("wait 0.5", "tap LibraryButton", "wait 1.5", "tap Book_1/CoverImage", "wait 2");
            var first = chapterOf(1, 1);
            run.RunUntil(() => first.IsLoaded && first.PackageLanguage == LanguageKind.Russian && !first.IsInReloading, "the chapter reloads in Russian");
            run.Run("wait 0.5");

            Assert.False(first.IsInFallbackLanguage);
            Assert.Equal("Переправа", first.Name);
            Assert.Equal(3, first.ChapterSettings!.Pages.Length);
            Assert.Equal(["Переправа", "Гавань"], ChapterButtonTexts());
            // After the switch the cache must hold the Russian package and no longer the English
            // one. Package names are made of the book, the chapter and the language code.
            Assert.True(PackageLocations.Current.Cache.IsCached("book1_chapter1_ru", VersionHash.Zero));
            Assert.False(PackageLocations.Current.Cache.IsCached("book1_chapter1_en", VersionHash.Zero), "the English package stays after the switch");
        }
    }

    [NginxFact]
    public async Task The_same_series_served_by_nginx_is_read_the_same_way()
    {
        await using var series = new AuthorSeries(folder);
        series.Publish(OneLanguage(series));
        // Nginx takes the place of the series' own server, which is not started here. Its working
        // folder lies inside the test folder, and it is disposed before the series deletes that
        // folder.
        using var nginx = NginxServer.Start(series.ContentRoot, Path.Combine(folder, "nginx"));
        using (var http = new HttpClient())
        {
            using var package = await http.GetAsync(new Uri(nginx.Address, "chapters/book1_chapter2_en.pkg"));
            // The age is in seconds and equals 365 days. Together with immutable it lets a client
            // keep a package without asking again.
            Assert.Equal("public, max-age=31536000, immutable", package.Headers.CacheControl?.ToString());
            // The announced length must equal the size of the file on disk, so the package is sent
            // whole and not compressed on the way.
            Assert.Equal(new FileInfo(Path.Combine(series.ContentRoot, "chapters", "book1_chapter2_en.pkg")).Length, package.Content.Headers.ContentLength);
        }

        // ReadWith would throw because ServeAsync was not called, so the content record is built
        // by hand from the nginx address. Its language is left at the default, English.
        using var run = new AppRun(served: new AppRun.ServedContent(nginx.Address, series.ReaderData));
        run.Run(OpenBookOneAndLoad);
        var storm = AppRun.ChapterModel(1, 1);
        run.RunUntil(() => storm.IsLoaded && AppRun.TopMode == "Chapters" && !Game.MenuRoot!.IsBackLocked, "the shipped chapter is downloaded from nginx");
        run.Run("tap Book_1/LoadButton", "wait 0.5");
        var calm = AppRun.ChapterModel(1, 2);
        run.RunUntil(() => calm.IsLoaded && AppRun.TopMode == "Chapters" && !Game.MenuRoot!.IsBackLocked, "the second chapter is downloaded from nginx");
        // One step right in a two-page chapter ends on its last page, which the state reports as
        // page 1.
        run.Run("tap Book_1/The Calm", "wait 1.5", "key Right", "wait 1", "state");

        Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(run.States[^1]));
        Assert.Equal(2, run.States[^1].GetProperty("chapter").GetInt32());
        Assert.Equal(1, run.States[^1].GetProperty("page").GetInt32());
        Assert.True(GameData.ArcCollection!.Arch[0].books[0].HasImage);
        Assert.Equal(2, calm.ChapterSettings!.Pages.Length);
        Assert.Equal(["The Storm", "The Calm"], new[] { storm.Name, calm.Name });
    }

    private static (int, int) PlaceholderCoverSize => (ContentKit.Art.PlaceholderCover.Width, ContentKit.Art.PlaceholderCover.Height);

    /// <summary>What the chapter rows of the open book say, in order.</summary>
    private static string[] ChapterButtonTexts() =>
        Runtime.Current.Scenes.OpenScenes
            .SelectMany(s => s.FindAll<ChapterBtn>(includeInactive: false))
            .Where(b => b.ChapterModel is { BookId: 1 })
            .OrderBy(b => b.ChapterModel!.Number)
            .Select(b => b.nameField!.Content)
            .ToArray();

    /// <summary>One book in English: no cover; chapter 1 preloaded (three pages), chapter 2 downloadable (two).</summary>
    internal static CatalogDocument OneLanguage(AuthorSeries series) => new()
    {
        Arcs =
        [
            new CatalogArc
            {
                Name = "The Lighthouse",
                Books =
                [
                    new CatalogBook
                    {
                        // Building this document already writes the page images, because
                        // series.Pages saves the files and returns the record that points to them.
                        // It has to be built before Publish is called.
                        Number = 1,
                        Names = new() { ["English"] = "The Lighthouse" },
                        Chapters =
                        [
                            new CatalogChapter { Number = 1, Key = "lighthouse-1", Preloaded = true, Languages = new() { ["English"] = series.Pages("The Storm", "storm", 3, 1) } },
                            new CatalogChapter { Number = 2, Key = "lighthouse-2", Languages = new() { ["English"] = series.Pages("The Calm", "calm", 2, 2) } },
                        ],
                    },
                ],
            },
        ],
    };

    /// <summary>A book titled in English and Russian: chapter 1 in English only, chapter 2 in all three languages.</summary>
    private static CatalogDocument Mixed(AuthorSeries series) => new()
    {
        Arcs =
        [
            new CatalogArc
            {
                Books =
                [
                    new CatalogBook
                    {
                        // The title exists in two languages and chapter 2 in three, while chapter
                        // 1 has only English. That gap is what makes a Russian reader fall back on
                        // chapter 1 alone.
                        Number = 1,
                        Names = new() { ["English"] = "Two Shores", ["Russian"] = "Два берега" },
                        Chapters =
                        [
                            new CatalogChapter { Number = 1, Key = "shores-1", Languages = new() { ["English"] = series.Pages("Crossing", "crossing-en", 2, 1) } },
                            new CatalogChapter
                            {
                                Number = 2,
                                Key = "shores-2",
                                Languages = new()
                                {
                                    ["English"] = series.Pages("Harbour", "harbour-en", 2, 2),
                                    ["Russian"] = series.Pages("Гавань", "harbour-ru", 2, 3),
                                    ["Ukrainian"] = series.Pages("Гавань", "harbour-uk", 2, 4),
                                },
                            },
                        ],
                    },
                ],
            },
        ],
    };
}
