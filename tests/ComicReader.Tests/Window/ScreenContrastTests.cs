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
/// every control kept inside the window and clear of the others, and the keyboard's focus ring seen
/// against the sky and the button it goes round.
/// </summary>
[Collection(WindowCollection.Name)]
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
            var session = StartMenuAtRest(runtime, options, platform);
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

    /// <summary>
    /// The ring around an orange and a teal menu button by day, in the evening and at night: on every side
    /// some of its pixels stand at least 3:1 from what was drawn there without it (the sky) and from the
    /// face of the button it goes round, so it reads as an outline of its own. Measured by drawing the same
    /// frame with and without the ring.
    /// </summary>
    [WindowTheory]
    [InlineData(540, 960, 12)]
    [InlineData(540, 960, 19)]
    [InlineData(1280, 720, 23)]
    [InlineData(1280, 720, 12)]
    public void The_focus_ring_stands_out_from_the_sky_and_from_the_button_it_goes_round(int width, int height, int hour)
    {
        Game.ResetForTests();
        var start = DateTime.Today.AddHours(hour);
        var options = new AppOptions { DataDir = DataFolder, LogoDelay = 0.2f, Language = "en", ClockStart = start, WindowWidth = width, WindowHeight = height };
        var clock = SystemClock.StartingAt(start);
        var platform = PlatformBootstrap.Create(options, clock, AppLauncher.AssetsRoot, null);
        var failures = new List<string>();
        try
        {
            GeneratedArtAndSound.Ensure(platform.Paths);
            using var host = RaylibHost.TryCreate(new RaylibHostOptions { Width = width, Height = height, Clock = clock, DefaultFontPath = Path.Combine(AppLauncher.AssetsRoot, "Fonts", "DejaVuSans.ttf") });
            Assert.NotNull(host);
            using var runtime = new Runtime(host);
            var session = StartMenuAtRest(runtime, options, platform);
            var menu = Game.MenuRoot!.Object.FindDeep("MainMenu")!;
            var focus = menu.GetComponent<ComicReader.Menu.KeyboardFocus>()!;

            // Down twice reaches Library (orange), twice more Credits (teal).
            foreach (var name in new[] { "LibraryButton", "CreditsButton" })
            {
                for (var i = 0; i < 2; i++)
                {
                    runtime.RawInput.KeysPressed.Add(Engine.Input.Key.Down);
                    runtime.RunFrames(1);
                }

                runtime.RunFrames(20);
                Assert.Equal(name, focus.Focused?.Object.Name);
                Assert.True(focus.RingShown);
                var withRing = Shoot(host, "with");
                var ring = ScreenBox(focus.ring!);
                var button = ScreenBox(focus.Focused!);

                // The same frame without the ring: the focus stops placing it for a moment.
                focus.Enabled = false;
                focus.ring!.Object.SetActive(false);
                runtime.RunFrames(1);
                var without = Shoot(host, "without");
                focus.Enabled = true;
                runtime.RunFrames(2);

                using (withRing)
                using (without)
                {
                    failures.AddRange(RingFailures(name, hour, withRing, without, ring, button));
                }
            }

            session.Stop();
        }
        finally
        {
            Game.ResetForTests();
            PlatformBootstrap.Dispose(platform);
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
    /// <summary>
    /// Starts the app in the window and runs it past the curtain that holds until the menu's pictures
    /// arrive, and past the menu's entrance, so every button stands at rest.
    /// </summary>
    private static AppSession StartMenuAtRest(Runtime runtime, AppOptions options, AppPlatform platform)
    {
        var session = new AppSession(options, platform);
        session.Start(runtime);
        Assert.True(runtime.RunUntil(() => Game.MenuRoot is not null && Game.StateManager?.CurrentState == GameState.Menu, 60 * 120));
        Assert.True(runtime.RunUntil(() => !runtime.FindObjectsOfType<StartupCurtain>().Any(), 60 * 30));
        runtime.RunFrames(60);
        return session;
    }

    private static double MeasuredContrast(DecodedImage image, Rect box)
    {
        // The inner part of the label: the button's rim and gloss stay out.
        var inner = new Rect(box.X + (box.Width * 0.06f), box.Y + (box.Height * 0.15f), box.Width * 0.88f, box.Height * 0.70f);
        var lums = ScreenLuminances.Sorted(image, inner);
        var background = lums[lums.Count / 2];
        var text = Math.Abs(lums[0] - background) > Math.Abs(lums[^1] - background) ? lums[0] : lums[^1];
        return (Math.Max(background, text) + 0.05) / (Math.Min(background, text) + 0.05);
    }

    private static DecodedImage Shoot(RaylibHost host, string name)
    {
        var shot = Path.Combine(DataFolder, Guid.NewGuid().ToString("N") + ".png");
        Assert.True(host.SaveScreenshot(shot));
        var image = ImageDecoder.Decode(File.ReadAllBytes(shot), name + ".png");
        File.Delete(shot);
        return image;
    }

    /// <summary>
    /// Across the middle of each side of the ring (a strip from well outside it to the gap before the
    /// button), the pixels the ring changed: a few of them must stand 3:1 from what was there and from the
    /// button's face (its commonest shade).
    /// </summary>
    private static IEnumerable<string> RingFailures(string name, int hour, DecodedImage with, DecodedImage without, Rect ring, Rect button)
    {
        var face = ScreenLuminances.Sorted(without, new Rect(button.X + (button.Width * 0.1f), button.Y + (button.Height * 0.2f), button.Width * 0.8f, button.Height * 0.6f));
        var faceLum = face[face.Count / 2];
        var inset = Math.Max(2f, ((ring.Width - button.Width) / 2f) - 1f);
        var c = new Vector2(ring.X + (ring.Width / 2f), ring.Y + (ring.Height / 2f));
        var sides = new (string Side, Rect Strip)[]
        {
            ("top", new Rect(c.X - 3, ring.Y - 8, 6, 8 + inset)),
            ("bottom", new Rect(c.X - 3, ring.YMax - inset, 6, 8 + inset)),
            ("left", new Rect(ring.X - 8, c.Y - 3, 8 + inset, 6)),
            ("right", new Rect(ring.XMax - inset, c.Y - 3, 8 + inset, 6)),
        };
        foreach (var (side, strip) in sides)
        {
            var fromBehind = new List<double>();
            var fromFace = new List<double>();
            foreach (var (drawn, behind) in StripPixels(with, without, strip))
            {
                if (Math.Abs(drawn - behind) < 0.01)
                {
                    continue;
                }

                fromBehind.Add((Math.Max(drawn, behind) + 0.05) / (Math.Min(drawn, behind) + 0.05));
                fromFace.Add((Math.Max(drawn, faceLum) + 0.05) / (Math.Min(drawn, faceLum) + 0.05));
            }

            if (fromBehind.Count < 3)
            {
                yield return $"{name} at {hour}:00: no ring on its {side} side";
                continue;
            }

            fromBehind.Sort();
            fromFace.Sort();
            if (fromBehind[^3] < 3.0)
            {
                yield return $"{name} at {hour}:00: the ring's {side} side is {fromBehind[^3]:F2}:1 against the sky";
            }

            if (fromFace[^3] < 3.0)
            {
                yield return $"{name} at {hour}:00: the ring's {side} side is {fromFace[^3]:F2}:1 against the button";
            }
        }
    }

    /// <summary>The luminance of each pixel of a box in two shots of one frame.</summary>
    private static IEnumerable<(double With, double Without)> StripPixels(DecodedImage with, DecodedImage without, Rect box)
    {
        var x0 = Math.Clamp((int)box.X, 0, with.Width - 1);
        var x1 = Math.Clamp((int)box.XMax, 0, with.Width - 1);
        var y0 = Math.Clamp((int)box.Y, 0, with.Height - 1);
        var y1 = Math.Clamp((int)box.YMax, 0, with.Height - 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                yield return (Lum(with, x, y), Lum(without, x, y));
            }
        }
    }

    private static double Lum(DecodedImage image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        var px = image.Pixels;
        return Contrast.Luminance(new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f));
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
