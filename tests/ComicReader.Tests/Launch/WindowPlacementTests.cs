using ComicReader.Launch;
using ComicReader.Tests.Window;
using Engine.Hosting;
using Engine.RaylibBackend;
using Engine.Storage;
using Engine.Timing;

namespace ComicReader.Tests.Launch;

/// <summary>The window opens where and as large as it was, or fitted to the monitor the first time.</summary>
public sealed class WindowPlacementTests
{
    private static readonly ScreenBounds Hd = new(0, 0, 1920, 1080);
    private static readonly ScreenBounds Qhd = new(0, 0, 2560, 1440);
    private static readonly ScreenBounds Small = new(0, 0, 1280, 720);
    private static readonly ScreenBounds RightOfHd = new(1920, 0, 2560, 1440);

    public static TheoryData<string, ScreenBounds?, (int, int)?, ScreenBounds[], ScreenBounds, ScreenBounds> Cases() => new()
    {
        // A first start: a portrait window 80 % of the monitor's height, centred on it.
        { "first start, full HD", null, null, [Hd], Hd, new ScreenBounds(717, 108, 486, 864) },
        { "first start, 2560x1440", null, null, [Qhd], Qhd, new ScreenBounds(956, 144, 648, 1152) },
        { "first start, a portrait monitor", null, null, [new ScreenBounds(0, 0, 600, 1920)], new ScreenBounds(0, 0, 600, 1920), new ScreenBounds(30, 480, 540, 960) },

        // As it was, on either of two monitors.
        { "as last time", new ScreenBounds(100, 50, 1000, 700), null, [Hd], Hd, new ScreenBounds(100, 50, 1000, 700) },
        { "on the second monitor", new ScreenBounds(2100, 200, 900, 900), null, [Hd, RightOfHd], Hd, new ScreenBounds(2100, 200, 900, 900) },

        // --window gives the size; the place is kept.
        { "size from the command line", new ScreenBounds(100, 50, 1000, 700), (540, 960), [Hd], Hd, new ScreenBounds(100, 50, 540, 960) },

        // The second monitor is gone, or the screen became smaller: back on the one there is, never larger than it.
        { "monitor unplugged", new ScreenBounds(2100, 200, 900, 900), null, [Hd], Hd, new ScreenBounds(510, 90, 900, 900) },
        { "screen became smaller", new ScreenBounds(0, 0, 2400, 1400), null, [Small], Small, new ScreenBounds(0, 0, 1280, 720) },
        { "mostly off the edge", new ScreenBounds(1700, 900, 800, 600), null, [Hd], Hd, new ScreenBounds(560, 240, 800, 600) },
        { "a little off the edge", new ScreenBounds(1300, 100, 800, 600), null, [Hd], Hd, new ScreenBounds(1120, 100, 800, 600) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_goes_where_it_was_while_it_is_mostly_on_a_monitor_and_is_fitted_and_centred_otherwise(
        string situation, ScreenBounds? saved, (int, int)? requested, ScreenBounds[] monitors, ScreenBounds current, ScreenBounds expected)
    {
        Assert.True(expected == WindowPlacementSetting.Choose(saved, requested, monitors, current), situation);
    }

    [Theory]
    [InlineData("1000x700+100+50", 100, 50, 1000, 700)]
    [InlineData("900x900-1920+0", -1920, 0, 900, 900)]
    public void A_placement_reads_back_as_it_was_written(string text, int x, int y, int width, int height)
    {
        var bounds = new ScreenBounds(x, y, width, height);
        Assert.Equal(text, bounds.ToString());
        Assert.Equal(bounds, WindowPlacementSetting.Parse(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1000x700")]
    [InlineData("100x100+0+0")]
    [InlineData("1000x700+1e9+0")]
    [InlineData("wide")]
    public void A_stored_placement_that_is_not_one_is_ignored(string text) => Assert.Null(WindowPlacementSetting.Parse(text));
}

/// <summary>The placement through a real window (raylib has one per process).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlacementWindowTests
{
    /// <summary>The real window: placed as remembered, and what it is at the end is what the next run finds.</summary>
    [WindowFact]
    public void A_real_window_is_placed_as_remembered_and_its_placement_is_stored_at_the_end()
    {
        using var folder = new TempFolder();
        var clock = new SystemClock();
        using (var preferences = Preferences.InFolder(folder.Path, clock))
        {
            preferences.SetString(WindowPlacementSetting.PlacementKey, "600x500+40+30");
            preferences.Save();
        }

        using (var host = RaylibHost.TryCreate(new RaylibHostOptions { Clock = clock }))
        {
            Assert.NotNull(host);
            using var preferences = Preferences.InFolder(folder.Path, clock);
            var monitor = host.CurrentMonitor;
            Assert.False(monitor.IsEmpty, "the host reports no monitor");
            WindowPlacementSetting.Restore(host, preferences, new AppOptions());
            var input = new Engine.Input.RawInput();
            host.BeginFrame(input);
            Assert.True(input.WindowResized, "the app is not told the window's new size");
            Assert.Equal(new ScreenBounds(40, 30, 600, 500), host.WindowedBounds);

            host.Place(new ScreenBounds(70, 60, 640, 480));
            WindowPlacementSetting.Remember(host, preferences);
        }

        using var reopened = Preferences.InFolder(folder.Path, clock);
        Assert.Equal("640x480+70+60", reopened.GetString(WindowPlacementSetting.PlacementKey));
        Assert.Equal(0, reopened.GetInt(WindowPlacementSetting.FullscreenKey));
    }
}
