using ComicReader.Content;

namespace ComicReader.Tests.Content;

/// <summary>
/// Chapters at rest cost a frame nothing: only one counting down to its release is called each frame,
/// and nothing a user sees stops moving for it (a countdown ticks, a release notifies, a download progresses).
/// </summary>
public sealed class ChapterFrameUpdateTests : IAsyncLifetime
{
    private readonly string folder = TestRun.NewFolderPath();
    private FixtureContent content = null!;

    public async Task InitializeAsync()
    {
        content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(AppFixture.InstallPathOf(folder), "StreamingAssets"), AppFixture.DefaultStart);
        await content.StartServerAsync();
    }

    public async Task DisposeAsync()
    {
        await content.DisposeAsync();
        AppFixture.DeleteFolder(folder);
    }

    [Fact]
    public void A_chapter_at_rest_is_not_updated_each_frame_yet_its_download_progresses_and_a_countdown_ticks_to_its_release()
    {
        using var app = new AppFixture(folder);
        app.BuildContent(content.Catalog, content.BaseAddress, CatalogHierarchyBuilder.FolderImages(content.ContentRoot));
        app.Frames(2);
        var preloaded = app.Chapter(1, 1);
        var downloadable = app.Chapter(1, 2);
        var coming = app.Chapter(1, 3);
        Assert.False(preloaded.ReceivesUpdates);
        Assert.False(downloadable.ReceivesUpdates);
        Assert.False(app.Book(1).ReceivesUpdates);
        Assert.True(coming.IsLockedByTime);
        Assert.True(coming.ReceivesUpdates);

        // The download moves on through its own work and routines, the chapter still resting.
        var progress = new List<int>();
        downloadable.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() =>
        {
            progress.Add(downloadable.LoadingProgress);
            Assert.False(downloadable.ReceivesUpdates);
            return !downloadable.IsInReloading;
        }));
        Assert.True(downloadable.IsLoaded);
        Assert.Equal(100, progress[^1]);

        // The countdown follows the clock; the release is told once, in the first frame after it, and then it rests too.
        var unlocked = 0;
        coming.UnlockedByTime += () => unlocked++;
        var early = coming.ReleaseTimeString;
        app.Clock.LocalNow = content.ChapterThreeRelease.AddHours(-3).AddMinutes(-10);
        app.Frames(1);
        Assert.NotEqual(early, coming.ReleaseTimeString);
        Assert.Equal("3h", coming.ReleaseTimeString);
        Assert.Equal(0, unlocked);

        app.Clock.LocalNow = content.ChapterThreeRelease.AddSeconds(-0.01);
        Assert.True(app.Until(() => unlocked > 0, maxFrames: 60));
        app.Frames(30);
        Assert.Equal(1, unlocked);
        Assert.False(coming.IsLockedByTime);
        Assert.False(coming.ReceivesUpdates);
    }
}
