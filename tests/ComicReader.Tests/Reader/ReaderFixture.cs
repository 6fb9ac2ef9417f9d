using System.Numerics;
using System.Text.Json;
using ComicReader.Content;
using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Reader;
using ComicReader.Scenes;
using ContentKit.Audio;
using ContentKit.Packaging;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using SkiaSharp;

namespace ComicReader.Tests.Reader;

/// <summary>
/// The reader screen as the menu scene builds it, over real chapters: each chapter is a package of tiny
/// JPEG pages shipped in the install's streaming assets and opened by a real <see cref="ChapterModel"/>;
/// page-turn sounds are real WAV files in the generated resources folder. The headless screen is
/// 540 x 960, so the canvas scale is 0.5.
/// </summary>
internal sealed class ReaderFixture : IDisposable
{
    public const int BookId = 3;
    public const int PageWidth = 40;
    public const int PageHeight = 64;

    private readonly List<ChapterModel> chapters = [];
    private readonly Func<int, int, (int Width, int Height)>? pageSize;
    private readonly bool png;

    /// <param name="pageCounts">One chapter per entry, numbered from 1, with that many pages.</param>
    public ReaderFixture(params int[] pageCounts)
        : this(false, pageCounts)
    {
    }

    /// <param name="asScene">
    /// Build the screen inside a scene, as the app does: nothing wakes until the build is done, then the
    /// canvas first, whose menu root hides the reader before the reader's children have woken.
    /// </param>
    private ReaderFixture(bool asScene, int[] pageCounts, Func<int, int, (int Width, int Height)>? pageSize = null, bool png = false)
    {
        this.pageSize = pageSize;
        this.png = png;
        App = new AppFixture();
        var resources = Path.Combine(App.Folder, "generated");
        WritePageTurnSounds(Path.Combine(resources, ReaderBuilder.PageTurnSoundsPath));
        var theme = new UiTheme(AppFixture.AssetsFolder(), new SpriteLibrary(resources));
        Text.DefaultFont = theme.BodyFont;

        MenuSceneContext? context = null;
        void BuildScreen()
        {
            var canvas = UiLayout.CreateCanvas("MenuCanvas");
            context = new MenuSceneContext(theme, canvas);
            var selector = new SceneObject("ChapterSelector", context.Screens, rect: true).AddComponent<ChapterSelector>();
            context.Publish(selector);
            ReaderBuilder.Build(context);
            var reader = context.Find<PagesController>()!;
            canvas.AddComponent<HidesReaderWhenItWakes>(h => h.Reader = reader.Object);
        }

        if (asScene)
        {
            Runtime.Scenes.SetBuildList([new Engine.Scenes.SceneDefinition("ReaderScene", _ => BuildScreen())]);
            Runtime.Scenes.LoadSceneNow(0, Engine.Scenes.LoadSceneMode.Additive);
        }
        else
        {
            BuildScreen();
        }

        Context = context!;
        CanvasObject = Context.Canvas;
        Canvas = CanvasObject.GetComponent<Canvas>()!;
        Selector = Context.Find<ChapterSelector>()!;
        Reader = Context.Find<PagesController>()!;
        Assert.False(Reader.Object.ActiveSelf);

        // The chapters are one book's, in order, as the catalog makes them.
        var contentRoot = new SceneObject("Chapters");
        contentRoot.AddComponent<BookModel>(b => b.modelNumber = BookId);
        for (var i = 0; i < pageCounts.Length; i++)
        {
            chapters.Add(MakeChapter(contentRoot, i + 1, pageCounts[i]));
        }

        App.Until(() => chapters.All(c => c.IsLoaded), 600);
        Content = contentRoot;
    }

    /// <summary>Chapters whose pages have the sizes <paramref name="pageSize"/> gives for (chapter number, 0-based page).</summary>
    public static ReaderFixture WithPageSizes(Func<int, int, (int Width, int Height)> pageSize, params int[] pageCounts) => new(false, pageCounts, pageSize);

    /// <summary>As <see cref="WithPageSizes"/>, with every page a PNG.</summary>
    public static ReaderFixture WithPngPageSizes(Func<int, int, (int Width, int Height)> pageSize, params int[] pageCounts) => new(false, pageCounts, pageSize, png: true);

    /// <summary>One chapter of <paramref name="pages"/> pages open in a 1920 x 1080 window.</summary>
    public static ReaderFixture Wide(int pages)
    {
        var f = new ReaderFixture(pages);
        f.App.Host.Resize(new Vector2(1920, 1080), f.Runtime.RawInput);
        f.Frames();
        f.Open(1);
        return f;
    }

    /// <summary>The reader screen built inside a scene, woken the way the app wakes it.</summary>
    public static ReaderFixture InScene(params int[] pageCounts) => new(true, pageCounts);

    public AppFixture App { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public MenuSceneContext Context { get; }

    public ChapterSelector Selector { get; }

    public PagesController Reader { get; }

    public SceneObject Content { get; }

    public IReadOnlyList<ChapterModel> Chapters => chapters;

    public Runtime Runtime => App.Runtime;

    public RawInput Raw => App.Runtime.RawInput;

    public Settings Settings => App.Settings;

    public string Counter => Reader.PageNumberText!.Content;

    public AudioSourceView Sound => new(Reader.AudioSource!);

    /// <summary>Opens a chapter the way a chapter button does: it becomes the open chapter and the reader is shown.</summary>
    public void Open(int chapterNumber)
    {
        Selector.CurrentOpenChapter = chapters[chapterNumber - 1];
        Reader.Object.SetActive(false);
        Reader.Object.SetActive(true);
        App.Frames();
    }

    /// <summary>Leaves the reader (the menu root deactivates it when the stack leaves Pages).</summary>
    public void Close()
    {
        Reader.Object.SetActive(false);
        App.Frames();
    }

    public void Frames(int n = 1) => App.Frames(n);

    /// <summary>
    /// Steps frames until the condition holds; before each frame it lets background decoding finish, so
    /// what a frame sees never depends on how fast the decoder threads ran.
    /// </summary>
    public bool Until(Func<bool> condition, int maxFrames = 600)
    {
        var loader = PageImageLoader.Of(Runtime);
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return true;
            }

            Assert.True(loader.WaitUntilIdle(), "page decoding did not finish");
            App.Frames();
        }

        return condition();
    }

    /// <summary>Waits until the page sprites the reader shows have their textures.</summary>
    public void WaitForPage(int index) => Assert.True(Until(() => ((PageSprite)PageImage(index).Sprite!).IsReady), $"page {index + 1} never became ready");

    public Image PageImage(int index) => Reader.Pages[index].GetComponentInChildren<Image>(includeInactive: true)!;

    /// <summary>The centre of a point given in canvas units, in screen pixels.</summary>
    public Vector2 ScreenOf(Vector2 canvasPoint) => Canvas.CanvasToScreenPoint(canvasPoint);

    /// <summary>A click with the mouse at a screen point: press in one frame, release in the next.</summary>
    public void Click(Vector2 screen) => Pointer.Tap(Runtime, screen);

    public void TapPrevZone() => Click(new Vector2(100, 480));

    public void TapNextZone() => Click(new Vector2(440, 480));

    public void PressKey(Key key)
    {
        Raw.KeysPressed.Add(key);
        Frames();
        Raw.ClearFrameEvents();
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> in one frame, then lets what it started settle.</summary>
    public void Wheel(float notches)
    {
        Raw.Wheel = notches;
        Frames();
        Raw.ClearFrameEvents();
        Frames(15);
    }

    /// <summary>Holds <paramref name="count"/> still fingers on the screen for a frame (they stay until <see cref="LiftFingers"/>).</summary>
    public void HoldFingers(int count)
    {
        Raw.InjectedTouches.Clear();
        for (var i = 0; i < count; i++)
        {
            Raw.InjectedTouches.Add(new Touch(i, new Vector2(150 + (60 * i), 700), Vector2.Zero, TouchPhase.Stationary));
        }

        Frames();
    }

    public void LiftFingers()
    {
        Raw.InjectedTouches.Clear();
        Frames();
    }

    /// <summary>One frame of a two-finger pinch whose fingers, ending 500 pixels apart, moved apart by <paramref name="spread"/> pixels in total (negative closes them).</summary>
    public void Pinch(float spread)
    {
        Raw.InjectedTouches.Clear();
        var half = spread / 2f;
        Raw.InjectedTouches.Add(new Touch(0, new Vector2(20, 480), new Vector2(-half, 0), TouchPhase.Moved));
        Raw.InjectedTouches.Add(new Touch(1, new Vector2(520, 480), new Vector2(half, 0), TouchPhase.Moved));
        Frames();
        Raw.InjectedTouches.Clear();
    }

    /// <summary>The analytics events written so far, as (name, book_id, chapter_id); closes the analytics log.</summary>
    public List<(string Name, long Book, long Chapter)> AnalyticsEvents()
    {
        App.Platform.Analytics.Dispose();
        var path = App.Platform.Analytics.Path;
        if (!File.Exists(path))
        {
            return [];
        }

        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(line =>
        {
            using var json = JsonDocument.Parse(line);
            var root = json.RootElement;
            return (root.GetProperty("event").GetString()!, Parameter(root, "book_id"), Parameter(root, "chapter_id"));
        }).ToList();
    }

    public static byte[] Jpeg(int seed) => Jpeg(seed, PageWidth, PageHeight);

    public static byte[] Jpeg(int seed, int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor((byte)(40 + (seed * 23 % 200)), 120, (byte)(200 - (seed * 11 % 150))));
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 80);
        return data.ToArray();
    }

    public static byte[] Png(int seed, int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor((byte)(40 + (seed * 23 % 200)), 120, (byte)(200 - (seed * 11 % 150))));
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(CanvasObject);
        EngineObject.DestroyImmediate(Content);
        App.Dispose();
    }

    private static long Parameter(JsonElement root, string name) =>
        root.GetProperty("params").TryGetProperty(name, out var value) ? value.GetInt64() : -1;

    private ChapterModel MakeChapter(SceneObject parent, int number, int pages)
    {
        var key = $"reader{number}";
        var relative = Path.Combine("reader", key + ".pkg");
        var assetName = "Chapter_" + key;
        var file = Path.Combine(App.StreamingAssets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        new PackageWriter().AddChapter(assetName, Enumerable.Range(0, pages).Select(i => new PageImage($"page_{i + 1:000}.{(png ? "png" : "jpg")}", PageBytes(number, i)))).WriteTo(file);

        var holder = new SceneObject(key, parent);
        return holder.AddComponent<ChapterModel>(c =>
        {
            c.chapterKey = key;
            c.isPreloaded = true;
            c.modelNumber = number;
            c.BookId = BookId;
            c.chaptersInfo[LanguageKind.English] = new ChapterModel.ChapterInfo($"The pond, part {number}", relative, string.Empty, assetName);
        });
    }

    private byte[] PageBytes(int chapter, int page)
    {
        var (width, height) = pageSize?.Invoke(chapter, page) ?? (PageWidth, PageHeight);
        return png ? Png((chapter * 100) + page, width, height) : Jpeg((chapter * 100) + page, width, height);
    }

    private static void WritePageTurnSounds(string folder)
    {
        Directory.CreateDirectory(folder);
        for (var i = 0; i < 2; i++)
        {
            var samples = new float[4410];
            for (var s = 0; s < samples.Length; s++)
            {
                samples[s] = 0.3f * MathF.Sin(s * (0.05f + (0.02f * i)));
            }

            File.WriteAllBytes(Path.Combine(folder, $"page_turn_{i + 1:00}.wav"), WavWriter.Encode(samples, 1));
        }
    }

    /// <summary>As the menu root does when it wakes: the reader is hidden until a chapter is opened.</summary>
    public sealed class HidesReaderWhenItWakes : Behaviour
    {
        public SceneObject? Reader;

        protected override void Awake() => Reader?.SetActive(false);
    }

    /// <summary>What a test asks of the reader's audio source.</summary>
    public readonly struct AudioSourceView(Engine.Audio.AudioSource source)
    {
        public bool IsPlaying => source.IsPlaying;

        public Engine.Audio.AudioClip? Clip => source.Clip;

        public void Stop() => source.Stop();
    }
}
