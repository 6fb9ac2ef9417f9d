using System.Globalization;
using System.Numerics;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Menu;
using ComicReader.Scenes;
using ComicReader.Tests.Content;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Localization;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

namespace ComicReader.Tests.Library;

/// <summary>
/// The library as the menu scene has it, headless: the real Game object, platform services over a data
/// folder, the fixture content served by a real loopback server, and a scene built by the library
/// builder with the real menu root, HUD controller, frog and delete-confirmation popup around it.
/// </summary>
internal sealed class LibraryFixture : IAsyncDisposable
{
    private readonly SceneObject gameObject;
    private FixtureContent content = null!;

    private readonly bool keepFolder;

    private LibraryFixture(string folder, DateTime start, bool tutorialDone, bool offline, bool keepFolder)
    {
        this.keepFolder = keepFolder;
        Log.SetConsoleEnabled(false);
        Folder = folder;
        Directory.CreateDirectory(Folder);
        Clock = new ManualClock(start);
        Host = new HeadlessHost(new Vector2(540, 960), clock: Clock);
        Runtime = new Runtime(Host);
        var preferences = Preferences.InFolder(Folder, Clock);
        Platform = new AppPlatform
        {
            Paths = new DataPaths(Folder, AppFixture.InstallPathOf(Folder)),
            Preferences = preferences,
            Localization = new LocalizationService(preferences, AppFixture.AssetsFolder("Localization"), CultureInfo.InvariantCulture, "English"),
            Analytics = new AnalyticsLog(Folder, Clock),
            Notifications = new NotificationService(Folder, Clock, new TestPlatform.RecordingProcessStarter()),
            Reachability = new Reachability(offline, new Uri("http://127.0.0.1/"), () => true),
            Links = new LinkOpener(new TestPlatform.RecordingProcessStarter()),
        };
        AppPlatform.Install(Platform);
        if (tutorialDone)
        {
            foreach (var step in new[] { "Info", "Load", "Delete" })
            {
                preferences.SetInt("Tutorial_" + step, 1);
            }

            preferences.Save();
        }

        gameObject = SceneObject.Instantiate(GameTemplate.Build());
    }

    public string Folder { get; }

    public ManualClock Clock { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime { get; }

    public AppPlatform Platform { get; }

    public FixtureContent Content => content;

    public MenuRoot Root => Game.MenuRoot ?? throw new InvalidOperationException("The menu root did not wake.");

    public SnapScrollView Carousel { get; private set; } = null!;

    public ChapterSelector Selector { get; private set; } = null!;

    public ChaptersTutorialPopupController Tutorial { get; private set; } = null!;

    public ChapterTutorialQueueHandler Queue => Tutorial._queueHandler!;

    public HudController Hud { get; private set; } = null!;

    public FrogController Frog { get; private set; } = null!;

    public DeleteConfirmPopupController DeletePopup { get; private set; } = null!;

    public MessageToast Toast { get; private set; } = null!;

    public SceneObject Scene { get; private set; } = null!;

    public IReadOnlyList<Mode> Modes => Root.Modes;

    /// <summary>Starts the app over a fresh folder (or <paramref name="folder"/>, the next start of the same install).</summary>
    /// <param name="serveThrough">Given the published content, the address the app is to download it from instead of the content server.</param>
    /// <param name="extraChapters">Chapters added to book 2 after its own ("Chapter N en", keys f2cN), all reading book 2 chapter 1's package.</param>
    /// <param name="extraBooks">Books added after book 2 (numbers 3, 4, …, "Book N en"), each with one chapter reading book 2 chapter 1's package.</param>
    public static async Task<LibraryFixture> StartAsync(
        string? folder = null, bool tutorialDone = true, bool offline = false, string? missingImage = null, bool keepFolder = false, Func<FixtureContent, Uri>? serveThrough = null,
        int extraChapters = 0, int extraBooks = 0)
    {
        var f = new LibraryFixture(folder ?? TestRun.NewFolderPath(), AppFixture.DefaultStart, tutorialDone, offline, keepFolder);
        f.content = new FixtureContent(Path.Combine(f.Folder, "published"), Path.Combine(AppFixture.InstallPathOf(f.Folder), "StreamingAssets"), AppFixture.DefaultStart);
        Extend(f.content, extraChapters, extraBooks);
        var address = await f.content.StartServerAsync();
        if (serveThrough is not null)
        {
            address = serveThrough(f.content);
        }

        var images = CatalogHierarchyBuilder.FolderImages(f.content.ContentRoot);
        f.BuildScene(address, name => missingImage is not null && name.Contains(missingImage, StringComparison.Ordinal) ? null : images(name));
        return f;
    }

    /// <summary>The book's button, its page made when the carousel had not come near it yet.</summary>
    private static void Extend(FixtureContent content, int extraChapters, int extraBooks)
    {
        var books = content.Catalog.Arcs[0].Books;
        var second = books.Single(b => b.Number == 2);
        var template = second.Chapters[0];

        // Each copy has a package of its own name (packages are cached by name): the same bytes under it.
        string CopyFile(string address, int book, int number)
        {
            var copy = address.Replace("book2_chapter1", $"book{book}_chapter{number}", StringComparison.Ordinal);
            var from = Path.Combine(content.ContentRoot, address);
            if (File.Exists(from))
            {
                File.Copy(from, Path.Combine(content.ContentRoot, copy), overwrite: true);
            }

            return copy;
        }

        ContentKit.Catalog.CatalogChapter Copy(int book, int number) => template with
        {
            Number = number,
            Key = $"f{book}c{number}",
            Languages = template.Languages.ToDictionary(l => l.Key, l => l.Value with
            {
                Name = $"Chapter {number} {FixtureContent.Code(l.Key)}",
                Package = CopyFile(l.Value.Package, book, number),
                Manifest = CopyFile(l.Value.Manifest, book, number),
            }),
        };

        for (var n = 0; n < extraChapters; n++)
        {
            second.Chapters.Add(Copy(2, second.Chapters.Count + 1));
        }

        for (var n = 0; n < extraBooks; n++)
        {
            var number = books.Count + 1;
            books.Add(second with
            {
                Number = number,
                Names = second.Names.ToDictionary(l => l.Key, l => $"Book {number} {FixtureContent.Code(l.Key)}"),
                Chapters = [Copy(number, 1)],
            });
        }
    }

    public BookBtn Book(int number) => Selector.ButtonAt(Selector.PanelOf(number)) ?? throw new InvalidOperationException($"Book {number} has no page.");

    /// <summary>The row of a chapter, its list scrolled to show it (rows exist only near the view).</summary>
    public ChapterBtn Row(int book, int chapter) => Book(book).RowOf(chapter) ?? throw new InvalidOperationException($"Book {book} has no chapter {chapter}.");

    public ChapterModel Chapter(int book, int chapter) => Book(book).BookModel!.chapters[chapter - 1];

    public void Frames(int n = 1) => Runtime.RunFrames(n);

    /// <summary>Steps frames until the condition holds; loopback I/O completes on worker threads, so the bound is generous.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 6000) => Runtime.RunUntil(condition, maxFrames);

    /// <summary>Opens the carousel and a book's chapters panel through its button, and waits for the show clip to end.</summary>
    public BookBtn OpenBook(int number)
    {
        Root.OpenBooksScroll();
        Carousel.GoToPanel(number - 1, animate: false);
        var book = Book(number);
        book.BtnClicked();
        Assert.True(Until(() => !Root.IsBackLocked, 600));
        return book;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var scene in Runtime.Scenes.OpenScenes.ToArray())
        {
            foreach (var root in scene.GetRootObjects())
            {
                if (!root.IsDestroyed)
                {
                    EngineObject.DestroyImmediate(root);
                }
            }
        }

        if (!gameObject.IsDestroyed)
        {
            EngineObject.DestroyImmediate(gameObject);
        }

        Runtime.Dispose();
        Host.Dispose();
        Platform.Analytics.Dispose();
        Platform.Preferences.Dispose();
        AppPlatform.Uninstall(Platform);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await content.DisposeAsync();
        if (!keepFolder)
        {
            AppFixture.DeleteFolder(Folder);
        }
    }

    private void BuildScene(Uri contentBase, Func<string, byte[]?> images)
    {
        var theme = new UiTheme(Path.Combine(AppContext.BaseDirectory, "assets"), new SpriteLibrary(Path.Combine(Folder, "no-art")));
        Runtime.Scenes.SetBuildList([new SceneDefinition("LibraryTest", _ => Build(theme, contentBase, images))]);
        Runtime.Scenes.LoadSceneNow(0);
        Frames(2);
    }

    private void Build(UiTheme theme, Uri contentBase, Func<string, byte[]?> images)
    {
        var canvas = UiLayout.CreateCanvas("MenuCanvas");
        var ctx = new MenuSceneContext(theme, canvas);
        var contentRoot = CatalogHierarchyBuilder.Build(content.Catalog, contentBase, images, out var error)
            ?? throw new InvalidOperationException(error);
        contentRoot.SetActive(true);
        ctx.ContentRoot = contentRoot;

        var menuFeatures = UiLayout.Stretched(ctx.Screens, "MainMenu");

        var hudObject = UiLayout.Stretched(ctx.Hud, "Hud");
        var back = UiLayout.Stretched(hudObject, "BackButton");
        Hud = hudObject.AddComponent<HudController>(h =>
        {
            h.backButton = back;
            h.defaultSettings = new HudSettings { Name = "Default", SoundButtonEnabled = true };
        });

        var loading = UiLayout.Stretched(ctx.Popups, "LoadingPopup");
        var frogObject = UiLayout.Stretched(loading, "Frog");
        Frog = frogObject.AddComponent<FrogController>();
        frogObject.SetActive(false);

        var deleteObject = UiLayout.Stretched(ctx.Popups, "DeleteConfirmPopup");
        DeletePopup = deleteObject.AddComponent<DeleteConfirmPopupController>(p => p.mode = Mode.DeleteConfirmation);

        var toastObject = UiLayout.Stretched(ctx.Overlay, "MessageToast");
        Toast = toastObject.AddComponent<MessageToast>();
        toastObject.SetActive(false);

        LibraryBuilder.Build(ctx);
        Carousel = ctx.Find<SnapScrollView>()!;
        Selector = ctx.Find<ChapterSelector>()!;
        Tutorial = ctx.Find<ChaptersTutorialPopupController>()!;
        canvas.AddComponent<MenuRoot>(r =>
        {
            r.hudController = Hud;
            r.menuFeatures = menuFeatures;
            r.booksScroll = Carousel;
            r.tutorialController = Tutorial;
            r.messageToast = Toast;
        });
        canvas.AddComponent<DamagedChapterNotice>();
        Scene = canvas;
    }
}
