using System.Numerics;
using ComicReader.Core;
using ComicReader.Launch;
using ComicReader.Library;
using ComicReader.Menu;
using ComicReader.Scenes;
using Engine.Core;
using Engine.Hosting;
using Engine.Imaging;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;

namespace ComicReader.Tests.Window;

/// <summary>
/// The screens past the main menu as drawn in a real window — the library, a book's chapters panel,
/// Options, the Credits, Copyright and Info cards and the exit question: every text on them measured
/// against the pixels around it (4.5:1, 3:1 for large headings), and each card's controls inside the
/// window and clear of each other. The 1920x1080 case runs on an X screen of its own that size.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenTourContrastTests
{
    private static readonly string DataFolder = TestRun.NewFolderPath("tour");

    /// <summary>Pixels from which a text counts as a large heading (3:1 is enough for it).</summary>
    private const float LargeTextPixels = 24f;

    private delegate void Visit(Runtime runtime, MenuRoot root);

    private static readonly (string Screen, Visit Go, string Under)[] Tour =
    [
        ("library", (rt, root) => root.OpenBooksScroll(), "BooksCarousel"),
        ("chapters panel", (rt, root) => OpenFirstBook(rt, root), "BooksCarousel"),
        ("main menu again", (rt, root) => BackTo(rt, root, Mode.Menu), "MainMenu"),
        ("options", (rt, root) => root.OpenOptions(), "OptionsPopup"),
        ("credits", (rt, root) => Reopen(rt, root, r => r.OpenCredits()), "CreditsPopup"),
        ("copyright", (rt, root) => Reopen(rt, root, r => r.OpenCopyright()), "CopyrightPopup"),
        ("info", (rt, root) => Reopen(rt, root, r => r.OpenInfo()), "InfoPopup"),
        ("exit question", (rt, root) => Reopen(rt, root, r => r.Back()), "ExitPopup"),
    ];

    [WindowTheory]
    [InlineData(540, 960, "en", 12)]
    [InlineData(1280, 1024, "ru", 23)]
    [InlineData(1280, 720, "uk", 19)]
    [InlineData(1920, 1080, "en", 19)]
    public void Every_text_past_the_main_menu_reads_on_what_is_behind_it_and_no_card_control_leaves_the_window_or_overlaps_another(int width, int height, string language, int hour)
    {
        // The suite's screen is 1280x1024; a larger window gets an X screen of its own (xvfb-run's Xvfb).
        using var screen = width > 1280 || height > 1024 ? PrivateScreen.Start(width, height) : null;
        Assert.True(screen is not null || (width <= 1280 && height <= 1024), $"no {width}x{height} X screen could be started");

        Game.ResetForTests();
        var start = DateTime.Today.AddHours(hour);
        var options = new AppOptions { DataDir = DataFolder, LogoDelay = 0.2f, Language = language, ClockStart = start, WindowWidth = width, WindowHeight = height };
        var clock = SystemClock.StartingAt(start);
        var platform = PlatformBootstrap.Create(options, clock, AppLauncher.AssetsRoot, null);
        var failures = new List<string>();
        var measured = 0;
        try
        {
            GeneratedArtAndSound.Ensure(platform.Paths);

            // The first-use tutorial of the chapters panel is a card of its own; here the panel is looked at.
            foreach (var step in new[] { "Load", "Delete", "Info" })
            {
                platform.Preferences.SetInt(ChaptersTutorialPopupController.KeyPrefix + step, 1);
            }

            platform.Preferences.Save();
            using var host = RaylibHost.TryCreate(new RaylibHostOptions { Width = width, Height = height, Clock = clock, DefaultFontPath = Path.Combine(AppLauncher.AssetsRoot, "Fonts", "DejaVuSans.ttf") });
            Assert.NotNull(host);
            using var runtime = new Runtime(host);
            var session = new AppSession(options, platform);
            session.Start(runtime);
            Assert.True(runtime.RunUntil(() => Game.MenuRoot is not null && Game.StateManager?.CurrentState == GameState.Menu, 60 * 120));
            Assert.True(runtime.RunUntil(() => !runtime.FindObjectsOfType<StartupCurtain>().Any(), 60 * 30));
            runtime.RunFrames(60);
            var root = Game.MenuRoot!;
            foreach (var (name, go, under) in Tour)
            {
                go(runtime, root);
                Settle(runtime, root);
                var shot = Path.Combine(DataFolder, Guid.NewGuid().ToString("N") + ".png");
                Assert.True(host.SaveScreenshot(shot));
                using var image = ImageDecoder.Decode(File.ReadAllBytes(shot), name + ".png");
                File.Delete(shot);
                var holder = root.Object.FindDeep(under);
                Assert.True(holder is { ActiveInHierarchy: true }, $"{name}: {under} is not on screen");
                measured += Check(name, holder!, image, failures);
            }

            session.Stop();
        }
        finally
        {
            Game.ResetForTests();
            PlatformBootstrap.Dispose(platform);
        }

        Assert.True(measured >= 20, $"only {measured} texts were measured");
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    /// <summary>Measures every text shown under <paramref name="holder"/> and checks a card's controls; returns how many texts it measured.</summary>
    private static int Check(string screen, SceneObject holder, DecodedImage image, List<string> failures)
    {
        var measured = 0;
        foreach (var text in holder.GetComponentsInChildren<Text>())
        {
            if (text.Content.Trim().Length == 0 || !text.Object.ActiveInHierarchy || EffectiveAlpha(text) < 0.99f || UiSystem.LocalToScreen(text.RectTransform) is not { } m)
            {
                continue;
            }

            var box = InkBox(text, m);
            if (box.Width < 4 || box.Height < 4 || box.X < 0 || box.Y < 0 || box.XMax > image.Width || box.YMax > image.Height)
            {
                // Off the window: a neighbouring book's page of the carousel, a row scrolled out of the panel.
                continue;
            }

            var pixels = text.FontSize * (m.M11 is var s && s != 0 ? MathF.Abs(s) : 1f);
            var needed = pixels >= LargeTextPixels ? 3.0 : 4.5;
            var ratio = MeasuredContrast(image, box);
            measured++;
            if (ratio < needed)
            {
                failures.Add($"{screen}: \"{text.Content}\" ({text.Object.Parent?.Name}/{text.Object.Name}) {ratio:F2}:1, needs {needed}:1");
            }
        }

        if (holder.Name.EndsWith("Popup", StringComparison.Ordinal))
        {
            var controls = holder.GetComponentsInChildren<Button>()
                .Where(b => b.Object.ActiveInHierarchy)
                .Select(b => (b.Object.Name, Box: ScreenBox(b.Object.RectTransform!)))
                .ToList();
            foreach (var (name, box) in controls)
            {
                if (box.X < -0.5f || box.Y < -0.5f || box.XMax > image.Width + 0.5f || box.YMax > image.Height + 0.5f)
                {
                    failures.Add($"{screen}: {name} leaves the {image.Width}x{image.Height} window: {box}");
                }
            }

            for (var i = 0; i < controls.Count; i++)
            {
                for (var j = i + 1; j < controls.Count; j++)
                {
                    if (Overlap(controls[i].Box, controls[j].Box))
                    {
                        failures.Add($"{screen}: {controls[i].Name} overlaps {controls[j].Name}");
                    }
                }
            }
        }

        return measured;
    }

    /// <summary>The part of a text's rectangle its lines cover, so the measure sees the text's own ground.</summary>
    private static Rect InkBox(Text text, Matrix3x2 toScreen)
    {
        var r = text.RectTransform.Rect;
        var lines = Math.Max(1, text.VisibleLines.Count);
        var height = MathF.Min(r.Height, lines * text.LineHeight);
        var width = MathF.Min(r.Width, text.PreferredWidth);
        var x = r.X + ((r.Width - width) * Horizontal(text.Alignment));
        var y = r.Y + ((r.Height - height) * Vertical(text.Alignment));
        var a = Vector2.Transform(new Vector2(x, y), toScreen);
        var b = Vector2.Transform(new Vector2(x + width, y + height), toScreen);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static float Horizontal(TextAlign align) => align.ToString() switch
    {
        var s when s.EndsWith("Left", StringComparison.Ordinal) => 0f,
        var s when s.EndsWith("Right", StringComparison.Ordinal) => 1f,
        _ => 0.5f,
    };

    // y up in the rectangle: "Upper" sits at the top.
    private static float Vertical(TextAlign align) => align.ToString() switch
    {
        var s when s.StartsWith("Upper", StringComparison.Ordinal) => 1f,
        var s when s.StartsWith("Lower", StringComparison.Ordinal) => 0f,
        _ => 0.5f,
    };

    /// <summary>Every canvas group above the text: below 1 it is fading or stepped back, not at rest. (A text's own dimmer colour is measured.)</summary>
    private static float EffectiveAlpha(Text text)
    {
        var alpha = 1f;
        for (var o = text.Object; o is not null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                alpha *= g.Alpha;
            }
        }

        return alpha;
    }

    private static void Settle(Runtime runtime, MenuRoot root)
    {
        Assert.True(runtime.RunUntil(() => !root.IsBackLocked, 60 * 10), "the screen did not settle");
        runtime.RunFrames(45);
    }

    private static void OpenFirstBook(Runtime runtime, MenuRoot root)
    {
        var book = runtime.FindObjectsOfType<BookBtn>().FirstOrDefault(b => b.Object.ActiveInHierarchy && b.BookModel?.Number == 1);
        Assert.NotNull(book);
        book.BtnClicked();
    }

    private static void BackTo(Runtime runtime, MenuRoot root, Mode mode)
    {
        for (var i = 0; i < 4 && root.Mode != mode; i++)
        {
            if (root.Mode == Mode.Chapters && runtime.FindObjectsOfType<BookBtn>().FirstOrDefault(b => b.Object.ActiveInHierarchy && b.BookModel?.Number == 1) is { } book)
            {
                book.BtnClicked();
            }
            else
            {
                root.Back();
            }

            Settle(runtime, root);
        }

        Assert.Equal(mode, root.Mode);
    }

    /// <summary>Closes the card in front (if any) and opens the next one from the main menu.</summary>
    private static void Reopen(Runtime runtime, MenuRoot root, Action<MenuRoot> open)
    {
        foreach (var popup in runtime.FindObjectsOfType<PopupController>().Where(p => p.IsOpen && p.PopupMode == root.Mode))
        {
            popup.ClosePopup();
        }

        Settle(runtime, root);
        Assert.Equal(Mode.Menu, root.Mode);
        open(root);
    }

    private static double MeasuredContrast(DecodedImage image, Rect box)
    {
        var lums = ScreenLuminances.Sorted(image, box);

        // The ground is the commonest shade; the text is the shade farthest from it that at least a few
        // pixels reach (glyph cores), so a stray bright pixel of the art behind does not count as text.
        var background = lums[lums.Count / 2];
        var few = Math.Min(lums.Count - 1, Math.Max(2, lums.Count / 400));
        var dark = lums[few];
        var light = lums[lums.Count - 1 - few];
        var text = Math.Abs(dark - background) > Math.Abs(light - background) ? dark : light;
        return (Math.Max(background, text) + 0.05) / (Math.Min(background, text) + 0.05);
    }

    private static Rect ScreenBox(RectTransform rt)
    {
        var m = UiSystem.LocalToScreen(rt) ?? throw new InvalidOperationException("not on a canvas");
        var r = rt.Rect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
