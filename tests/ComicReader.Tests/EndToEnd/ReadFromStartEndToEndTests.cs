using System.Text.Json;

namespace ComicReader.Tests.EndToEnd;

/// <summary>
/// The main menu's "read from the start" after another chapter was read: page 1 of the first chapter of
/// the first book, saved as the reading position exactly as a press on that chapter's row saves it, so
/// Continue (also after a restart) resumes there.
/// </summary>
public sealed class ReadFromStartEndToEndTests
{
    private static readonly string[] BackToMainMenu = ["key Escape", "wait 1", "key Escape", "wait 1.5", "key Escape", "wait 1"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Read_from_the_start_opens_page_one_of_the_first_chapter_and_Continue_resumes_there(bool restartBetween)
    {
        string folder;
        using (var run = new AppRun())
        {
            folder = run.DataFolder;
            ReadChapterTwoToPageSix(run);
            run.Run(BackToMainMenu);
            if (!restartBetween)
            {
                ReadFromStartThenContinue(run);
            }
        }

        if (!restartBetween)
        {
            // The row press of chapter 2, chapter 1 as a press on its row sends it, then the continue path.
            Assert.Equal(["1/2", "1/1", "1/1"], OpenChapterEvents(folder));
            return;
        }

        using (var run = new AppRun(restartIn: folder))
        {
            run.Run("wait 0.5", "state");
            Assert.Equal(2, run.States[^1].GetProperty("chapter").GetInt32());
            Assert.Equal(5, run.States[^1].GetProperty("page").GetInt32());
            ReadFromStartThenContinue(run);
        }

        // Continue after the next start resumes the position "read from the start" saved.
        using (var run = new AppRun(restartIn: folder))
        {
            run.Run("wait 0.5", "tap ContinueButton", "wait 1", "state");
            var s = run.States[^1];
            Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(s));
            AssertReading(s, book: 1, chapter: 1, page: 0);
        }

        Assert.Equal(["1/2", "1/1", "1/1", "1/1"], OpenChapterEvents(folder));
    }

    private static void ReadChapterTwoToPageSix(AppRun run)
    {
        run.Run("wait 0.5", "tap LibraryButton", "wait 1.5", "tap Book_1/CoverImage", "wait 2", "tap Book_1/LoadButton");
        run.RunUntil(() => AppRun.ChapterModel(1, 2).IsLoaded && AppRun.TopMode == "Chapters", "chapter 2 is downloaded and the frog has gone");
        run.Run("wait 0.5", "tap Book_1/Olly Knows the Way", "wait 1.5");
        for (var i = 0; i < 5; i++)
        {
            run.Run("key Right", "wait 0.3");
        }

        run.Run("state");
        AssertReading(run.States[^1], book: 1, chapter: 2, page: 5);
    }

    private static void ReadFromStartThenContinue(AppRun run)
    {
        run.Run("state", "tap ReadButton", "wait 1", "state");
        Assert.Equal(["Menu"], AppRun.Modes(run.States[^2]));
        var read = run.States[^1];
        Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(read));
        AssertReading(read, book: 1, chapter: 1, page: 0);

        run.Run(BackToMainMenu);
        run.Run("tap ContinueButton", "wait 1", "state");
        var resumed = run.States[^1];
        Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(resumed));
        AssertReading(resumed, book: 1, chapter: 1, page: 0);
    }

    /// <summary>The "open_chapter" events written so far (the log is complete once a run has ended), as book/chapter.</summary>
    private static string[] OpenChapterEvents(string folder) => File.ReadAllLines(Path.Combine(folder, "analytics.jsonl"))
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("event").GetString() == "open_chapter")
        .Select(e => e.GetProperty("params").GetProperty("book_id").GetInt32() + "/" + e.GetProperty("params").GetProperty("chapter_id").GetInt32())
        .ToArray();

    private static void AssertReading(JsonElement state, int book, int chapter, int page)
    {
        Assert.Equal(book, state.GetProperty("book").GetInt32());
        Assert.Equal(chapter, state.GetProperty("chapter").GetInt32());
        Assert.Equal(page, state.GetProperty("page").GetInt32());
        Assert.Equal(page, state.GetProperty("readerPage").GetInt32());
        var open = state.GetProperty("openChapter");
        Assert.Equal(book, open.GetProperty("book").GetInt32());
        Assert.Equal(chapter, open.GetProperty("number").GetInt32());
    }
}
