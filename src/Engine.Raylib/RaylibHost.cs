using System.Numerics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Timing;
using Raylib_cs;
using Key = Engine.Input.Key;

namespace Engine.RaylibBackend;

/// <summary>
/// The desktop host: one raylib window with GL drawing, keyboard and mouse, fonts, textures and
/// screenshots. Each frame is drawn into an off-screen target of the window's pixel size and then copied
/// to the window, so a screenshot taken any time after <see cref="Render"/> shows exactly the frame the
/// user saw. A frame whose draw list is the same as the last one is not drawn at all: the window keeps
/// its picture, and between such frames the host sleeps in short slices, pumping window events and
/// audio, until input arrives, the engine's wake signal is raised or the allowed wait is over.
/// raylib is process-wide: one host at a time, used from the thread that created it.
/// </summary>
public sealed class RaylibHost : IHost, IWindowPlacement
{
    private static RaylibHost? open;

    private readonly RaylibGraphicsDevice graphics;
    private readonly FontCache fonts;
    private readonly BlurEffect blur;
    private readonly RaylibRenderer renderer;
    private readonly HashSet<Key> pressedThisFrame = [];
    private RenderTexture2D target;
    private bool hasFrame;
    private bool presentedLastFrame;
    private double frameStart;
    private int targetFps;
    private bool wasFocused = true;
    private bool wasCursorInside;
    private bool resizedByUs;
    private ScreenBounds? boundsBeforeFullscreen;
    private bool disposed;

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> when no window can be opened (see <see cref="TryCreate"/>).</summary>
    public RaylibHost(RaylibHostOptions? options = null)
    {
        options ??= new RaylibHostOptions();
        if (open is not null)
        {
            throw new InvalidOperationException("Could not open a window: one is already open in this process.");
        }

        if (DisplayProbe.WhyNoDisplay() is { } reason)
        {
            throw new InvalidOperationException($"Could not open a window: {reason}.");
        }

        RaylibTrace.Install();

        // The fonts the first frames need are rasterised beside the window's opening: that needs no device.
        fonts = new FontCache(options.DefaultFontPath);
        fonts.RasteriseAhead(options.AtlasesAhead);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        unsafe
        {
            var title = NativeText.ToUtf8Z(options.Title);
            fixed (byte* t = title)
            {
                Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), (sbyte*)t);
            }
        }

        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("Could not open a window: the window system or OpenGL driver refused.");
        }

        open = this;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, never "close".
        Raylib.SetWindowMinSize(160, 160);
        SetTargetFrameRate(options.TargetFps);
        Rlgl.DisableBackfaceCulling();

        Clock = options.Clock ?? new SystemClock();
        graphics = new RaylibGraphicsDevice(Environment.CurrentManagedThreadId);
        Text = new RaylibTextMeasurer(fonts);
        blur = new BlurEffect();
        renderer = new RaylibRenderer(fonts, blur);
        graphics.Freed += blur.Drop;
        Audio = CreateAudio(options.Audio);

        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }
    }

    /// <summary>Opens the window, or logs why it could not and returns null (the caller may run headless instead).</summary>
    public static RaylibHost? TryCreate(RaylibHostOptions? options = null)
    {
        try
        {
            return new RaylibHost(options);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    public bool IsHeadless => false;

    public IClock Clock { get; }

    /// <summary>Drawable size in pixels (the framebuffer, so HiDPI screens get full resolution).</summary>
    public Vector2 ScreenSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public bool CloseRequested { get; private set; }

    public ITextMeasurer Text { get; }

    public IGraphicsDevice Graphics => graphics;

    public IAudioBackend Audio { get; }

    /// <summary>Background work runs on the thread pool; its results come back at the frame's fixed point.</summary>
    public BackgroundWork Work { get; } = new();

    public bool IsFullscreen { get; private set; }

    /// <summary>
    /// When false the host leaves the pointer fields of the raw input alone, so a script can drive the
    /// pointer in a real window without the physical mouse overriding it. Keys and wheel still add up.
    /// </summary>
    public bool PointerFromDevice { get; set; } = true;

    /// <summary>Frames drawn and presented so far (frames that changed nothing are not).</summary>
    public int FramesPresented { get; private set; }

    /// <summary>Frames run without drawing, because they would have drawn the same picture.</summary>
    public int FramesKept { get; private set; }

    /// <summary>The longest slice the idle wait sleeps before it looks at the window's events again.</summary>
    public static readonly TimeSpan InputPollSlice = TimeSpan.FromMilliseconds(4);

    /// <summary>Whether the blur shader compiled (false on drivers below OpenGL 3.3).</summary>
    public bool BlurAvailable => blur.IsAvailable;

    /// <summary>
    /// Reads the input raylib polled at the end of the previous frame (raylib pumps window events
    /// inside EndDrawing). Keys already in <see cref="RawInput.KeysPressed"/> (injected) are kept.
    /// </summary>
    public void BeginFrame(RawInput input)
    {
        ThrowIfDisposed();
        frameStart = Raylib.GetTime();
        if (Raylib.WindowShouldClose())
        {
            CloseRequested = true;
        }

        if (PointerFromDevice)
        {
            var scale = PixelScale();
            input.PointerPosition = Raylib.GetMousePosition() * scale;
            input.PointerInside = Raylib.IsCursorOnScreen();
            input.LeftButtonHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        }

        input.Wheel += Raylib.GetMouseWheelMove();

        input.KeysHeld.Clear();
        foreach (var (device, key) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyDown(device))
            {
                input.KeysHeld.Add(key);
            }
        }

        // The pressed queue keeps the order keys went down in.
        pressedThisFrame.Clear();
        foreach (var k in input.KeysPressed)
        {
            pressedThisFrame.Add(k);
        }

        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyMap.ToEngine((KeyboardKey)code);
            if (key != Key.None && pressedThisFrame.Add(key))
            {
                input.KeysPressed.Add(key);
            }
        }

        if (Raylib.IsFileDropped())
        {
            input.DroppedFiles.AddRange(ReadDroppedFiles());
        }

        if (Raylib.IsWindowResized() || resizedByUs)
        {
            input.WindowResized = true;
            resizedByUs = false;
        }
    }

    private static unsafe List<string> ReadDroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path)
                {
                    paths.Add(path);
                }
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }

        return paths;
    }

    /// <summary>
    /// Draws the list off screen, copies it to the window and presents (which also pumps events and
    /// holds the frame rate). A list that draws the same as the last one is skipped: the window keeps
    /// its picture and <see cref="WaitForNextFrame"/> pumps the events instead.
    /// </summary>
    /// <summary>
    /// Seconds the last <see cref="Render"/> took: drawing the list, copying it to the window and presenting.
    /// With a software rasteriser this is most of a frame; the rest, less <see cref="LastWaitSeconds"/>, is the app's own work.
    /// </summary>
    public double LastRenderSeconds { get; private set; }

    public void Render(DrawList drawList)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            RenderNow(drawList);
        }
        finally
        {
            LastRenderSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        }
    }

    private void RenderNow(DrawList drawList)
    {
        ThrowIfDisposed();
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var drawable = w > 0 && h > 0; // zero while minimised
        var sameTarget = target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h;
        if (!drawList.ChangedSincePrevious && hasFrame && sameTarget)
        {
            presentedLastFrame = false;
            FramesKept++;
            return;
        }

        if (drawable)
        {
            EnsureTarget(w, h);
            renderer.Prepare(drawList);
            Raylib.BeginTextureMode(target);
            renderer.Draw(drawList, w, h);
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        if (drawable)
        {
            // A straight copy: the window shows the target's colours as they are.
            Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
            Raylib.BeginBlendMode(BlendMode.Custom);
            var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            var dest = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndBlendMode();
            hasFrame = true;
        }

        Raylib.EndDrawing();
        presentedLastFrame = true;
        FramesPresented++;
    }

    /// <summary>Seconds the last <see cref="WaitForNextFrame"/> waited (for the pace, input or a wake-up): no work of anyone's.</summary>
    public double LastWaitSeconds { get; private set; }

    /// <summary>
    /// Waits before the next frame. A presented frame was already paced and its events pumped by
    /// raylib; a kept frame is paced here. Beyond that the wait lasts up to <paramref name="idleSeconds"/>,
    /// in slices, and ends at once when input arrives or <paramref name="wake"/> is raised.
    /// </summary>
    public void WaitForNextFrame(double idleSeconds, FrameWakeSignal wake)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            WaitNow(idleSeconds, wake);
        }
        finally
        {
            LastWaitSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        }
    }

    private void WaitNow(double idleSeconds, FrameWakeSignal wake)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(wake);
        var pace = targetFps > 0 ? 1.0 / targetFps : 0;
        var until = frameStart + Math.Max(idleSeconds, presentedLastFrame ? 0 : pace);
        if (!presentedLastFrame)
        {
            PumpEvents();
        }

        while (!InputArrived() && !wake.IsRaised)
        {
            var left = until - Raylib.GetTime();
            if (left <= 0)
            {
                return;
            }

            wake.Handle.WaitOne(TimeSpan.FromSeconds(Math.Min(left, InputPollSlice.TotalSeconds)));
            PumpEvents();
        }
    }

    /// <summary>Writes the last presented frame to a PNG (written beside and then moved into place).</summary>
    public bool SaveScreenshot(string path)
    {
        ThrowIfDisposed();
        if (!hasFrame)
        {
            return false;
        }

        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        var temp = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}.png");
        try
        {
            Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromTexture(target.Texture);
            bool ok;
            unsafe
            {
                // Render textures store rows bottom-up; a window has no transparency, so drop alpha.
                Raylib.ImageFlipVertical(&image);
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
                var bytes = NativeText.ToUtf8Z(temp);
                fixed (byte* p = bytes)
                {
                    ok = Raylib.ExportImage(image, (sbyte*)p);
                }
            }

            Raylib.UnloadImage(image);
            if (!ok)
            {
                Log.Error($"Screenshot could not be written: {path}");
                File.Delete(temp);
                return false;
            }

            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written: {path}: {ex.Message}");
            TryDelete(temp);
            return false;
        }
    }

    public void SetTargetFrameRate(int fps)
    {
        targetFps = Math.Max(0, fps);
        Raylib.SetTargetFPS(targetFps);
    }

    /// <summary>Borderless full screen on the window's monitor, and back to the window's previous size and place.</summary>
    public void BringToFront()
    {
        ThrowIfDisposed();
        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }

        Raylib.SetWindowFocused();
    }

    public void ToggleFullscreen()
    {
        ThrowIfDisposed();
        if (!IsFullscreen)
        {
            boundsBeforeFullscreen = CurrentWindowBounds();
        }

        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
        resizedByUs = true;
    }

    public ScreenBounds WindowedBounds
    {
        get
        {
            ThrowIfDisposed();
            return IsFullscreen && boundsBeforeFullscreen is { } before ? before : CurrentWindowBounds();
        }
    }

    public IReadOnlyList<ScreenBounds> Monitors
    {
        get
        {
            ThrowIfDisposed();
            var count = Raylib.GetMonitorCount();
            var monitors = new List<ScreenBounds>(count);
            for (var i = 0; i < count; i++)
            {
                if (MonitorBounds(i) is { IsEmpty: false } m)
                {
                    monitors.Add(m);
                }
            }

            return monitors;
        }
    }

    public ScreenBounds CurrentMonitor
    {
        get
        {
            ThrowIfDisposed();
            var index = Raylib.GetCurrentMonitor();
            return MonitorBounds(index) is { IsEmpty: false } m ? m : MonitorBounds(0);
        }
    }

    public void Place(ScreenBounds bounds)
    {
        ThrowIfDisposed();
        if (bounds.IsEmpty)
        {
            return;
        }

        if (IsFullscreen)
        {
            ToggleFullscreen();
        }

        Raylib.SetWindowSize(bounds.Width, bounds.Height);
        Raylib.SetWindowPosition(bounds.X, bounds.Y);
        resizedByUs = true;
    }

    private static ScreenBounds CurrentWindowBounds()
    {
        var at = Raylib.GetWindowPosition();
        return new ScreenBounds((int)MathF.Round(at.X), (int)MathF.Round(at.Y), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static ScreenBounds MonitorBounds(int index)
    {
        var at = Raylib.GetMonitorPosition(index);
        return new ScreenBounds((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(index), Raylib.GetMonitorHeight(index));
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Audio.Dispose();
        graphics.IsOpen = false;
        blur.Dispose();
        fonts.Dispose();
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        Raylib.CloseWindow();
        open = null;
    }

    /// <summary>Window events in, audio buffers topped up: what a presented frame's end would have done.</summary>
    private void PumpEvents()
    {
        Raylib.PollInputEvents();
        (Audio as AudioBackendBase)?.ServiceStreams();
    }

    /// <summary>
    /// Whether the last pump brought anything the app reacts to. Only looks, never takes: the next frame
    /// reads the same state. A held key or button counts, since what it drives moves every frame.
    /// </summary>
    private bool InputArrived()
    {
        if (Raylib.WindowShouldClose() || Raylib.IsWindowResized() || resizedByUs)
        {
            return true;
        }

        if (Raylib.GetMouseDelta() != Vector2.Zero || Raylib.GetMouseWheelMoveV() != Vector2.Zero)
        {
            return true;
        }

        foreach (var button in PointerButtons)
        {
            if (Raylib.IsMouseButtonDown(button) || Raylib.IsMouseButtonReleased(button))
            {
                return true;
            }
        }

        foreach (var (device, _) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyDown(device) || Raylib.IsKeyReleased(device))
            {
                return true;
            }
        }

        var focused = Raylib.IsWindowFocused();
        var inside = Raylib.IsCursorOnScreen();
        var changed = focused != wasFocused || inside != wasCursorInside;
        wasFocused = focused;
        wasCursorInside = inside;
        return changed;
    }

    private static readonly MouseButton[] PointerButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private Vector2 PixelScale()
    {
        var sw = Raylib.GetScreenWidth();
        var sh = Raylib.GetScreenHeight();
        return sw > 0 && sh > 0 ? new Vector2(Raylib.GetRenderWidth() / (float)sw, Raylib.GetRenderHeight() / (float)sh) : Vector2.One;
    }

    private void EnsureTarget(int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h)
        {
            return;
        }

        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = ColorTarget.Load(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        hasFrame = false;
    }

    private static IAudioBackend CreateAudio(Func<IAudioBackend>? factory)
    {
        if (factory is null)
        {
            return new SilentAudioBackend();
        }

        try
        {
            return factory();
        }
        catch (Exception ex)
        {
            Log.Error($"Audio device could not be opened: {ex.Message}");
            return new SilentAudioBackend();
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
