using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;

namespace ComicReader.Launch;

/// <summary>
/// The window's size and place, remembered between runs in the preferences ("Window:Placement" as
/// "WIDTHxHEIGHT+X+Y", "Window:Fullscreen" as 0 or 1). A first start opens a portrait window 80 % of the
/// monitor's height, centred; a remembered place that no longer lies on a monitor (one was unplugged, the
/// resolution fell) is brought back onto the one the window opened on, shrunk to fit when it must be.
/// </summary>
public static partial class WindowPlacementSetting
{
    public const string PlacementKey = "Window:Placement";
    public const string FullscreenKey = "Window:Fullscreen";

    /// <summary>Share of the monitor's height a first window takes.</summary>
    public const float FirstHeightShare = 0.8f;

    /// <summary>A window keeps its remembered place only when this share of it, at least, is on a monitor.</summary>
    private const float VisibleShare = 0.5f;

    /// <summary>The smallest window the app lays out well (and the host accepts).</summary>
    private const int MinSide = 200;

    /// <summary>Moves and sizes a new window as remembered (or fitted), and goes full screen when it was.</summary>
    public static void Restore(IWindowPlacement host, Preferences preferences, AppOptions options)
    {
        var monitors = host.Monitors;
        var monitor = host.CurrentMonitor;
        if (monitor.IsEmpty)
        {
            Log.Warning("The monitor's size is not known; the window keeps the size it opened with.");
            return;
        }

        var saved = Parse(preferences.GetString(PlacementKey));
        var requested = options.WindowSizeGiven ? (options.WindowWidth, options.WindowHeight) : ((int, int)?)null;
        var bounds = Choose(saved, requested, monitors, monitor);
        host.Place(bounds);
        Log.Info($"Window {bounds} on a {monitor.Width}x{monitor.Height} monitor ({(saved is null ? "first start" : "as last time")})");
        if (!options.Fullscreen && requested is null && preferences.GetInt(FullscreenKey) == 1 && !host.IsFullscreen)
        {
            if (host is IHost windowHost)
            {
                windowHost.ToggleFullscreen();
            }
        }
    }

    /// <summary>Remembers where the window is now (its windowed place while full screen) and whether it is full screen.</summary>
    public static void Remember(IWindowPlacement host, Preferences preferences)
    {
        var bounds = host.WindowedBounds;
        if (bounds.IsEmpty)
        {
            return;
        }

        preferences.SetString(PlacementKey, bounds.ToString());
        preferences.SetInt(FullscreenKey, host.IsFullscreen ? 1 : 0);
        preferences.Save();
    }

    /// <summary>
    /// The window's bounds: the remembered ones while enough of them is on a monitor (the size given on the
    /// command line wins over the remembered size), otherwise the given or first size centred on
    /// <paramref name="current"/>. Never larger than the monitor it ends up on.
    /// </summary>
    public static ScreenBounds Choose(ScreenBounds? saved, (int Width, int Height)? requested, IReadOnlyList<ScreenBounds> monitors, ScreenBounds current)
    {
        if (saved is { IsEmpty: false } s)
        {
            var candidate = requested is { } r ? s with { Width = r.Width, Height = r.Height } : s;
            var host = monitors.Count == 0 ? current : monitors.MaxBy(candidate.OverlapArea);
            if (host.OverlapArea(candidate) >= VisibleShare * candidate.Width * candidate.Height)
            {
                return FitInside(candidate, host);
            }

            return Centre(requested ?? (s.Width, s.Height), current);
        }

        return Centre(requested ?? FirstSize(current), current);
    }

    /// <summary>A portrait window (9:16) 80 % of the monitor's height, narrower when the monitor is narrow.</summary>
    public static (int Width, int Height) FirstSize(ScreenBounds monitor)
    {
        var height = (int)MathF.Round(monitor.Height * FirstHeightShare);
        var width = (int)MathF.Round(height * 9f / 16f);
        var widest = (int)MathF.Round(monitor.Width * 0.9f);
        if (width > widest)
        {
            width = widest;
            height = Math.Min(height, (int)MathF.Round(width * 16f / 9f));
        }

        return (Math.Max(MinSide, width), Math.Max(MinSide, height));
    }

    /// <summary>Parses "WIDTHxHEIGHT+X+Y" (either offset may be negative); null when it is not that.</summary>
    public static ScreenBounds? Parse(string text)
    {
        var m = PlacementPattern().Match(text.Trim());
        if (!m.Success)
        {
            return null;
        }

        static int Int(Group g) => int.Parse(g.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var bounds = new ScreenBounds(Int(m.Groups[3]), Int(m.Groups[4]), Int(m.Groups[1]), Int(m.Groups[2]));
        return bounds.Width >= MinSide && bounds.Height >= MinSide ? bounds : null;
    }

    private static ScreenBounds Centre((int Width, int Height) size, ScreenBounds monitor)
    {
        var width = Math.Min(size.Width, monitor.Width);
        var height = Math.Min(size.Height, monitor.Height);
        return new ScreenBounds(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height);
    }

    private static ScreenBounds FitInside(ScreenBounds window, ScreenBounds monitor)
    {
        var width = Math.Min(window.Width, monitor.Width);
        var height = Math.Min(window.Height, monitor.Height);
        var x = Math.Clamp(window.X, monitor.X, monitor.Right - width);
        var y = Math.Clamp(window.Y, monitor.Y, monitor.Bottom - height);
        return new ScreenBounds(x, y, width, height);
    }

    [GeneratedRegex(@"^(\d{1,5})x(\d{1,5})([+-]\d{1,6})([+-]\d{1,6})$", RegexOptions.CultureInvariant)]
    private static partial Regex PlacementPattern();
}
