using Engine.Audio;
using Engine.Timing;

namespace Engine.RaylibBackend;

/// <summary>How the desktop window opens. The defaults are the app's portrait phone-like window.</summary>
public sealed class RaylibHostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string DefaultTitle = "Comic Reader";

    /// <summary>Window width in screen units when not full screen.</summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public string Title { get; init; } = DefaultTitle;

    /// <summary>Start in borderless full screen on the current monitor (F11 goes back to the window size).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Frames per second the loop is held to; 0 runs unthrottled.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Ask for vertical sync (ignored where the driver has none, e.g. a virtual X server).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>The engine clock; a shifted <see cref="SystemClock"/> lets a user see another time of day. Null: the real clock.</summary>
    public IClock? Clock { get; init; }

    /// <summary>
    /// Glyph atlases to rasterise on a thread of their own while the window opens (what the last run made
    /// first): the first frames then only put them on the device.
    /// </summary>
    public IReadOnlyList<Engine.Rendering.GlyphAtlasKey> AtlasesAhead { get; init; } = [];

    /// <summary>Font file used for text commands without a font and as the stand-in for a missing one. Null: raylib's built-in font (Latin only).</summary>
    public string? DefaultFontPath { get; init; }

    /// <summary>Creates the audio backend once the window is open. Null: silent audio.</summary>
    public Func<IAudioBackend>? Audio { get; init; }
}
