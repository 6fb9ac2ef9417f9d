using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Engine.UI;

namespace Engine.Automation;

/// <summary>
/// Drives the running app from a script, one command after another, at the end of each frame (so the
/// input it writes is read by the next frame's poll, exactly like the device's). Commands:
/// <c>wait SECONDS</c>, <c>frames N</c>, <c>tap NAME</c> (the first active object of that name that
/// takes pointer events, in hierarchy order, pressed and released at its centre; <c>A/B</c> is an
/// object B somewhere below an object A), <c>key NAME</c>, <c>drag X1 Y1 X2 Y2 [SECONDS]</c> (canvas
/// units), <c>pinch FACTOR</c> (the two-touch pinch Ctrl + wheel makes, around the screen centre),
/// <c>wheel NOTCHES [X Y]</c> (one frame of wheel movement, positive away from the user, optionally
/// with the pointer at a canvas point), <c>screenshot FILE</c>, <c>state</c> (one JSON line), <c>log</c> (lines logged since the last
/// <c>log</c>, as one JSON line), <c>quit</c>. Blank lines and lines starting with # are skipped.
/// An unknown command or a missing object stops the script and the app with exit code 2.
/// </summary>
public sealed class AutomationRunner : IDisposable
{
    public const int FailureExitCode = 2;

    private const float DefaultDragSeconds = 0.3f;

    private readonly Runtime runtime;
    private readonly ConcurrentQueue<string> incoming = new();
    private readonly LogCapture logCapture;
    private volatile bool inputEnded;
    private int lineNumber;
    private IEnumerator<bool>? current;
    private AutomationCommand? currentCommand;
    private bool finished;
    private bool disposed;
    private string? pendingFailure;
    private double waitingUntil = double.NaN;

    private AutomationRunner(Runtime runtime)
    {
        this.runtime = runtime;
        logCapture = Log.Capture();
        runtime.AddPhaseHandler(FramePhase.EndOfFrame, Step);
        runtime.AddFrameDemand(SecondsUntilNeeded);
    }

    /// <summary>A script that is waiting needs a frame when its wait ends; one with work to do needs the next.</summary>
    private double SecondsUntilNeeded()
    {
        if (finished || disposed)
        {
            return double.PositiveInfinity;
        }

        if (current is not null && !double.IsNaN(waitingUntil))
        {
            return Math.Max(0, waitingUntil - runtime.Time.RealtimeSinceStartup);
        }

        return current is not null || !incoming.IsEmpty ? 0 : double.PositiveInfinity;
    }

    /// <summary>Where state and log lines go (standard output by default).</summary>
    public TextWriter Output { get; set; } = Console.Out;

    /// <summary>0 while running and after success; <see cref="FailureExitCode"/> after a failed command.</summary>
    public int ExitCode { get; private set; }

    /// <summary>True once the script ended, quit or failed.</summary>
    public bool IsFinished => finished;

    /// <summary>Quit the app when the script runs out of lines (instead of leaving it running).</summary>
    public bool QuitWhenDone { get; set; }

    /// <summary>The message of the failure that stopped the script, if any.</summary>
    public string? Failure { get; private set; }

    /// <summary>Runs the given lines.</summary>
    public static AutomationRunner FromLines(Runtime runtime, IEnumerable<string> lines)
    {
        var runner = new AutomationRunner(runtime);
        foreach (var line in lines)
        {
            runner.incoming.Enqueue(line);
        }

        runner.inputEnded = true;
        return runner;
    }

    /// <summary>Runs a script file; one that cannot be read fails the run (exit code 2) at the first frame.</summary>
    public static AutomationRunner FromFile(Runtime runtime, string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var runner = FromLines(runtime, []);
            runner.pendingFailure = $"cannot read the script {path}: {ex.Message}";
            return runner;
        }

        return FromLines(runtime, lines);
    }

    /// <summary>
    /// Runs lines as they arrive on a reader (standard input for "-"); a background reader hands them
    /// to the main thread, which never blocks waiting for the next line.
    /// </summary>
    public static AutomationRunner FromReader(Runtime runtime, TextReader reader)
    {
        var runner = new AutomationRunner(runtime);
        var thread = new Thread(() =>
        {
            try
            {
                for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
                {
                    runner.incoming.Enqueue(line);
                    runtime.Wake.Raise();
                }
            }
            catch (IOException ex)
            {
                Log.Error($"automation: reading the script failed: {ex.Message}");
            }
            finally
            {
                runner.inputEnded = true;
                runtime.Wake.Raise();
            }
        })
        {
            IsBackground = true,
            Name = "automation script reader",
        };
        thread.Start();
        return runner;
    }

    /// <summary>Adds fields to every <c>state</c> line (the app's mode stack, current chapter and so on).</summary>
    public static void AddStateProvider(Func<IDictionary<string, object?>> provider) => StateProviders.Of(Runtime.Current).Add(provider);

    public static void RemoveStateProvider(Func<IDictionary<string, object?>> provider) => StateProviders.Of(Runtime.Current).Remove(provider);

    /// <summary>The state line's fields: frame, time, active scene, then each provider's.</summary>
    public IDictionary<string, object?> CaptureState()
    {
        var state = new Dictionary<string, object?>
        {
            ["frame"] = runtime.Time.FrameCount,
            ["time"] = Math.Round(runtime.Time.RealtimeSinceStartup, 3),
            ["scene"] = runtime.Scenes.ActiveScene.Name,
        };
        foreach (var provider in StateProviders.Of(runtime).All)
        {
            try
            {
                foreach (var (k, v) in provider())
                {
                    state[k] = v;
                }
            }
            catch (Exception ex)
            {
                state["stateError"] = ex.Message;
            }
        }

        return state;
    }

    private void Step()
    {
        if (finished || disposed)
        {
            return;
        }

        if (pendingFailure is not null)
        {
            Fail(pendingFailure);
            return;
        }

        // Several instant commands may run in one frame; anything that waits yields the frame.
        for (var guard = 0; guard < 1000; guard++)
        {
            if (current is null)
            {
                if (!incoming.TryDequeue(out var line))
                {
                    if (inputEnded && incoming.IsEmpty)
                    {
                        Finish(quit: QuitWhenDone);
                    }

                    return;
                }

                lineNumber++;
                var command = AutomationCommand.Parse(lineNumber, line);
                if (command is null)
                {
                    continue;
                }

                currentCommand = command;
                current = Start(command);
                if (current is null)
                {
                    return;
                }
            }

            bool more;
            try
            {
                more = current.MoveNext() && current.Current;
            }
            catch (AutomationException ex)
            {
                Fail(ex.Message);
                return;
            }
            catch (Exception ex)
            {
                Fail($"{currentCommand?.Name} failed: {ex.Message}");
                return;
            }

            if (more)
            {
                return;
            }

            current = null;
            if (finished)
            {
                return;
            }
        }
    }

    /// <summary>A command as a sequence of steps: each true yield waits for the next frame.</summary>
    private IEnumerator<bool>? Start(AutomationCommand c)
    {
        switch (c.Name)
        {
            case "wait":
                return c.TryFloat(0, out var seconds) && seconds >= 0 ? WaitSeconds(seconds) : Invalid(c, "wait SECONDS");
            case "frames":
                return c.Arguments.Length == 1 && int.TryParse(c.Arguments[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
                    ? WaitFrames(n)
                    : Invalid(c, "frames N");
            case "tap":
                return c.Rest.Length > 0 ? Tap(c.Rest) : Invalid(c, "tap NAME");
            case "waitfor":
                return c.Arguments.Length == 2 && c.TryFloat(1, out var limit) && limit >= 0
                    ? WaitFor(c.Arguments[0], limit)
                    : Invalid(c, "waitfor NAME SECONDS");
            case "key":
                return c.Arguments.Length == 1 && Enum.TryParse<Key>(c.Arguments[0], ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key)
                    ? PressKey(key)
                    : Invalid(c, "key NAME (one of " + string.Join(", ", Enum.GetNames<Key>().Skip(1)) + ")");
            case "wheel":
                if (c.Arguments.Length is 1 or 3 && c.TryFloat(0, out var notches))
                {
                    if (c.Arguments.Length == 1)
                    {
                        return Wheel(notches, null);
                    }

                    if (c.TryFloat(1, out var wx) && c.TryFloat(2, out var wy))
                    {
                        return Wheel(notches, new Vector2(wx, wy));
                    }
                }

                return Invalid(c, "wheel NOTCHES [X Y]");
            case "drag":
                if (c.Arguments.Length is 4 or 5 && c.TryFloat(0, out var x1) && c.TryFloat(1, out var y1) && c.TryFloat(2, out var x2) && c.TryFloat(3, out var y2))
                {
                    var duration = DefaultDragSeconds;
                    if (c.Arguments.Length == 5 && (!c.TryFloat(4, out duration) || duration < 0))
                    {
                        return Invalid(c, "drag X1 Y1 X2 Y2 [SECONDS]");
                    }

                    return Drag(new Vector2(x1, y1), new Vector2(x2, y2), duration);
                }

                return Invalid(c, "drag X1 Y1 X2 Y2 [SECONDS]");
            case "drop":
                return c.Rest.Length > 0 ? DropFiles(c.Rest) : Invalid(c, "drop PATH [| PATH ...]");
            case "pinch":
                return c.TryFloat(0, out var factor) && factor > 0 && c.Arguments.Length == 1 ? Pinch(factor) : Invalid(c, "pinch FACTOR (a positive number)");
            case "screenshot":
                return c.Rest.Length > 0 ? Once(() => Screenshot(c.Rest)) : Invalid(c, "screenshot FILE");
            case "state":
                return Once(() => WriteLine(JsonSerializer.Serialize(CaptureState())));
            case "log":
                return Once(WriteLog);
            case "quit":
                return Once(() => Finish(quit: true));
            default:
                Fail($"unknown command '{c.Name}'");
                return null;
        }
    }

    private IEnumerator<bool> Invalid(AutomationCommand c, string usage) => Throw($"bad arguments in '{c.Text}'; expected {usage}");

    private static IEnumerator<bool> Throw(string message)
    {
        throw new AutomationException(message);
#pragma warning disable CS0162 // The iterator needs a yield to be one.
        yield break;
#pragma warning restore CS0162
    }

    private static IEnumerator<bool> Once(Action action)
    {
        action();
        yield break;
    }

    private IEnumerator<bool> WaitSeconds(float seconds)
    {
        var until = runtime.Time.RealtimeSinceStartup + seconds;
        waitingUntil = until;
        try
        {
            while (runtime.Time.RealtimeSinceStartup + 1e-9 < until)
            {
                yield return true;
            }
        }
        finally
        {
            waitingUntil = double.NaN;
        }
    }

    /// <summary>
    /// Waits until an object of that name is active, takes pointer events and is not covered at its centre
    /// (by a transition or a popup); fails after <paramref name="seconds"/> of real time.
    /// </summary>
    private IEnumerator<bool> WaitFor(string path, float seconds)
    {
        var until = runtime.Time.RealtimeSinceStartup + seconds;
        while (!CanBeTapped(path))
        {
            if (runtime.Time.RealtimeSinceStartup >= until)
            {
                throw new AutomationException($"no active object '{path}' took pointer events within {seconds.ToString(CultureInfo.InvariantCulture)} s");
            }

            yield return true;
        }
    }

    private bool CanBeTapped(string path)
    {
        var target = AutomationTargets.Find(runtime, path);
        if (target?.RectTransform is null || UiSystem.ScreenCenter(target.RectTransform) is not { } point)
        {
            return false;
        }

        var hit = UiSystem.Of(runtime).Raycast(point)?.Object;
        return hit is not null && IsSelfOrBelow(hit, target);
    }

    private static IEnumerator<bool> WaitFrames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            yield return true;
        }
    }

    private IEnumerator<bool> Tap(string path)
    {
        var target = AutomationTargets.Find(runtime, path) ?? throw new AutomationException($"no active object '{path}' takes pointer events");
        if (target.RectTransform is null || UiSystem.ScreenCenter(target.RectTransform) is not { } point)
        {
            throw new AutomationException($"'{path}' is not on a canvas, so it cannot be tapped");
        }

        var hit = UiSystem.Of(runtime).Raycast(point)?.Object;
        if (hit is not null && !IsSelfOrBelow(hit, target))
        {
            Log.Warning($"automation: tap {path}: its centre is covered by {hit.Name}");
        }

        var raw = runtime.RawInput;
        raw.PointerPosition = point;
        raw.LeftButtonHeld = true;
        yield return true;
        raw.PointerPosition = point;
        raw.LeftButtonHeld = false;
        yield return true;
    }

    /// <summary>One frame of wheel movement (positive away from the user), with the pointer at a canvas point when one is given.</summary>
    private IEnumerator<bool> Wheel(float notches, Vector2? at)
    {
        if (at is { } point)
        {
            runtime.RawInput.PointerPosition = TopCanvas()?.CanvasToScreenPoint(point) ?? point;
        }

        runtime.RawInput.Wheel = notches;
        yield return true;
    }

    /// <summary>Files dropped on the window; several paths are separated by '|' (paths may hold spaces).</summary>
    private IEnumerator<bool> DropFiles(string paths)
    {
        runtime.RawInput.DroppedFiles.AddRange(paths.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        yield return true;
    }

    private IEnumerator<bool> PressKey(Key key)
    {
        runtime.RawInput.KeysPressed.Add(key);
        yield return true;
    }

    private IEnumerator<bool> Drag(Vector2 from, Vector2 to, float seconds)
    {
        var canvas = TopCanvas();
        var a = canvas?.CanvasToScreenPoint(from) ?? from;
        var b = canvas?.CanvasToScreenPoint(to) ?? to;
        var raw = runtime.RawInput;
        raw.PointerPosition = a;
        raw.LeftButtonHeld = true;
        yield return true;

        var start = runtime.Time.RealtimeSinceStartup;
        while (true)
        {
            var t = seconds <= 0 ? 1f : (float)((runtime.Time.RealtimeSinceStartup - start) / seconds);
            raw.PointerPosition = Vector2.Lerp(a, b, Math.Clamp(t, 0f, 1f));
            raw.LeftButtonHeld = true;
            yield return true;
            if (t >= 1f)
            {
                break;
            }
        }

        raw.PointerPosition = b;
        raw.LeftButtonHeld = false;
        yield return true;
    }

    private IEnumerator<bool> Pinch(float factor)
    {
        // The touches Ctrl + wheel would make for the same change of spread, for one frame.
        var centre = runtime.Host.ScreenSize / 2f;
        var before = InputState.PinchBaseSpread;
        var after = before * factor;
        var axis = new Vector2(1, 0);
        var raw = runtime.RawInput;
        raw.InjectedTouches.Clear();
        raw.InjectedTouches.Add(new Touch(0, centre - axis * after, -axis * (after - before), TouchPhase.Moved));
        raw.InjectedTouches.Add(new Touch(1, centre + axis * after, axis * (after - before), TouchPhase.Moved));
        yield return true;
        raw.InjectedTouches.Clear();
    }

    private void Screenshot(string path)
    {
        if (runtime.Host.SaveScreenshot(path))
        {
            Log.Info($"automation: screenshot saved to {path}");
        }
        else
        {
            Log.Info($"automation: screenshot {path} not written (no window)");
        }
    }

    private void WriteLog()
    {
        var lines = logCapture.TakeNew().Select(e => e.Text).ToArray();
        WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?> { ["log"] = lines }));
    }

    private void WriteLine(string line)
    {
        Output.WriteLine(line);
        Output.Flush();
    }

    private Canvas? TopCanvas()
    {
        var canvases = UiSystem.Of(runtime).Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].IsActiveAndEnabled)
            {
                return canvases[i];
            }
        }

        return null;
    }

    private static bool IsSelfOrBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private void Fail(string message)
    {
        var where = currentCommand is null ? string.Empty : $" (line {currentCommand.LineNumber}: {currentCommand.Text})";
        Failure = message + where;
        Log.Error($"automation: {Failure}");
        ExitCode = FailureExitCode;
        current = null;
        Finish(quit: true);
    }

    private void Finish(bool quit)
    {
        finished = true;
        if (quit)
        {
            runtime.Quit();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        logCapture.Dispose();
    }

    private sealed class AutomationException(string message) : Exception(message);
}
