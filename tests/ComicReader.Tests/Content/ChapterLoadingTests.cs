/*
 * Follows chapters through download, caching, failure, deletion and language change, with packages
 * served by a loopback server from a published folder. A typical test builds the app with Start,
 * calls LoadAssetBundles or ReloadChapters, and runs frames with app.Until until the loading flag
 * drops; then it compares events, log lines, saved values and the package cache. The app fixtures
 * of one test share a folder, so disposing one and creating another acts as a restart with the
 * cache and saved values kept. Faults are made by stopping the server or editing files.
 */
using ComicReader.Content;
using ContentKit.Catalog;
using Engine.Diagnostics;
using Engine.Packages;

namespace ComicReader.Tests.Content;

/// <summary>Downloads, cache hits, failures, deletion and reloads against a real loopback content server.</summary>
public sealed class ChapterLoadingTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the published content, the installed app and what the app saves, so it must outlive
    /// each AppFixture created within a test.
    /// </summary>
    private readonly string folder = TestRun.NewFolderPath();
    private FixtureContent content = null!;

    public async Task InitializeAsync()
    {
        // The install path is worked out from the folder because the content is laid out before
        // any AppFixture exists; preloaded packages have to be in StreamingAssets when the app
        // starts.
        content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(AppFixture.InstallPathOf(folder), "StreamingAssets"), AppFixture.DefaultStart);
        await content.StartServerAsync();
    }

    public async Task DisposeAsync()
    {
        await content.DisposeAsync();
        AppFixture.DeleteFolder(folder);
    }

    [Fact]
    public void First_download_runs_progress_from_0_to_100_logs_each_step_raises_events_and_saves_the_version()
    {
        using var app = Start();
        var chapter = app.Chapter(1, 2);
        Assert.False(chapter.IsInReloading);
        Assert.False(chapter.IsLoaded);
        var events = Record(chapter);
        // The first sample is taken before the load, so the check of progress[0] is about the
        // resting value, not the first frame.
        var progress = new List<int> { chapter.LoadingProgress };
        var sawUserLoading = false;
        using var cap = Log.Capture();

        chapter.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() =>
        {
            progress.Add(chapter.LoadingProgress);
            // IsInLoading is true only while a load the user asked for runs, so it is gathered
            // over the frames; afterwards it is false again.
            sawUserLoading |= chapter.IsInLoading;
            return !chapter.IsInReloading;
        }));

        Assert.True(chapter.IsLoaded);
        Assert.True(sawUserLoading);
        Assert.False(chapter.IsInLoading);
        Assert.Equal(0, progress[0]);
        Assert.Equal(100, progress[^1]);
        // Comparing with the sorted list proves that progress never moved backwards; repeated
        // values are allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(["started", "settings", "finished"], events);
        Assert.Equal(
            [
                "Pellmor.DownloadAndCache Caching.ready",
                "Pellmor.DownloadAndCache LoadManifest true",
                "Pellmor.DownloadAndCache currentWebRequest = Engine.Packages.PackageRequest",
                "Pellmor.DownloadAndCache currentWebRequest true",
                "Pellmor: Bundle loaded successfully",
            ],
            cap.Lines.Where(l => l.StartsWith("Pellmor", StringComparison.Ordinal)));
        var version = content.Package("f1c2").Version;
        Assert.Equal(version, chapter.Version);
        Assert.True(app.SaveSystem.Read("f1c2_IsLoaded", false));
        Assert.Equal(version.ToString(), app.SaveSystem.Read("f1c2_Version", "absent"));
        var pages = chapter.ChapterSettings!.Pages;
        Assert.Equal(3, pages.Length);
        Assert.All(pages, p => Assert.Equal(new System.Numerics.Vector2(40, 64), p.Size));
        Assert.Equal("Chapter_f1c2_en", chapter.ChapterSettings.Name);
    }

    [Fact]
    public async Task Chapter_downloaded_earlier_opens_from_the_cache_at_the_next_start_with_the_server_stopped()
    {
        // The first run is over and disposed here, so all that the second run can use is what it
        // left in the folder.
        DownloadInFirstRun("f1c2", 1, 2);
        await content.StopServerAsync();

        using var app = new AppFixture(folder);
        // Capture starts before the build because the load of a chapter saved as loaded begins by
        // itself at startup.
        using var cap = Log.Capture();
        app.BuildContent(content.Catalog, content.BaseAddress);
        var chapter = app.Chapter(1, 2);
        var sawUserLoading = false;
        Assert.True(app.Until(() =>
        {
            sawUserLoading |= chapter.IsInLoading;
            return !chapter.IsInReloading;
        }));

        Assert.True(chapter.IsLoaded);
        Assert.False(sawUserLoading);
        Assert.Equal(3, chapter.ChapterSettings!.Pages.Length);
        Assert.Equal(content.Package("f1c2").Version, chapter.Version);
        // With the server stopped the manifest request fails, and a log line apart from the
        // Pellmor steps must name the file.
        Assert.Contains(cap.Lines, l => l.Contains("book1_chapter2_en.manifest", StringComparison.Ordinal) && !l.StartsWith("Pellmor", StringComparison.Ordinal));
        Assert.False(app.Chapter(2, 1).IsInReloading);
        Assert.False(app.Chapter(2, 1).IsLoaded);
    }

    [Fact]
    public void Manifest_that_is_not_a_hash_keeps_the_saved_version_and_the_cached_package_loads()
    {
        DownloadInFirstRun("f1c2", 1, 2);
        // The server now answers the manifest request with a page of HTML. That cannot be read as
        // a version, so the version saved by the first run must be used to find the package in the
        // cache.
        File.WriteAllText(content.Package("f1c2").ManifestPath, "<html>maintenance</html>");

        using var app = new AppFixture(folder);
        using var cap = Log.Capture();
        app.BuildContent(content.Catalog, content.BaseAddress);
        var chapter = app.Chapter(1, 2);
        Assert.True(app.Until(() => !chapter.IsInReloading));

        Assert.True(chapter.IsLoaded);
        Assert.Equal(content.Package("f1c2").Version, chapter.Version);
        Assert.True(cap.Contains("the manifest is not a version hash"));
    }

    [Fact]
    public void New_hash_in_the_manifest_at_start_downloads_the_new_version_silently_and_saves_it()
    {
        var first = DownloadInFirstRun("f1c2", 1, 2);
        // Publishing a new edition changes the package and so its hash, which is how the next
        // start notices that the cached version is out of date.
        content.NewEdition("f1c2");
        var second = content.Package("f1c2").Version;
        Assert.NotEqual(first, second);

        using var app = new AppFixture(folder);
        app.BuildContent(content.Catalog, content.BaseAddress);
        var chapter = app.Chapter(1, 2);
        // The handlers are attached after the build, and no user asked for this load: the test
        // expects settings and finished but no started, and IsInLoading stays false.
        var events = Record(chapter);
        var sawUserLoading = false;
        Assert.True(app.Until(() =>
        {
            sawUserLoading |= chapter.IsInLoading;
            return !chapter.IsInReloading;
        }));

        Assert.True(chapter.IsLoaded);
        Assert.False(sawUserLoading);
        Assert.Equal(["settings", "finished"], events);
        Assert.Equal(second, chapter.Version);
        Assert.Equal(second.ToString(), app.SaveSystem.Read("f1c2_Version", "absent"));
        Assert.Contains(second, PackageLocations.Current.Cache.CachedVersions("book1_chapter2_en"));
    }

    /// <summary>
    /// What is broken before a load: the whole server, only the package file, or the package's
    /// bytes with the manifest left as it was.
    /// </summary>
    public enum Fault
    {
        ServerStopped,
        PackageMissing,
        PackageDamaged,
    }

    [Theory]
    [InlineData(Fault.ServerStopped, ChapterLoadError.NoConnection)]
    [InlineData(Fault.PackageMissing, ChapterLoadError.NotFound)]
    [InlineData(Fault.PackageDamaged, ChapterLoadError.DamagedPackage)]
    public async Task Failed_request_keeps_the_state_clears_both_flags_and_a_later_request_starts_afresh(Fault fault, ChapterLoadError expected)
    {
        using var app = Start();
        var chapter = app.Chapter(1, 2);
        var package = content.PackageFile("f1c2");
        switch (fault)
        {
            case Fault.ServerStopped:
                await content.StopServerAsync();
                break;
            case Fault.PackageMissing:
                File.Delete(package);
                break;
            case Fault.PackageDamaged:
                var bytes = File.ReadAllBytes(package);
                // Flipping the bits of the middle byte keeps the length but changes the content,
                // for example 0x0F becomes 0xF0, so the file no longer matches the hash its
                // manifest gives.
                bytes[bytes.Length / 2] ^= 0xFF;
                File.WriteAllBytes(package, bytes);
                break;
        }

        var events = Record(chapter);
        using var cap = Log.Capture();
        chapter.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() => !chapter.IsInReloading));

        // A failed load raises neither settings nor finished; the test learns of its end by
        // watching IsInReloading.
        Assert.Equal(["started"], events);
        Assert.False(chapter.IsLoaded);
        Assert.False(chapter.IsInLoading);
        Assert.Equal(0, chapter.LoadingProgress);
        Assert.Equal(expected, chapter.LastLoadError);
        Assert.Equal("absent", app.SaveSystem.Read("f1c2_Version", "absent"));
        Assert.Empty(PackageLocations.Current.Cache.CachedVersions("book1_chapter2_en"));
        // Without a manifest and with no saved version, nothing could check the package: it is not requested.
        Assert.Equal(fault != Fault.ServerStopped, cap.Contains("Pellmor.DownloadAndCache currentWebRequest true"));
        Assert.False(cap.Contains("Pellmor: Bundle loaded successfully"));

        // The same chapter object is used for the retry, so the restarted server has to answer at
        // the address the content was built with. The file faults are undone by publishing again.
        if (fault == Fault.ServerStopped)
        {
            await content.StartServerAsync();
        }
        else
        {
            content.Republish();
        }

        events.Clear();
        chapter.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() => !chapter.IsInReloading));
        Assert.True(chapter.IsLoaded);
        Assert.Equal(ChapterLoadError.None, chapter.LastLoadError);
        Assert.Equal(100, chapter.LoadingProgress);
        Assert.Equal(["started", "settings", "finished"], events);
        Assert.True(app.SaveSystem.Read("f1c2_IsLoaded", false));
    }

    [Fact]
    public void Deletion_unloads_and_removes_every_cached_version_then_the_next_request_downloads_again()
    {
        using var app = Start();
        var chapter = app.Chapter(1, 2);
        chapter.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() => chapter.IsLoaded));
        // The array is kept because ChapterSettings is null after the deletion, and a page is
        // loaded first so that there is a texture to release.
        var pages = chapter.ChapterSettings!.Pages;
        pages[0].Request();
        Assert.True(app.Until(() => pages[0].IsReady));
        var cache = PackageLocations.Current.Cache;
        Assert.NotEmpty(cache.CachedVersions("book1_chapter2_en"));
        var events = Record(chapter);

        // ClearCache takes effect at once: no frame is run before the flags, the cache, the saved
        // value and the page are checked.
        chapter.ClearCache();

        Assert.False(chapter.IsLoaded);
        Assert.Null(chapter.ChapterSettings);
        Assert.Equal(["settings"], events);
        Assert.Empty(cache.CachedVersions("book1_chapter2_en"));
        // The default is true here, so a false answer can only come from a stored value, not from
        // a missing key.
        Assert.False(app.SaveSystem.Read("f1c2_IsLoaded", true));
        Assert.Null(pages[0].Texture);
        Assert.Equal(PageImageState.Unloaded, pages[0].State);

        using var cap = Log.Capture();
        chapter.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() => !chapter.IsInReloading));
        Assert.True(chapter.IsLoaded);
        Assert.True(cap.Contains("Pellmor: Bundle loaded successfully"));
        Assert.NotEmpty(cache.CachedVersions("book1_chapter2_en"));
    }

    [Fact]
    public void Second_load_while_one_runs_is_ignored()
    {
        using var app = Start();
        var chapter = app.Chapter(1, 2);
        using var cap = Log.Capture();
        chapter.LoadAssetBundles(isSilent: false);
        // Both extra requests arrive while the first load runs and are dropped, not queued. Hence
        // one "Caching.ready" line and two "is already loading" lines for three calls.
        chapter.LoadAssetBundles(isSilent: false);
        chapter.ReloadAssetBundle();
        Assert.True(app.Until(() => !chapter.IsInReloading));

        Assert.True(chapter.IsLoaded);
        Assert.Equal(1, cap.Count("Pellmor.DownloadAndCache Caching.ready"));
        Assert.Equal(2, cap.Count("is already loading"));
    }

    [Fact]
    public void Language_reload_goes_chapter_by_chapter_and_raises_ChaptersReloaded_once_after_the_last()
    {
        using var app = Start();
        var downloaded = app.Chapter(1, 2);
        downloaded.LoadAssetBundles(isSilent: false);
        var preloaded = app.Chapter(1, 1);
        // The preloaded chapter gets loaded without being asked, so the test waits for both.
        // Chapters f1c3 and f2c1 stay unloaded, which is why they are missing from the expected
        // reload order.
        Assert.True(app.Until(() => downloaded.IsLoaded && preloaded.IsLoaded));
        var system = app.Add<ChapterLoadingSystem>("ChapterLoadingSystem");
        var order = new List<string>();
        var settingsChanged = new Dictionary<string, int>();
        foreach (var book in new[] { app.Book(1), app.Book(2) })
        {
            foreach (var chapter in book.chapters)
            {
                var key = chapter.ChapterKey;
                chapter.SettingsChanged += () => settingsChanged[key] = settingsChanged.GetValueOrDefault(key) + 1;
                chapter.ChapterLoadingStarted += () => order.Add(key + " started");
                chapter.ChapterLoadingFinished += () => order.Add(key + " finished");
            }
        }

        system.ChaptersReloaded += () => order.Add("reloaded");

        app.Settings.Language = ComicReader.Core.LanguageKind.Russian;
        // Changing the language tells each chapter once, loaded or not, and the names follow
        // before any package has been reloaded.
        Assert.All(new[] { "f1c1", "f1c2", "f1c3", "f2c1" }, key => Assert.Equal(1, settingsChanged[key]));
        Assert.Equal("Chapter 2 ru", downloaded.Name);
        Assert.Equal("Book 1 ru", app.Book(1).Name);

        system.ReloadChapters();
        Assert.True(system.IsInLoading);
        Assert.True(app.Until(() => !system.IsInLoading));

        Assert.Equal(["f1c1 started", "f1c1 finished", "f1c2 started", "f1c2 finished", "reloaded"], order);
        Assert.Equal("Chapter_f1c1_ru", preloaded.ChapterSettings!.Name);
        Assert.True(downloaded.IsLoaded);
        Assert.Equal("Chapter_f1c2_ru", downloaded.ChapterSettings!.Name);
        Assert.Empty(system.KeptInTheirLanguage);
        // Extra frames give a repeated reloaded event the chance to appear before it is counted.
        app.Frames(5);
        Assert.Single(order, "reloaded");
    }

    [Fact]
    public void Language_change_fetches_the_new_package_before_it_removes_the_old_one()
    {
        using var app = Start();
        var chapter = app.Chapter(1, 2);
        chapter.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() => chapter.IsLoaded));
        var system = app.Add<ChapterLoadingSystem>("ChapterLoadingSystem");
        var cache = PackageLocations.Current.Cache;
        var russian = content.Package("f1c2", "Russian").Version;

        app.Settings.Language = ComicReader.Core.LanguageKind.Russian;
        system.ReloadChapters();
        // Both counters are updated once per frame. They stay at zero only if the old package
        // remains until the new one is cached and the chapter remains readable throughout, which a
        // check at the end alone would miss.
        var framesWithoutAPackage = 0;
        var framesUnreadable = 0;
        Assert.True(app.Until(() =>
        {
            var english = cache.IsCached("book1_chapter2_en", VersionHash.Zero);
            framesWithoutAPackage += english || cache.IsCached("book1_chapter2_ru", VersionHash.Zero) ? 0 : 1;
            framesUnreadable += chapter.IsLoaded ? 0 : 1;
            return !system.IsInLoading;
        }));

        Assert.Equal(0, framesWithoutAPackage);
        Assert.Equal(0, framesUnreadable);
        Assert.Equal(ComicReader.Core.LanguageKind.Russian, chapter.PackageLanguage);
        Assert.Equal("Chapter_f1c2_ru", chapter.ChapterSettings!.Name);
        Assert.Equal(3, chapter.ChapterSettings.Pages.Length);
        Assert.Equal([russian], cache.CachedVersions("book1_chapter2_ru"));
        Assert.False(cache.IsCached("book1_chapter2_en", VersionHash.Zero));
        Assert.Equal(russian.ToString(), app.SaveSystem.Read("f1c2_Version", "absent"));
        Assert.True(app.SaveSystem.Read("f1c2_IsLoaded", false));
    }

    [Theory]
    [InlineData(Fault.ServerStopped, ChapterLoadError.NoConnection)]
    [InlineData(Fault.PackageMissing, ChapterLoadError.NotFound)]
    public async Task Language_change_that_cannot_be_served_keeps_the_chapter_readable_and_switching_back_downloads_nothing(Fault fault, ChapterLoadError expected)
    {
        using var app = Start();
        var chapter = app.Chapter(1, 2);
        chapter.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() => chapter.IsLoaded));
        var english = chapter.Version;
        var system = app.Add<ChapterLoadingSystem>("ChapterLoadingSystem");
        var cache = PackageLocations.Current.Cache;
        if (fault == Fault.ServerStopped)
        {
            await content.StopServerAsync();
        }
        else
        {
            File.Delete(content.PackageFile("f1c2", "Russian"));
        }

        app.Settings.Language = ComicReader.Core.LanguageKind.Russian;
        system.ReloadChapters();
        Assert.True(app.Until(() => !system.IsInLoading));

        // The failure is told by the system, which lists the kept chapter and the reason, while
        // the chapter goes on with its English package and version.
        Assert.True(chapter.IsLoaded);
        Assert.True(chapter.IsInOtherLanguage);
        Assert.Equal(ComicReader.Core.LanguageKind.English, chapter.PackageLanguage);
        Assert.Equal("Chapter_f1c2_en", chapter.ChapterSettings!.Name);
        Assert.Equal([chapter], system.KeptInTheirLanguage);
        Assert.Equal(expected, system.KeptReason);
        Assert.Equal(english, chapter.Version);
        Assert.Equal(english.ToString(), app.SaveSystem.Read("f1c2_Version", "absent"));
        Assert.Equal([english], cache.CachedVersions("book1_chapter2_en"));

        // Capture starts only here so that the failed attempt's requests are not counted. The
        // English package never left the cache, so going back needs no request, even in the case
        // where the server is still stopped.
        using var cap = Log.Capture();
        app.Settings.Language = ComicReader.Core.LanguageKind.English;
        system.ReloadChapters();
        Assert.True(app.Until(() => !system.IsInLoading));
        Assert.False(cap.Lines.Any(l => l.Contains("currentWebRequest", StringComparison.Ordinal)), string.Join("\n", cap.Lines));
        Assert.True(chapter.IsLoaded);
        Assert.False(chapter.IsInOtherLanguage);
        Assert.Empty(system.KeptInTheirLanguage);
        Assert.Equal("Chapter_f1c2_en", chapter.ChapterSettings!.Name);
    }

    [Fact]
    public void Chapter_published_in_one_language_is_read_in_it_whatever_the_interface_language_and_a_change_fetches_nothing()
    {
        // The catalog's dictionaries are edited in place before the app is built. Chapter 2 is
        // left with Russian alone, and the book loses its English name but keeps the Russian and
        // Ukrainian ones.
        var book = content.Catalog.Arcs[0].Books[0];
        var languages = book.Chapters[1].Languages;
        languages.Remove("English");
        languages.Remove("Ukrainian");
        book.Names.Remove("English");
        using var app = Start();
        var chapter = app.Chapter(1, 2);
        Assert.Equal("Chapter 2 ru", chapter.Name);
        Assert.Equal("Book 1 ru", app.Book(1).Name);
        chapter.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() => !chapter.IsInReloading));
        Assert.True(chapter.IsLoaded);
        Assert.Equal("Chapter_f1c2_ru", chapter.ChapterSettings!.Name);
        var system = app.Add<ChapterLoadingSystem>("ChapterLoadingSystem");

        using var cap = Log.Capture();
        app.Settings.Language = ComicReader.Core.LanguageKind.Ukrainian;
        system.ReloadChapters();
        Assert.True(app.Until(() => !system.IsInLoading));

        // Russian is the only language the chapter has, so showing it under a Ukrainian interface
        // does not count as kept or as another language.
        Assert.Empty(system.KeptInTheirLanguage);
        Assert.True(chapter.IsLoaded);
        Assert.False(chapter.IsInOtherLanguage);
        Assert.DoesNotContain(cap.Lines, l => l.Contains("book1_chapter2", StringComparison.Ordinal));
        // The book picks its name from its own languages, so it does turn Ukrainian.
        Assert.Equal("Book 1 uk", app.Book(1).Name);
    }

    [Fact]
    public async Task Chapter_kept_in_its_language_opens_in_it_at_the_next_start_and_switches_once_the_server_answers()
    {
        // After this download, three more runs follow in the same folder. The first chooses
        // Ukrainian without a server, the second starts still offline, and the third starts with
        // the server back.
        DownloadInFirstRun("f1c2", 1, 2);
        await content.StopServerAsync();
        using (var app = Start())
        {
            var chapter = app.Chapter(1, 2);
            Assert.True(app.Until(() => chapter.IsLoaded));
            var system = app.Add<ChapterLoadingSystem>("ChapterLoadingSystem");
            app.Settings.Language = ComicReader.Core.LanguageKind.Ukrainian;
            system.ReloadChapters();
            Assert.True(app.Until(() => !system.IsInLoading));
            Assert.Equal(ComicReader.Core.LanguageKind.English, chapter.PackageLanguage);
        }

        using (var app = Start())
        {
            var chapter = app.Chapter(1, 2);
            // The language choice was saved, so this run wants Ukrainian, but the cache has only
            // the English package and that is opened instead.
            Assert.Equal(ComicReader.Core.LanguageKind.Ukrainian, app.Settings.Language);
            Assert.True(app.Until(() => !chapter.IsInReloading));
            Assert.True(chapter.IsLoaded);
            Assert.Equal("Chapter_f1c2_en", chapter.ChapterSettings!.Name);
        }

        await content.StartServerAsync();
        using (var app = Start())
        {
            var chapter = app.Chapter(1, 2);
            // No reload is requested here: the load at startup reaches the server, fetches the
            // Ukrainian package and drops the English one.
            Assert.True(app.Until(() => !chapter.IsInReloading));
            Assert.True(chapter.IsLoaded);
            Assert.Equal("Chapter_f1c2_uk", chapter.ChapterSettings!.Name);
            var cache = PackageLocations.Current.Cache;
            Assert.False(cache.IsCached("book1_chapter2_en", VersionHash.Zero));
            Assert.Equal([content.Package("f1c2", "Ukrainian").Version], cache.CachedVersions("book1_chapter2_uk"));
        }
    }

    [Fact]
    public void Preloaded_chapter_is_readable_without_any_network_and_saves_nothing()
    {
        using var app = new AppFixture(folder, offline: true);
        // The content server was started at another address and the app is offline, so the package
        // can only come from StreamingAssets.
        app.BuildContent(content.Catalog, new Uri("http://127.0.0.1:9/"));
        var chapter = app.Chapter(1, 1);
        Assert.True(chapter.IsPreloaded);
        Assert.True(app.Until(() => !chapter.IsInReloading, maxFrames: 10));

        Assert.True(chapter.IsLoaded);
        Assert.Equal(3, chapter.ChapterSettings!.Pages.Length);
        Assert.Equal("absent", app.SaveSystem.Read("f1c1_Version", "absent"));
        Assert.Equal("absent", app.SaveSystem.Read("f1c1_NotificationId", "absent"));
        Assert.Equal(100, chapter.LoadingProgress);
    }

    [Theory]
    [InlineData("missing", "could not be opened")]
    [InlineData("another chapter's", "has no ChapterSettings asset 'Chapter_f1c1")]
    public void Preloaded_package_that_cannot_be_opened_still_ends_the_load_with_a_log_line(string package, string reason)
    {
        // The installed package is removed or replaced before the app starts, since preloaded
        // chapters are opened at startup.
        var file = Path.Combine(AppFixture.InstallPathOf(folder), "StreamingAssets", content.Catalog.Arcs[0].Books[0].Chapters[0].Languages["English"].Package);
        File.Delete(file);
        if (package != "missing")
        {
            // A well-formed package that holds a chapter of another name: the file opens, but the
            // lookup of the ChapterSettings asset fails. Both rows end as DamagedPackage and
            // differ only in the log text.
            new ContentKit.Packaging.PackageWriter().AddChapter("Chapter_other", [new ContentKit.Packaging.PageImage("page_001.png", TestImages.Png(8, 8))]).WriteTo(file);
        }

        using var cap = Log.Capture();
        using var app = new AppFixture(folder, offline: true);
        app.BuildContent(content.Catalog, content.BaseAddress);
        var chapter = app.Chapter(1, 1);
        app.Frames(2);

        Assert.False(chapter.IsInReloading);
        Assert.False(chapter.IsLoaded);
        Assert.Equal(ChapterLoadError.DamagedPackage, chapter.LastLoadError);
        Assert.Contains(cap.Lines, l => l.StartsWith("Pellmor: preloaded package ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));

        // Refused in words, not by the load failing.
        Assert.False(cap.Contains("Routine on "), string.Join("\n", cap.Lines));
    }

    [Fact]
    public void ClearCache_of_a_preloaded_chapter_unloads_it_and_deletes_nothing()
    {
        using var app = new AppFixture(folder, offline: true);
        app.BuildContent(content.Catalog, content.BaseAddress);
        var chapter = app.Chapter(1, 1);
        Assert.True(app.Until(() => chapter.IsLoaded, maxFrames: 10));
        var file = Path.Combine(app.StreamingAssets, content.Catalog.Arcs[0].Books[0].Chapters[0].Languages["English"].Package);

        // For a preloaded chapter this only unloads: the file belongs to the install and must
        // remain, as the reload below opens it again.
        chapter.ClearCache();

        Assert.False(chapter.IsLoaded);
        Assert.True(File.Exists(file));
        Assert.Equal("absent", app.SaveSystem.Read("f1c1_Version", "absent"));
        var events = Record(chapter);
        chapter.ReloadAssetBundle();
        Assert.True(app.Until(() => chapter.IsLoaded, maxFrames: 10));

        // Opened again from the install, it tells its row as a download does.
        Assert.Equal(["started", "settings", "finished"], events);
    }

    /// <summary>
    /// The first two bodies are served as they are and cannot be read as a hash. The word deleted
    /// is a marker for removing the file, which gives NotFound instead of BadManifest.
    /// </summary>
    [Theory]
    [InlineData("<html>maintenance</html>", ChapterLoadError.BadManifest)]
    [InlineData("", ChapterLoadError.BadManifest)]
    [InlineData("deleted", ChapterLoadError.NotFound)]
    public void Without_a_known_version_a_manifest_that_is_not_a_hash_fails_the_load_and_no_package_is_taken_unchecked(string body, ChapterLoadError expected)
    {
        var manifest = content.Package("f1c2").ManifestPath;
        if (body == "deleted")
        {
            File.Delete(manifest);
        }
        else
        {
            File.WriteAllText(manifest, body);
        }

        using var app = Start();
        var chapter = app.Chapter(1, 2);
        using var cap = Log.Capture();
        chapter.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() => !chapter.IsInReloading));

        Assert.False(chapter.IsLoaded);
        Assert.False(chapter.IsInLoading);
        Assert.Equal(expected, chapter.LastLoadError);
        // The load ends before the package is asked for, because there is no saved version to
        // check it by either.
        Assert.False(cap.Contains("Pellmor.DownloadAndCache currentWebRequest true"));
        Assert.Empty(PackageLocations.Current.Cache.CachedVersions("book1_chapter2_en"));
    }

    [Fact]
    public void A_manifest_that_says_0_on_purpose_takes_the_package_under_its_real_hash_and_logs_it()
    {
        // Unlike an unreadable manifest, a literal 0 is accepted although no version is known. The
        // package is then stored under its published version, not under zero.
        File.WriteAllText(content.Package("f1c2").ManifestPath, "0");

        using var app = Start();
        var chapter = app.Chapter(1, 2);
        using var cap = Log.Capture();
        chapter.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() => !chapter.IsInReloading));

        Assert.True(chapter.IsLoaded);
        Assert.Equal([content.Package("f1c2").Version], PackageLocations.Current.Cache.CachedVersions("book1_chapter2_en"));
        Assert.True(cap.Contains("the manifest names the zero hash"));
    }

    [Fact]
    public void A_package_without_the_chapter_is_not_kept_and_the_chapter_is_not_marked_loaded()
    {
        var published = content.Package("f1c2");
        // The manifest is rewritten to the hash of the replacement, so the package passes the
        // version check and is refused only because its index names another chapter.
        var stranger = new ZipBuilder().AddIndex("SomeOtherChapter", "1.jpg")
            .Add("1.jpg", TestImages.Jpeg()).Build();
        File.WriteAllBytes(published.PackagePath, stranger);
        File.WriteAllText(published.ManifestPath, VersionHash.FromSha256(stranger).ToString());

        using var app = Start();
        var chapter = app.Chapter(1, 2);
        var events = Record(chapter);
        using var cap = Log.Capture();
        chapter.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() => !chapter.IsInReloading));

        Assert.False(chapter.IsLoaded);
        Assert.Equal(ChapterLoadError.MissingChapter, chapter.LastLoadError);
        Assert.Equal(["started"], events);
        // Getting the default back shows that no loaded flag was written.
        Assert.Equal("absent", app.SaveSystem.Read("f1c2_IsLoaded", "absent"));
        Assert.Empty(PackageLocations.Current.Cache.CachedVersions("book1_chapter2_en"));
        Assert.True(cap.Contains("has no ChapterSettings asset 'Chapter_f1c2_en'"));
    }

    [Fact]
    public void A_cached_page_that_passes_its_check_but_does_not_decode_drops_the_package_and_is_reported_as_such()
    {
        var version = DownloadInFirstRun("f1c2", 1, 2);
        // The cached file is named after its version. Single fails the test if the folder holds
        // none or more than one, so the edit below cannot hit the wrong copy.
        var file = Directory.EnumerateFiles(folder, version + VersionedCache.PackageExtension, SearchOption.AllDirectories).Single();
        // Entry 2 is the image of the second page, which the test asks for as Pages[1] and sees
        // reported as page number 2.
        RewriteWithTruncatedEntry(file, entryIndex: 2);

        using var app = Start();
        var chapter = app.Chapter(1, 2);
        Assert.True(app.Until(() => chapter.IsLoaded));
        var reports = new List<DamagedPageReport>();
        DamagedPackageReports.Of(app.Runtime).Reported += reports.Add;
        using var cap = Log.Capture();

        // Asking for one bad page brings down the whole chapter: it is unloaded, its cached
        // package is removed and the saved flag becomes false.
        chapter.ChapterSettings!.Pages[1].Request();
        Assert.True(app.Until(() => !chapter.IsLoaded));

        var report = Assert.Single(reports);
        Assert.Same(chapter, report.Chapter);
        Assert.Equal(2, report.PageNumber);
        Assert.Equal(PageDamage.DoesNotDecode, report.Damage);
        Assert.Equal(ChapterLoadError.DamagedPackage, chapter.LastLoadError);
        Assert.Empty(PackageLocations.Current.Cache.CachedVersions("book1_chapter2_en"));
        Assert.False(app.SaveSystem.Read("f1c2_IsLoaded", true));
        Assert.True(cap.Contains("package is damaged and was removed"));
    }

    /// <summary>Rewrites a package with one entry cut short; its CRC is that of the cut bytes, so only a decode finds it.</summary>
    private static void RewriteWithTruncatedEntry(string path, int entryIndex)
    {
        // Entries are read into memory and the archive is closed before writing, since the new
        // package goes to the same path. The list keeps the entry order, on which entryIndex
        // depends.
        var entries = new List<(string Name, byte[] Data)>();
        using (var archive = System.IO.Compression.ZipFile.OpenRead(path))
        {
            foreach (var entry in archive.Entries)
            {
                using var stream = entry.Open();
                var data = new MemoryStream();
                stream.CopyTo(data);
                entries.Add((entry.FullName, data.ToArray()));
            }
        }

        var cut = entries[entryIndex];
        // Keeps the first three fifths in whole numbers: 1000 bytes become 600, and 7 become 4.
        entries[entryIndex] = (cut.Name, cut.Data[..(cut.Data.Length * 3 / 5)]);
        var zip = new ZipBuilder();
        foreach (var (name, data) in entries)
        {
            zip.Add(name, data, deflate: name == PackageIndex.EntryName);
        }

        zip.WriteTo(path);
    }

    /// <summary>
    /// Notes the chapter's events in the order they are raised. It sees only what happens after the
    /// call, so tests attach it before the step they examine.
    /// </summary>
    private static List<string> Record(ChapterModel chapter)
    {
        var events = new List<string>();
        chapter.ChapterLoadingStarted += () => events.Add("started");
        chapter.SettingsChanged += () => events.Add("settings");
        chapter.ChapterLoadingFinished += () => events.Add("finished");
        return events;
    }

    /// <summary>
    /// Starts the app on the shared folder, builds the content with its images and runs one frame.
    /// The caller disposes the fixture, which ends that run.
    /// </summary>
    private AppFixture Start()
    {
        var app = new AppFixture(folder);
        app.BuildContent(content.Catalog, content.BaseAddress, CatalogHierarchyBuilder.FolderImages(content.ContentRoot));
        app.Frames(1);
        return app;
    }

    /// <summary>One run of the app in which the user downloads a chapter; returns the version saved.</summary>
    private VersionHash DownloadInFirstRun(string key, int book, int number)
    {
        // Disposing the app at the end of the method closes this run; the cached package and saved
        // values stay in the folder for the next one. The key only labels a failed assertion.
        using var app = Start();
        var chapter = app.Chapter(book, number);
        chapter.LoadAssetBundles(isSilent: false);
        Assert.True(app.Until(() => !chapter.IsInReloading));
        Assert.True(chapter.IsLoaded, key);
        return chapter.Version;
    }
}
