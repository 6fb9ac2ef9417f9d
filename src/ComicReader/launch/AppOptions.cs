using System.Globalization;

namespace ComicReader.Launch;

/// <summary>What the command line asked of a run of the app.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }

    public string? CatalogPath { get; init; }

    public Uri? ContentUrl { get; init; }

    public bool Offline { get; init; }

    /// <summary>Local time the app should see at start (from --clock), or null for the real clock.</summary>
    public DateTime? ClockStart { get; init; }

    public string? Language { get; init; }

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    /// <summary>Whether the size came from --window; otherwise the remembered size, or one fitted to the screen, is used.</summary>
    public bool WindowSizeGiven { get; init; }

    public bool Fullscreen { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? AutomationScript { get; init; }

    public bool Gallery { get; init; }

    /// <summary>Where the sound device's feed report goes at exit (null: none).</summary>
    public string? AudioReportPath { get; init; }

    /// <summary>Comic files or folders to open at start, as one book in the order given.</summary>
    public IReadOnlyList<string> OpenPaths { get; init; } = [];

    /// <summary>The start opens a book of the user's: its first page comes first, the menu is readied behind it.</summary>
    public bool OpensBook => OpenPaths.Count > 0;

    /// <summary>The library folder given with --library (remembered for later runs), or null.</summary>
    public string? LibraryFolder { get; init; }

    /// <summary>The process is the app's own (not a test host): it keeps the runtime's start-up compile profile in the cache folder.</summary>
    public bool KeepsCompileProfile { get; init; }

    /// <summary>
    /// Seconds the loading scene holds the logo before the menu loads. None by default: the startup curtain
    /// keeps the same logo on screen until the menu's pictures are on the device, so a hold would only
    /// make the menu later.
    /// </summary>
    public float LogoDelay { get; init; }

    /// <summary>The logo's hold for this start: none when a book was asked for, whose page is what the user waits to see.</summary>
    public float StartLogoDelay => OpensBook ? 0f : LogoDelay;

    /// <summary>Parses "WIDTHxHEIGHT".</summary>
    public static bool TryParseWindow(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 200 && height >= 200 && width <= 16384 && height <= 16384;
    }

    /// <summary>
    /// Parses "HH:MM" (today at that time) or a full local date and time ("2026-12-24 19:30").
    /// </summary>
    public static bool TryParseClock(string text, DateTime today, out DateTime value)
    {
        var formats = new[] { "H:mm", "HH:mm", "H:mm:ss", "HH:mm:ss" };
        if (DateTime.TryParseExact(text, formats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
        {
            value = today.Date + time.TimeOfDay;
            return true;
        }

        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out value);
    }
}
