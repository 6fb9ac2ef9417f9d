/*
 * Drives a real window with synthetic X events and host calls, then checks what the engine's
 * runtime and host report. Each test opens its own WindowFixture; the input tests add an X11Input
 * that plays the user. X delivers events asynchronously, so a test sends one, pumps frames with
 * RunUntil until the expected state shows or MaxFrames run out, and only then sends the next. A
 * process can hold one window at a time, so the class joins the window collection, whose tests do
 * not run in parallel.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Raylib_cs;
using Key = Engine.Input.Key;

namespace Engine.RaylibBackend.Tests;

[Collection(WindowCollection.Name)]
public class HostWindowTests
{
    // Frames are not throttled in tests; this only bounds how long X may take to deliver an event.
    private const int MaxFrames = 300;

    [InputWindowFact]
    public void Keys_and_pointer_arrive_as_engine_input_and_escape_does_not_close()
    {
        using var w = new WindowFixture();
        using var x = new X11Input();
        var pressed = new List<Key>();
        // Gathers presses across frames, because KeysPressedThisFrame covers a single frame and
        // the taps may be spread over several.
        w.Runtime.AddPhaseHandler(FramePhase.PointerEvents, () => pressed.AddRange(w.Runtime.Input.KeysPressedThisFrame));
        w.Frames(2);
        var window = x.FindWindow(WindowFixture.Title);
        Assert.NotNull(window);

        var origin = Raylib.GetWindowPosition();
        x.Activate(window.Value);
        // The X pointer moves in screen coordinates, so the window's origin is added; the engine
        // must report the window-relative (120, 80).
        x.MoveTo((int)origin.X + 120, (int)origin.Y + 80);
        Assert.True(w.Runtime.RunUntil(() => w.Runtime.Input.PointerPosition == new Vector2(120, 80), MaxFrames));
        Assert.True(w.Runtime.Input.PointerInside);

        x.Button(down: true);
        Assert.True(w.Runtime.RunUntil(() => w.Runtime.Input.TouchCount == 1, MaxFrames));
        Assert.Equal(new Vector2(120, 80), w.Runtime.Input.GetTouch(0).Position);
        x.Button(down: false);
        Assert.True(w.Runtime.RunUntil(() => !w.Runtime.Input.LeftButtonHeld, MaxFrames));

        x.Activate(window.Value);
        foreach (var k in new[] { X11Input.Escape, X11Input.PageDown, X11Input.KpAdd, X11Input.Equal })
        {
            x.Tap(k);
        }

        // Four taps give three distinct keys, since KpAdd and Equal both become Key.Plus. The wait
        // ends at three presses, two more frames let a late fourth arrive, and Distinct folds the
        // repeated Plus.
        Assert.True(w.Runtime.RunUntil(() => pressed.Count >= 3, MaxFrames));
        w.Frames(2);
        Assert.Equal([Key.Escape, Key.PageDown, Key.Plus], pressed.Distinct());
        // Escape is raylib's default exit key, so its tap must reach the engine without asking the
        // window to close.
        Assert.False(w.Host.CloseRequested);
        Assert.False(w.Runtime.QuitRequested);

        x.Activate(window.Value);
        x.Key(X11Input.ControlL, down: true);
        // The release is sent only after the hold was seen; sent together, both could fall into
        // one frame and CtrlHeld might never read true.
        Assert.True(w.Runtime.RunUntil(() => w.Runtime.Input.CtrlHeld, MaxFrames));
        x.Key(X11Input.ControlL, down: false);
        Assert.True(w.Runtime.RunUntil(() => !w.Runtime.Input.CtrlHeld, MaxFrames));
    }

    [InputWindowFact]
    public void Close_button_quits_through_the_runtime()
    {
        using var w = new WindowFixture();
        using var x = new X11Input();
        var quitting = 0;
        w.Runtime.Quitting += () => quitting++;
        w.Frames(2);

        // Found by its title, which also shows the Cyrillic title reached the window system intact.
        var window = x.FindWindow(WindowFixture.Title);
        Assert.NotNull(window);
        x.RequestClose(window.Value);

        w.Runtime.Run(MaxFrames);
        Assert.True(w.Host.CloseRequested);
        Assert.True(w.Runtime.QuitRequested);
        // Quitting must be raised once, not again for later frames or on the way out of Run.
        Assert.Equal(1, quitting);
    }

    [WindowFact]
    public void Fullscreen_fills_the_monitor_and_returns_to_the_window_size()
    {
        using var w = new WindowFixture();
        var resized = 0;
        // WindowResized is read per frame, so the sum remembers a resize that happened in any
        // frame of the wait.
        w.Runtime.AddPhaseHandler(FramePhase.PointerEvents, () => resized += w.Runtime.Input.WindowResized ? 1 : 0);
        w.Frames(1);

        var monitor = Raylib.GetCurrentMonitor();
        var full = new Vector2(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        w.Host.ToggleFullscreen();
        Assert.True(w.Runtime.RunUntil(() => w.Host.ScreenSize == full, MaxFrames), $"size {w.Host.ScreenSize}, monitor {full}");
        Assert.True(w.Host.IsFullscreen);
        Assert.True(resized > 0);

        w.Host.ToggleFullscreen();
        Assert.True(w.Runtime.RunUntil(() => w.Host.ScreenSize == new Vector2(WindowFixture.Width, WindowFixture.Height), MaxFrames), $"size {w.Host.ScreenSize}");
        Assert.False(w.Host.IsFullscreen);
    }

    [WindowFact]
    public void Screenshot_before_any_frame_is_refused_and_a_second_window_is_not_opened()
    {
        using var w = new WindowFixture();
        var path = TestRun.NewFolderPath("none") + ".png";
        Assert.False(w.Host.SaveScreenshot(path));
        Assert.False(File.Exists(path));

        using var cap = Diagnostics.Log.Capture();
        // The fixture's window is still open here, which is what makes this second creation fail.
        Assert.Null(RaylibHost.TryCreate());
        Assert.True(cap.Contains("Could not open a window: one is already open in this process."));
    }
}
