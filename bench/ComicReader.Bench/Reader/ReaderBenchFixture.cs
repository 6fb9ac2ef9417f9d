/*
 * Sets up one chapter and its reader in a temporary folder, then steps the engine by hand so that
 * benchmarks can time what the reader does. The constructor writes the package, wires selector,
 * reader and chapter together, and runs frames until the chapter has loaded, leaving the reader
 * disabled. A benchmark then calls Open, waits with FramesUntil on a condition such as Drawn, and
 * calls Close before opening again. Frames pass only when stepped here, while decoding goes on in
 * worker threads, so a wait has to keep running frames.
 */
using System.Numerics;
using ComicReader.Bench.Content;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Launch;
using ComicReader.Library;
using ComicReader.Reader;
using ComicReader.Scenes;
using ContentKit.Packaging;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Packages;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;

namespace ComicReader.Bench.Reader;

/// <summary>
/// The page reader on a headless engine over a real preloaded chapter of 1600 x 2560 JPEG pages: the real
/// platform services in a temporary folder, a real chapter model opening its package, the reader's page
/// template, and a chapter selector the reader reads the open chapter from.
/// </summary>
internal sealed class ReaderBenchFixture : IDisposable
{
    /// <summary>Distinct page pictures; longer chapters repeat them (decoding costs the same).</summary>
    private const int DistinctPages = 8;

    /// <summary>
    /// Static and lazy, so the pictures are made once per process, when the first package is
    /// written, and later fixtures reuse them.
    /// </summary>
    private static readonly Lazy<byte[][]> Pictures = new(() => Enumerable.Range(0, DistinctPages).Select(ContentBenchFixtures.ComicPage).ToArray());

    private readonly AppPlatform platform;

    public ReaderBenchFixture(int pages, int screenWidth = 540, int screenHeight = 960)
    {
        Log.SetConsoleEnabled(false);
        Folder = ContentBenchFixtures.NewFolder();
        Host = new HeadlessHost(new Vector2(screenWidth, screenHeight), clock: new ManualClock(new DateTime(2026, 3, 10, 12, 0, 0)));
        Runtime = new Runtime(Host);
        platform = PlatformBootstrap.Create(new AppOptions { DataDir = Path.Combine(Folder, "data") }, Host.Clock, AssetsRoot(), null);
        var install = Path.Combine(Folder, "install");
        var relative = "bench/chapter.pkg";
        // The chapter is given only the relative path, so the file has to lie under the install
        // folder's streaming assets, the root that PackageLocations is given below.
        var package = Path.Combine(install, StreamingAssetsPath.FolderName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(package)!);
        // Names count from 1 and pictures wrap at 8: index 9 becomes page010.jpg with picture 1.
        new PackageWriter().AddChapter("Chapter", Enumerable.Range(0, pages).Select(i => new PageImage($"page{i + 1:000}.jpg", Pictures.Value[i % DistinctPages]))).WriteTo(package);
        new PackageLocations(install, new VersionedCache(Path.Combine(Folder, "cache"))).Install(Runtime);

        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        var screens = new SceneObject("Screens", canvas, rect: true);
        screens.RectTransform!.Stretch();
        Selector = screens.AddComponent<ChapterSelector>();
        var readerObject = new SceneObject("PagesScroll", screens, rect: true);
        readerObject.RectTransform!.Stretch();
        // Disabled before the reader component is added, so the reader first becomes active in
        // Open, when the selector already has its chapter.
        readerObject.SetActive(false);
        var template = ReaderBuilder.PageTemplate();
        Reader = readerObject.AddComponent<PagesController>(c => c.pageTemplate = template);

        var chapterObject = new SceneObject("Chapter");
        Chapter = chapterObject.AddComponent<ChapterModel>(c =>
        {
            c.chapterKey = "bench";
            c.isPreloaded = true;
            c.modelNumber = 1;
            c.chaptersInfo[LanguageKind.English] = new ChapterModel.ChapterInfo("Bench", relative, string.Empty, "Chapter");
        });
        Runtime.RunUntil(() => Chapter.IsLoaded, 10_000);
        // IsLoaded can hold without settings, and Page relies on them being there, so setup stops
        // here instead of failing inside a measurement.
        if (Chapter.ChapterSettings is null)
        {
            throw new InvalidOperationException("The bench chapter did not load.");
        }

        Selector.CurrentOpenChapter = Chapter;
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime { get; }

    public ChapterSelector Selector { get; }

    public PagesController Reader { get; }

    public ChapterModel Chapter { get; }

    public PageImageLoader Loader => PageImageLoader.Of(Runtime);

    public PageSprite Page(int index) => Chapter.ChapterSettings!.Pages[index];

    public void Open() => Reader.Object.SetActive(true);

    public void Close()
    {
        Reader.Object.SetActive(false);
        // The page objects are destroyed at the end of this frame; without it they would still
        // exist at the next Open.
        Runtime.RunFrames(1);
    }

    /// <summary>Whether the last rendered frame drew the page's texture.</summary>
    public bool Drawn(int index) => Page(index).Texture is { } texture && Host.LastFrame.Any(c => c.Kind == DrawCommandKind.Quad && c.Texture == texture);

    /// <summary>Steps frames until the condition holds; decoding runs on worker threads in real time meanwhile.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames = 1_000_000)
    {
        var frames = 0;
        // Tested before the first frame, so a condition that already holds gives 0. A result equal
        // to maxFrames may mean that the wait ran out.
        while (!condition() && frames < maxFrames)
        {
            Runtime.RunFrames(1);
            frames++;
        }

        return frames;
    }

    public void Dispose()
    {
        Reader.Object.SetActive(false);
        // The chapter goes while the runtime still exists; runtime, host and platform follow in
        // that order.
        EngineObject.DestroyImmediate(Chapter.Object);
        Runtime.Dispose();
        Host.Dispose();
        PlatformBootstrap.Dispose(platform);
        // Pooled connections can keep database files open, which on Windows would make the
        // folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string AssetsRoot()
    {
        // The nested folder counts only if it holds Localization; otherwise the assets are looked
        // for beside the program.
        var nested = Path.Combine(AppContext.BaseDirectory, "assets");
        return Directory.Exists(Path.Combine(nested, "Localization")) ? nested : AppContext.BaseDirectory;
    }
}
