namespace Engine.Routines;

/// <summary>Something a routine can wait on: a request, a tween, a scene load.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>
/// What a routine yields. Only these factories make one, so nothing else can be yielded by mistake;
/// a null yield is an error that stops the routine with a log line.
/// </summary>
public sealed class Wait
{
    private Wait(WaitKind kind)
    {
        Kind = kind;
    }

    internal WaitKind Kind { get; }

    internal int Frames { get; private init; }

    internal double Duration { get; private init; }

    internal Func<bool>? Condition { get; private init; }

    internal IWaitable? Waitable { get; private init; }

    internal IEnumerator<Wait>? Nested { get; private init; }

    internal Routine? Other { get; private init; }

    /// <summary>Resume in the next frame's routine step.</summary>
    public static readonly Wait NextFrame = new(WaitKind.Frames) { Frames = 1 };

    /// <summary>Resume at the end of this frame, after rendering.</summary>
    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame);

    public static Wait ForFrames(int frames) => new(WaitKind.Frames) { Frames = Math.Max(1, frames) };

    /// <summary>Wait scaled game time.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.ScaledSeconds) { Duration = seconds };

    /// <summary>Wait unscaled (real) time.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds) { Duration = seconds };

    public static Wait Until(Func<bool> condition) => new(WaitKind.Until) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)) };

    public static Wait While(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(WaitKind.Until) { Condition = () => !condition() };
    }

    /// <summary>Wait for a request, tween or other operation to finish.</summary>
    public static Wait For(IWaitable operation) => new(WaitKind.Waitable) { Waitable = operation ?? throw new ArgumentNullException(nameof(operation)) };

    /// <summary>Run a nested routine to its end, then resume.</summary>
    public static Wait For(IEnumerator<Wait> nested) => new(WaitKind.Nested) { Nested = nested ?? throw new ArgumentNullException(nameof(nested)) };

    /// <summary>Wait for another running routine to finish.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine) { Other = routine ?? throw new ArgumentNullException(nameof(routine)) };
}

internal enum WaitKind
{
    Frames,
    EndOfFrame,
    ScaledSeconds,
    RealSeconds,
    Until,
    Waitable,
    Nested,
    Routine,
}
