using ComicReader.Core;
using ComicReader.Library;

namespace ComicReader.Tests.EndToEnd;

/// <summary>
/// The chapters panel shows how far each chapter was read, and a press on a chapter's row goes on at the
/// page it was left at (a finished chapter starts again), driven through the real app.
/// </summary>
public sealed class ChapterProgressEndToEndTests
{
    [Fact]
    public void A_row_shows_how_far_its_chapter_was_read_and_a_press_resumes_there_until_it_is_finished()
    {
        using var run = new AppRun();
        run.Run("wait 0.5", "tap LibraryButton", "wait 1.5", "tap Book_1/CoverImage", "wait 2", "tap Book_1/LoadButton");
        run.RunUntil(() => AppRun.ChapterModel(1, 2).IsLoaded && AppRun.TopMode == "Chapters", "chapter 2 is downloaded and the frog has gone");
        var pages = AppRun.ChapterModel(1, 2).ChapterSettings!.Pages.Length;
        Assert.True(pages > 4);

        // Before any reading the row shows no progress.
        Assert.False(Row().ReadingProgress.IsShown);
        Assert.False(Row().readingBar!.Object.ActiveSelf);

        run.Run("wait 0.5", "tap Book_1/Olly Knows the Way", "wait 1.5", "key Right", "wait 0.3", "key Right", "wait 0.3", "key Right", "wait 0.3", "key Escape", "wait 1.5");
        Assert.Equal("Chapters", AppRun.TopMode);
        var row = Row();
        Assert.True(row.readingLabel!.Object.ActiveInHierarchy);
        Assert.Equal($"4 / {pages}", row.readingLabel.Content);
        Assert.True(row.readingBar!.Object.ActiveInHierarchy);
        Assert.Equal(4f / pages, row.readingBar.Object.GetChild(0).RectTransform!.AnchorMax.X, 3);
        Assert.False(row.finishedMark!.ActiveSelf);

        run.Run("tap Book_1/Olly Knows the Way", "wait 1.5", "state");
        Assert.Equal(3, run.States[^1].GetProperty("readerPage").GetInt32());
        Assert.Equal(3, run.States[^1].GetProperty("page").GetInt32());

        // Read to the end: the row says so, and the next press reads it again from its first page.
        run.Run("key End", "wait 0.5", "key Escape", "wait 1.5");
        row = Row();
        Assert.True(row.finishedMark!.ActiveInHierarchy);
        Assert.False(row.readingLabel!.Object.ActiveSelf);
        Assert.Equal(1f, row.readingBar!.Object.GetChild(0).RectTransform!.AnchorMax.X, 3);
        run.Run("tap Book_1/Olly Knows the Way", "wait 1.5", "state");
        Assert.Equal(0, run.States[^1].GetProperty("readerPage").GetInt32());
    }

    private static ChapterBtn Row() =>
        Game.MenuRoot!.BooksScroll!.Object.GetComponentInParent<ChapterSelector>(includeInactive: true)!.ButtonAt(0)!.RowOf(2)!;
}
