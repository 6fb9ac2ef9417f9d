/*
 * Changes the language in the options popup while chapter 2 of book 1 is on the device, once with
 * the content server running and once with it stopped. Both tests download the chapter in English
 * through DownloadChapterTwo, return to the options with BackToOptions, tap a language and wait
 * for the reload to end. They then check the chapter model, the package cache and the toast.
 */
using ComicReader.Content;
using ComicReader.Core;
using Engine.Packages;

namespace ComicReader.Tests.EndToEnd;

/// <summary>The language change from the options popup, with a downloaded chapter on the device.</summary>
public sealed class LanguageChangeEndToEndTests
{
    /// <summary>
    /// Ends with the tap that starts the download. The options are opened later by BackToOptions,
    /// once the download is over.
    /// </summary>
    private static readonly string[] DownloadChapterTwoThenOpenOptions =
    [
        "wait 0.5",
        "tap LibraryButton",
        "wait 1.5",
        "tap Book_1/CoverImage",
        "wait 2",
        "tap Book_1/LoadButton",
    ];

    /// <summary>
    /// Starts from the chapters panel: the first Escape leaves the books, the second the menu,
    /// where OptionsButton can be tapped.
    /// </summary>
    private static readonly string[] BackToOptions =
    [
        "key Escape",
        "wait 1.5",
        "key Escape",
        "wait 1.5",
        "tap OptionsButton",
        "wait 1.5",
    ];

    [Fact]
    public void Switching_to_Russian_in_Options_reloads_the_downloaded_chapter_in_Russian_and_drops_the_English_package()
    {
        using var run = new AppRun();
        var chapter = DownloadChapterTwo(run);
        run.Run(BackToOptions);
        var cache = PackageLocations.Current.Cache;
        // Proves the English package was there to begin with, so that its absence at the end means
        // it was dropped.
        Assert.True(cache.IsCached("book1_chapter2_en", VersionHash.Zero));

        // The state is taken while the reload still runs, so Loading lies on top of Options.
        run.Run("tap Language_Russian", "wait 0.5", "state");
        Assert.Equal(["Menu", "Options", "Loading"], AppRun.Modes(run.States[^1]));
        run.RunUntil(() => AppRun.TopMode == "Options" && !Game.MenuRoot!.IsBackLocked, "the frog has gone after the reload");
        run.Run("state");

        var after = run.States[^1];
        Assert.Equal("Russian", after.GetProperty("language").GetString());
        Assert.True(AppRun.Chapter(after, 1, 2).GetProperty("IsLoaded").GetBoolean());
        Assert.Equal(LanguageKind.Russian, chapter.PackageLanguage);
        // The package's name is that of the folder holding its file: a path ending in
        // book1_chapter2_ru/x gives book1_chapter2_ru.
        Assert.Equal("book1_chapter2_ru", Path.GetFileName(Path.GetDirectoryName(chapter.AssetBundle!.FilePath)));
        Assert.True(cache.IsCached("book1_chapter2_ru", VersionHash.Zero));
        Assert.False(cache.IsCached("book1_chapter2_en", VersionHash.Zero));
        Assert.False(AppRun.Toast!.IsShowing);
    }

    [Fact]
    public void A_change_the_server_cannot_serve_keeps_the_chapter_readable_says_so_once_and_switching_back_costs_nothing()
    {
        using var run = new AppRun();
        var chapter = DownloadChapterTwo(run);
        run.Run(BackToOptions);
        // Stopped only now, because the English download above needs the server.
        run.StopContentServer();
        var toasts = new List<string>();
        var toast = AppRun.Toast!;

        run.Run("tap Language_Ukrainian");
        run.RunUntil(
            () =>
            {
                // The condition is polled, so one message is seen many times; it is added only
                // when its text differs from the last one recorded.
                if (toast.IsShowing && (toasts.Count == 0 || toasts[^1] != toast.LastMessage))
                {
                    toasts.Add(toast.LastMessage);
                }

                return AppRun.TopMode == "Options" && !Game.MenuRoot!.IsBackLocked && !toast.IsShowing;
            },
            "the reload has ended and its message has gone");

        // The message is in Ukrainian although the chapter stayed English: the interface changes
        // language even when the packages cannot.
        Assert.Equal(["Немає з’єднання: завантажені розділи можна читати попередньою мовою, вони оновляться під час наступного запуску."], toasts);
        Assert.Equal("Не всі розділи змінили мову", toast.LastTitle);
        Assert.True(chapter.IsLoaded);
        Assert.Equal(LanguageKind.English, chapter.PackageLanguage);
        Assert.True(PackageLocations.Current.Cache.IsCached("book1_chapter2_en", VersionHash.Zero));

        // Capture begins after the failed change, so the check on download lines below covers only
        // the switch back to English.
        using var cap = Engine.Diagnostics.Log.Capture();
        run.Run("tap Language_English", "wait 0.5");
        run.RunUntil(() => AppRun.TopMode == "Options" && !Game.MenuRoot!.IsBackLocked, "the frog has gone after the reload");
        run.Run("wait 1", "state");
        Assert.False(toast.IsShowing);
        Assert.Equal("English", run.States[^1].GetProperty("language").GetString());
        Assert.True(chapter.IsLoaded);
        Assert.False(chapter.IsInOtherLanguage);
        Assert.DoesNotContain(cap.Lines, l => l.StartsWith("Pellmor.DownloadAndCache", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns the live model, not a snapshot, so the tests can read its state again after the
    /// language has changed.
    /// </summary>
    private static ChapterModel DownloadChapterTwo(AppRun run)
    {
        run.Run(DownloadChapterTwoThenOpenOptions);
        var chapter = AppRun.ChapterModel(1, 2);
        run.RunUntil(() => chapter.IsLoaded && AppRun.TopMode == "Chapters" && !Game.MenuRoot!.IsBackLocked, "chapter 2 is downloaded and the frog has gone");
        return chapter;
    }
}
