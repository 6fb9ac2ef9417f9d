using System.Numerics;
using ComicReader.Core;
using ComicReader.Launch;
using ComicReader.Scenes;
using Engine.Automation;
using Engine.Core;
using Engine.Hosting;
using Engine.Imaging;
using Engine.RaylibBackend;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;

namespace ComicReader.Tests.Window;

/// <summary>
/// The main menu as drawn in a real window: each button's label measured against the pixels around it,
/// and every control kept inside the window and clear of the others.
/// </summary>
public sealed class ScreenContrastTests
{
    private static readonly string DataFolder = TestRun.NewFolderPath("contrast");

    private static readonly string[] MenuControls =
        ["ReadButton", "LibraryButton", "OptionsButton", "CreditsButton", "CopyrightButton", "InfoButton", "SoundButton", "InstagramButton", "FacebookButton", "YoutubeButton"];

    /// <summary>
    /// A tall phone-sized window, the square-ish desktop one and a wide one, each in another language and
    /// time of day, so the sky behind the buttons and the labels' lengths both change. All fit the suite's
    /// 1280x1024 screen.
    /// </summary>
    [WindowTheory]
    [InlineData(540, 960, "en", 12)]
    [InlineData(1280, 1024, "ru", 19)]
    [InlineData(1280, 720, "uk", 23)]
    [InlineData(1280, 720, "en", 19)]
    public void Every_menu_label_reads_at_least_4_5_to_1_on_what_is_drawn_behind_it_and_no_control_leaves_the_window_or_overlaps_another(int width, int height, string language, int hour)
    {
        Game.ResetForTests();
        var start = DateTime.Today.AddHours(hour);
        var options = new AppOptions { DataDir = DataFolder, LogoDelay = 0.2f, Language = language, ClockStart = start, WindowWidth = width, WindowHeight = height };
        var clock = SystemClock.StartingAt(start);
        var platform = PlatformBootstrap.Create(options, clock, AppLauncher.AssetsRoot, null);
        var shot = Path.Combine(DataFolder, Guid.NewGuid().ToString("N") + ".png");
        var labels = new List<(string Name, Rect Box)>();
        var controls = new List<(string Name, Rect Box)>();
        try
        {
            GeneratedArtAndSound.Ensure(platform.Paths);
            using var host = RaylibHost.TryCreate(new RaylibHostOptions { Width = width, Height = height, Clock = clock, DefaultFontPath = Path.Combine(AppLauncher.AssetsRoot, "Fonts", "DejaVuSans.ttf") });
            Assert.NotNull(host);
            using var runtime = new Runtime(host);
            var session = new AppSession(options, platform);
            session.Start(runtime);
            Assert.True(runtime.RunUntil(() => Game.MenuRoot is not null && Game.StateManager?.CurrentState == GameState.Menu, 60 * 120));

            // Past the curtain that holds until the menu's pictures arrive, and the menu's entrance, so every
            // button stands at rest.
            Assert.True(runtime.RunUntil(() => !runtime.FindObjectsOfType<StartupCurtain>().Any(), 60 * 30));
            runtime.RunFrames(60);
            Assert.True(host.SaveScreenshot(shot));
            foreach (var name in MenuControls)
            {
                var control = AutomationTargets.Find(runtime, name);
                Assert.True(control?.RectTransform is not null, $"{name} is not on the menu");
                controls.Add((name, ScreenBox(control!.RectTransform!)));
                if (control.GetComponentInChildren<Text>() is { } text && text.Object.RectTransform is { } textRect)
                {
                    labels.Add((name, ScreenBox(textRect)));
                }
            }

            session.Stop();
        }
        finally
        {
            Game.ResetForTests();
            PlatformBootstrap.Dispose(platform);
        }

        using var image = ImageDecoder.Decode(File.ReadAllBytes(shot), "menu.png");
        File.Delete(shot);
        Assert.True(labels.Count >= 6, "the menu's text buttons have no labels");
        var failures = new List<string>();
        foreach (var (name, box) in labels)
        {
            var ratio = MeasuredContrast(image, box);
            if (ratio < 4.5)
            {
                failures.Add($"{name}: {ratio:F2}:1");
            }
        }

        foreach (var (name, box) in controls)
        {
            if (box.X < -0.5f || box.Y < -0.5f || box.X + box.Width > image.Width + 0.5f || box.Y + box.Height > image.Height + 0.5f)
            {
                failures.Add($"{name} leaves the {image.Width}x{image.Height} window: {box}");
            }
        }

        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                if (Overlap(controls[i].Box, controls[j].Box))
                {
                    failures.Add($"{controls[i].Name} overlaps {controls[j].Name}");
                }
            }
        }

        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Theory]
    [InlineData("#FFF8EC", "#F59E4C", 2.0, 2.1)]
    [InlineData("#2B2233", "#F59E4C", 7.1, 7.2)]
    [InlineData("#FFFFFF", "#000000", 21.0, 21.0)]
    public void Contrast_ratio_follows_relative_luminance(string a, string b, double min, double max)
    {
        var ratio = Contrast.Ratio(Color.FromHex(a), Color.FromHex(b));
        Assert.InRange(ratio, min - 0.01, max + 0.01);
        Assert.Equal(ratio, Contrast.Ratio(Color.FromHex(b), Color.FromHex(a)), 6);
    }

    /// <summary>
    /// The background is the box's commonest colour (the button face); the text is the pixel farthest from it
    /// in luminance, which glyph cores of a label this size reach fully.
    /// </summary>
    private static double MeasuredContrast(DecodedImage image, Rect box)
    {
        // The inner part of the label: the button's rim and gloss stay out.
        var inner = new Rect(box.X + (box.Width * 0.06f), box.Y + (box.Height * 0.15f), box.Width * 0.88f, box.Height * 0.70f);
        var lums = ScreenLuminances.Sorted(image, inner);
        var background = lums[lums.Count / 2];
        var text = Math.Abs(lums[0] - background) > Math.Abs(lums[^1] - background) ? lums[0] : lums[^1];
        return (Math.Max(background, text) + 0.05) / (Math.Min(background, text) + 0.05);
    }

    private static Rect ScreenBox(RectTransform rt)
    {
        var m = UiSystem.LocalToScreen(rt) ?? throw new InvalidOperationException("not on a canvas");
        var r = rt.Rect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
