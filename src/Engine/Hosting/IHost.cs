using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Timing;

namespace Engine.Hosting;

/// <summary>
/// The platform under the engine: a window (or none), input, drawing, text measurement, audio and the
/// clock. Two implementations: the Raylib desktop host and the headless host used by tests.
/// </summary>
public interface IHost : IDisposable
{
    bool IsHeadless { get; }

    IClock Clock { get; }

    /// <summary>Size of the drawable area in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    ITextMeasurer Text { get; }

    IGraphicsDevice Graphics { get; }

    /// <summary>The audio backend (silent when there is no device).</summary>
    Audio.IAudioBackend Audio { get; }

    /// <summary>Where background work runs and how its results come back to the frame.</summary>
    BackgroundWork Work { get; }

    /// <summary>
    /// Called before each frame: waits up to <paramref name="idleSeconds"/> (0: just the normal frame
    /// pacing) but returns at once on input or when <paramref name="wake"/> is raised. A host without a
    /// window has nothing to wait for.
    /// </summary>
    void WaitForNextFrame(double idleSeconds, FrameWakeSignal wake)
    {
    }

    /// <summary>Starts a frame: advances a manual clock, pumps window events and fills the raw input.</summary>
    void BeginFrame(RawInput input);

    /// <summary>Draws the frame's commands and presents them (a window host may keep the last picture when <see cref="DrawList.ChangedSincePrevious"/> is false).</summary>
    void Render(DrawList drawList);

    /// <summary>Writes the last presented frame to a PNG file. False when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);

    void SetTargetFrameRate(int fps);

    void ToggleFullscreen();

    /// <summary>
    /// Brings the window to the user: restored if minimised, then given the focus (a desktop may only
    /// flash it, and one without a window manager does nothing visible). Called on the frame's thread.
    /// </summary>
    void BringToFront();
}

/// <summary>Measures text for layout (the headless host approximates).</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of text.</summary>
    Vector2 Measure(Font? font, string text, float fontSize);

    /// <summary>The glyph atlases made so far this run, in the order they were first needed (none for a measurer without any).</summary>
    IReadOnlyList<GlyphAtlasKey> AtlasesMade => [];
}

/// <summary>Uploads and frees textures. Uploads happen on the main thread.</summary>
public interface IGraphicsDevice
{
    void Upload(Texture2D texture);

    /// <summary>
    /// Puts a band of the texture's rows on the device, about <paramref name="maxBytes"/> of pixels, from
    /// the top down, so a large picture goes up over several frames instead of stalling one. True once
    /// the device is done with the texture: all of it uploaded (drawable from then on), or refused (logged).
    /// A texture freed half-way frees what was uploaded of it.
    /// </summary>
    bool UploadPart(Texture2D texture, long maxBytes)
    {
        Upload(texture);
        return true;
    }

    void Free(Texture2D texture);

    /// <summary>Bytes of pixels the device holds for drawable textures (mip levels included); 0 when it keeps no count.</summary>
    long TextureBytes => 0;

    /// <summary>Bytes put on the device since it opened, a running total; 0 when it keeps no count.</summary>
    long TextureBytesUploaded => 0;
}
