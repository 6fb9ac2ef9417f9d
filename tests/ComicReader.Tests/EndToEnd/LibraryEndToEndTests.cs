/*
 * Follows chapter 2 of book 1 from download through reading to deletion, and the same download
 * attempt with the app offline. Both tests run OpenBookOne, whose "state" steps record snapshots
 * in run.States, and then assert on those snapshots by index. Adding or removing a "state" step
 * therefore shifts the indexes used below it.
 */
namespace ComicReader.Tests.EndToEnd;

public sealed class LibraryEndToEndTests
{
    /// <summary>
    /// Records two states: the first before the download is asked for, the second half a second
    /// after the tap.
    /// </summary>
    private static readonly string[] OpenBookOne =
    [
        "wait 0.5",
        "tap LibraryButton",
        "wait 1.5",
        "tap Book_1/CoverImage",
        "wait 2",
        "state",
        "tap Book_1/LoadButton",
        "wait 0.5",
        "state",
    ];

    [Fact]
    public void Download_a_chapter_read_it_go_back_and_delete_it()
    {
        using var run = new AppRun();
        run.Run(OpenBookOne);
        run.RunUntil(() => AppRun.ChapterModel(1, 2).IsLoaded && AppRun.TopMode == "Chapters", "chapter 2 is downloaded and the frog has gone");
        run.Run(
            "state",
            "tap Book_1/Olly Knows the Way",
            "wait 1.5",
            "state",
            "key Escape",
            "wait 1.5",
            "state",
            "tap Book_1/CleanButton",
            "wait 1",
            "tap ConfirmButton",
            "wait 1.5",
            "state");

        // The snapshots in order: 0 before the download, 1 during it, 2 downloaded, 3 reading, 4
        // back on the chapters, 5 after the confirmed deletion.
        var s = run.States;
        Assert.False(AppRun.Chapter(s[0], 1, 2).GetProperty("IsLoaded").GetBoolean());
        Assert.Equal(["Menu", "Books", "Chapters", "Loading"], AppRun.Modes(s[1]));
        var loaded = AppRun.Chapter(s[2], 1, 2);
        Assert.True(loaded.GetProperty("IsLoaded").GetBoolean());
        Assert.Equal(100, loaded.GetProperty("LoadingProgress").GetInt32());
        Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(s[3]));
        Assert.Equal(2, s[3].GetProperty("chapter").GetInt32());
        Assert.Equal(0, s[3].GetProperty("page").GetInt32());
        Assert.Equal(["Menu", "Books", "Chapters"], AppRun.Modes(s[4]));
        Assert.False(AppRun.Chapter(s[5], 1, 2).GetProperty("IsLoaded").GetBoolean());
        Assert.Equal(["Menu", "Books", "Chapters"], AppRun.Modes(s[5]));
    }

    [Fact]
    public void The_same_download_offline_shows_the_no_connection_popup_and_loads_nothing()
    {
        using var run = new AppRun(offline: true);
        run.Run(OpenBookOne);
        // The second snapshot of OpenBookOne, taken after the tap on LoadButton; offline, it shows
        // the popup where the other test shows Loading.
        var after = run.States[1];
        Assert.Equal("NoConnection", AppRun.Modes(after)[^1]);
        Assert.False(AppRun.Chapter(after, 1, 2).GetProperty("IsLoaded").GetBoolean());
        Assert.False(AppRun.Chapter(after, 1, 2).GetProperty("IsInLoading").GetBoolean());
    }
}
