using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;

namespace Engine.Tweening;

/// <summary>How a looping tween starts its next pass.</summary>
public enum LoopType
{
    /// <summary>Every pass runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Passes alternate direction: start to end, then end to start.</summary>
    Yoyo,
}

/// <summary>
/// A tween is data: what it drives (a target and a property key), when (delay, duration, loops), how
/// (easing) and what it does at a point of its normalised time. The <see cref="TweenManager"/> advances it
/// in the Tweens phase of every frame after the one it was created in, so a tween of d seconds created in
/// frame n completes in the frame whose time is d later, landing exactly on its end value.
/// Semantics of ending:
/// <list type="bullet">
/// <item>completing (reaching the end, or <c>Kill(complete: true)</c>) applies the end value and raises
/// <see cref="Completed"/>, then <see cref="Killed"/>;</item>
/// <item>killing without completing leaves the property where it is and raises only <see cref="Killed"/>;</item>
/// <item>a new tween on the same target and property kills the old one without completing it, so tweens on
/// different properties never fight;</item>
/// <item>a tween whose target (a scene object or component) is destroyed is killed without completing.</item>
/// </list>
/// </summary>
public abstract class Tween : IWaitable
{
    /// <summary>Tolerance on the end time, so float frame steps that add up to the duration count as there.</summary>
    internal const double EndEpsilon = 1e-6;

    private double elapsed;
    private int completedLoops;
    private bool started;
    private bool isKilled;
    private bool isComplete;

    protected Tween(float duration)
    {
        Duration = Math.Max(0f, duration);
        Manager = TweenManager.Of(Runtime.Current);
        CreatedFrame = Runtime.Current.Time.FrameCount;
        Manager.Add(this);
    }

    /// <summary>The object the tween drives (a transform, an audio source, a graphic); used by kill-by-target.</summary>
    public object? Target { get; internal set; }

    /// <summary>The property key the tween drives on its target ("position", "position.x", "alpha" …).</summary>
    public string? Property { get; internal set; }

    /// <summary>Seconds of one pass, not counting the delay.</summary>
    public virtual float Duration { get; protected set; }

    public float StartDelay { get; internal set; }

    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>A custom easing that replaces <see cref="Ease"/> when set.</summary>
    public Func<float, float>? CustomEase { get; internal set; }

    /// <summary>Advance on unscaled (real) time instead of scaled game time.</summary>
    public bool UnscaledTime { get; internal set; }

    /// <summary>Number of passes; -1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public bool IsPaused { get; private set; }

    /// <summary>True once the tween has completed or been killed; routines wait on it.</summary>
    public bool IsDone => isComplete || isKilled;

    public bool IsComplete => isComplete;

    public bool IsKilled => isKilled;

    /// <summary>True while the tween is alive and not paused (its delay counts as playing).</summary>
    public bool IsPlaying => !IsDone && !IsPaused;

    /// <summary>Seconds advanced so far, the delay included.</summary>
    public double Elapsed => elapsed;

    /// <summary>Delay plus every pass; infinite for endless loops.</summary>
    public double TotalLength => Loops < 0 ? double.PositiveInfinity : StartDelay + ((double)Duration * Math.Max(1, Loops));

    internal TweenManager Manager { get; }

    internal int CreatedFrame { get; }

    /// <summary>The sequence that drives this tween, if it was added to one.</summary>
    internal Sequence? Owner { get; set; }

    public event Action? Started;

    public event Action? Updated;

    public event Action? Completed;

    public event Action? Killed;

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and raises its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone)
        {
            return;
        }

        if (complete)
        {
            Finish();
            return;
        }

        isKilled = true;
        OnKilled();
        Raise(Killed);
        Manager.Release(this);
    }

    /// <summary>Advances the tween by <paramref name="delta"/> seconds.</summary>
    internal void Advance(double delta)
    {
        if (IsDone || IsPaused || delta < 0)
        {
            return;
        }

        elapsed += delta;
        StepTo(elapsed);
    }

    /// <summary>
    /// Advances under reduced motion: the delay keeps its time, then a tween goes straight to its end (an
    /// endless one holds its start).
    /// </summary>
    internal void AdvanceReduced(double delta)
    {
        if (IsDone || IsPaused || delta < 0)
        {
            return;
        }

        if (elapsed + delta + EndEpsilon < StartDelay)
        {
            elapsed += delta;
            return;
        }

        elapsed = Loops < 0 ? StartDelay : TotalLength;
        StepTo(elapsed);
    }

    /// <summary>Rewinds to the state before its first frame, so a looping sequence can replay it.</summary>
    internal void Rewind()
    {
        elapsed = 0;
        completedLoops = 0;
        started = false;
        isComplete = false;
        isKilled = false;
        OnRewind();
    }

    private void StepTo(double time)
    {
        if (time + EndEpsilon < StartDelay)
        {
            return;
        }

        if (!EnsureStarted())
        {
            return;
        }

        var active = time - StartDelay;
        if (Loops >= 0 && active + EndEpsilon >= (double)Duration * Math.Max(1, Loops))
        {
            Finish();
            return;
        }

        if (Duration <= 0f)
        {
            // An endless loop of nothing: hold the end.
            Guard(() => Apply(1f, completedLoops));
            Raise(Updated);
            return;
        }

        var pass = (int)Math.Floor(active / Duration);
        while (completedLoops < pass && !IsDone)
        {
            // Close the finished pass at its exact end before starting the next.
            Guard(() => Apply(1f, completedLoops));
            completedLoops++;
            Guard(() => OnLoopRestart(completedLoops));
        }

        if (IsDone)
        {
            return;
        }

        var local = (float)((active - ((double)pass * Duration)) / Duration);
        Guard(() => Apply(local, completedLoops));
        Raise(Updated);
    }

    /// <summary>Begins the tween once; false when beginning it ended it (a callback killed it, say).</summary>
    private bool EnsureStarted()
    {
        if (started)
        {
            return true;
        }

        started = true;
        if (!Guard(OnBegin))
        {
            return false;
        }

        Raise(Started);
        return !IsDone;
    }

    /// <summary>Jumps to the end of the last pass, applies it and raises the completion events.</summary>
    private void Finish()
    {
        if (IsDone)
        {
            return;
        }

        if (!EnsureStarted())
        {
            return;
        }

        var lastPass = Loops < 0 ? completedLoops : Math.Max(1, Loops) - 1;
        while (completedLoops < lastPass && !IsDone)
        {
            Guard(() => Apply(1f, completedLoops));
            completedLoops++;
            Guard(() => OnLoopRestart(completedLoops));
        }

        if (IsDone)
        {
            return;
        }

        if (!Guard(() => Apply(1f, lastPass)))
        {
            return;
        }

        isComplete = true;
        elapsed = Math.Max(elapsed, Loops < 0 ? elapsed : TotalLength);
        Raise(Updated);
        Raise(Completed);
        Raise(Killed);
        Manager.Release(this);
    }

    /// <summary>Eased progress of a pass, honouring yoyo direction.</summary>
    protected float Eased(float linear, int pass)
    {
        var t = LoopType == LoopType.Yoyo && pass % 2 == 1 ? 1f - linear : linear;
        return CustomEase is not null ? CustomEase(t) : Easing.Evaluate(Ease, t);
    }

    /// <summary>True when the pass ends on the tween's end value (it ends on the start value in a yoyo's odd pass).</summary>
    protected bool EndsForward(int pass) => LoopType != LoopType.Yoyo || pass % 2 == 0;

    /// <summary>Called once when the delay has passed: capture start values here.</summary>
    protected virtual void OnBegin()
    {
    }

    protected virtual void OnRewind()
    {
    }

    /// <summary>Called when the tween is killed without completing.</summary>
    protected virtual void OnKilled()
    {
    }

    protected virtual void OnLoopRestart(int pass)
    {
    }

    /// <summary>Applies the tween at linear progress <paramref name="progress"/> (0..1) of pass <paramref name="pass"/>.</summary>
    protected abstract void Apply(float progress, int pass);

    private bool Guard(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Tween on {Describe()} failed and was killed: {ex.Message}");
            isKilled = true;
            Manager.Release(this);
            return false;
        }
    }

    private void Raise(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        try
        {
            handler();
        }
        catch (Exception ex)
        {
            Log.Error($"A callback of the tween on {Describe()} failed: {ex}");
        }
    }

    private string Describe() => Target is null ? GetType().Name : $"{Target} ({Property ?? "?"})";

    /// <summary>A float tween from the current value to <paramref name="end"/>.</summary>
    public static PropertyTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(getter, setter, end, duration, Interpolations.Float);

    public static PropertyTween<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration) =>
        new(getter, setter, end, duration, Interpolations.Vector2);

    public static PropertyTween<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration) =>
        new(getter, setter, end, duration, Interpolations.Vector3);

    public static PropertyTween<Rendering.Color> To(Func<Rendering.Color> getter, Action<Rendering.Color> setter, Rendering.Color end, float duration) =>
        new(getter, setter, end, duration, Interpolations.Color);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/>.</summary>
    public static DelayTween Delay(float seconds, Action? callback = null)
    {
        var t = new DelayTween(seconds);
        if (callback is not null)
        {
            t.Completed += callback;
        }

        return t;
    }
}

/// <summary>Waits for its duration and completes; used for delayed calls and sequence gaps.</summary>
public sealed class DelayTween : Tween
{
    internal DelayTween(float seconds)
        : base(seconds)
    {
        Ease = Ease.Linear;
    }

    protected override void Apply(float progress, int pass)
    {
    }
}
