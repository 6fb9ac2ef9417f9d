namespace Engine.Hosting;

/// <summary>A rectangle on the desktop in screen coordinates (pixels, y down): a window or a monitor.</summary>
public readonly record struct ScreenBounds(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The area shared with <paramref name="other"/>, in square pixels.</summary>
    public long OverlapArea(ScreenBounds other)
    {
        var w = Math.Min(Right, other.Right) - Math.Max(X, other.X);
        var h = Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? (long)w * h : 0;
    }

    /// <summary>"540x960+100+50", the form the window placement is stored in.</summary>
    public override string ToString() => $"{Width}x{Height}{(X >= 0 ? "+" : string.Empty)}{X}{(Y >= 0 ? "+" : string.Empty)}{Y}";
}

/// <summary>
/// A host with a real window on a desktop: where the window is, which monitors there are, and a way to
/// move and size it. The app remembers the placement between runs through this; a headless host has none.
/// </summary>
public interface IWindowPlacement
{
    /// <summary>The window's place and size while windowed; while full screen, where it was before.</summary>
    ScreenBounds WindowedBounds { get; }

    bool IsFullscreen { get; }

    /// <summary>Every connected monitor's area on the desktop.</summary>
    IReadOnlyList<ScreenBounds> Monitors { get; }

    /// <summary>The monitor the window is on (the first one when that cannot be told).</summary>
    ScreenBounds CurrentMonitor { get; }

    /// <summary>Moves and sizes the window (leaving full screen first when it is on).</summary>
    void Place(ScreenBounds bounds);
}
