using ComicReader.Core;
using ComicReader.Launch;
using Engine.Core;
using Engine.Hosting;
using Engine.Imaging;
using Engine.RaylibBackend;
using Engine.Timing;

namespace ComicReader.Tests.Window;

/// <summary>A test that opens the app's real window; it needs an X display (the suite runs under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: window tests run under xvfb-run";
        }
    }
}

/// <summary>A table of window tests; it needs an X display like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: window tests run under xvfb-run";
        }
    }
}

[Collection(WindowCollection.Name)]
public sealed class AppWindowTests
{
    /// <summary>One data folder for the window tests of this checkout, so the sample content is built once.</summary>
    private static readonly string DataFolder = TestRun.NewFolderPath("window");

    [WindowFact]
    public void App_boots_in_a_window_reaches_the_menu_and_draws_a_picture_that_is_not_one_flat_colour()
    {
        var options = new AppOptions { DataDir = DataFolder, LogoDelay = 0.2f };
        var clock = new SystemClock();
        var platform = PlatformBootstrap.Create(options, clock, AppLauncher.AssetsRoot, null);
        var shot = Path.Combine(DataFolder, "boot.png");
        try
        {
            GeneratedArtAndSound.Ensure(platform.Paths);
            using var host = RaylibHost.TryCreate(new RaylibHostOptions { Clock = clock, DefaultFontPath = Path.Combine(AppLauncher.AssetsRoot, "Fonts", "DejaVuSans.ttf") });
            Assert.NotNull(host);
            using var runtime = new Runtime(host);
            var session = new AppSession(options, platform);
            session.Start(runtime);

            // Real frames at 60 per second: the sample is built once per machine, then only checked.
            Assert.True(runtime.RunUntil(() => Game.MenuRoot is not null && Game.StateManager?.CurrentState == GameState.Menu, 60 * 120));
            runtime.RunFrames(30);
            Assert.True(host.SaveScreenshot(shot));
            session.Stop();
        }
        finally
        {
            PlatformBootstrap.Dispose(platform);
        }

        using var image = ImageDecoder.Decode(File.ReadAllBytes(shot), "boot.png");
        var distinct = new HashSet<int>();
        var px = image.Pixels;
        for (var i = 0; i < image.ByteCount; i += 4 * 97)
        {
            distinct.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        }

        Assert.True(distinct.Count > 50, $"the menu screenshot has only {distinct.Count} colours");
    }
}
