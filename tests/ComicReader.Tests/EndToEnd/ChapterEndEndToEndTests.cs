using ComicReader.Core;
using ComicReader.Reader;

namespace ComicReader.Tests.EndToEnd;

/// <summary>
/// The card past the last page in the running app: a next chapter not yet downloaded takes the reader
/// to the chapters panel (where its row offers the download), a downloaded one opens at its first page
/// as a press on its row opens it, and the library button goes back to the chapters.
/// </summary>
public sealed class ChapterEndEndToEndTests
{
    private static readonly string[] ReadChapterOneToItsEnd =
        ["tap Book_1/A Light in the Reeds", "wait 1.5", "key End", "wait 0.3", "key Right", "wait 0.3"];

    [Fact]
    public void Past_the_last_page_the_card_leads_to_the_next_chapter_downloaded_or_not_and_back_to_the_library()
    {
        using var run = new AppRun();
        run.Run("wait 0.5", "tap LibraryButton", "wait 1.5", "tap Book_1/CoverImage", "wait 2");
        run.Run(ReadChapterOneToItsEnd);
        var card = Card();
        Assert.True(card.IsShown);
        Assert.Equal("Next: Olly Knows the Way", NextName());
        run.Run("state");
        Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(run.States[^1]));

        // Not on the device: Space goes to the chapters panel, whose row of chapter 2 offers the download.
        run.Run("key Space", "wait 1", "state");
        Assert.Equal(["Menu", "Books", "Chapters"], AppRun.Modes(run.States[^1]));
        Assert.False(AppRun.ChapterModel(1, 2).IsLoaded);

        run.Run("tap Book_1/LoadButton");
        run.RunUntil(() => AppRun.ChapterModel(1, 2).IsLoaded && AppRun.TopMode == "Chapters", "chapter 2 is downloaded and the frog has gone");
        run.Run("wait 0.5");
        run.Run(ReadChapterOneToItsEnd);
        Assert.True(Card().IsShown);
        run.Run("tap ReadNextButton", "wait 1.5", "state");
        var reading = run.States[^1];
        Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(reading));
        Assert.Equal(2, reading.GetProperty("chapter").GetInt32());
        Assert.Equal(0, reading.GetProperty("readerPage").GetInt32());
        Assert.Equal(2, reading.GetProperty("openChapter").GetProperty("number").GetInt32());

        // The last chapter read to its end: the library button goes back to the chapters.
        run.Run("key End", "wait 0.3", "key Right", "wait 0.3");
        Assert.True(Card().IsShown);
        run.Run("tap BackToLibraryButton", "wait 1", "state");
        Assert.Equal(["Menu", "Books", "Chapters"], AppRun.Modes(run.States[^1]));
    }

    private static ChapterEndCard Card() => ((PagesController)Game.MenuRoot!.PageController!).Object.GetComponent<ChapterEndCard>()!;

    private static string NextName() => Card().Object.GetComponentsInChildren<Engine.UI.Text>(includeInactive: true).First(t => t.Object.Name == "NextChapterName").Content;
}
