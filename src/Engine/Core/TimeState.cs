namespace Engine.Core;

/// <summary>
/// Time values of the running frame. Time is advanced per frame from the host's clock, capped by
/// <see cref="MaximumDeltaTime"/> so a stall does not fling animations to their end.
/// </summary>
public sealed class TimeState
{
    /// <summary>Scaled seconds of the last frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start-up.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, read from the clock, not capped.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Global time scale; the app never changes it, but the engine honours it.</summary>
    public float TimeScale { get; set; } = 1f;

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(double rawDelta, double realSinceStart)
    {
        var delta = (float)Math.Clamp(rawDelta, 0, MaximumDeltaTime);
        UnscaledDeltaTime = delta;
        DeltaTime = delta * TimeScale;
        Time += DeltaTime;
        UnscaledTime += delta;
        RealtimeSinceStartup = realSinceStart;
        FrameCount++;
    }
}

/// <summary>Static access to the running engine's time values.</summary>
public static class Time
{
    public static float DeltaTime => Runtime.Current.Time.DeltaTime;

    public static float UnscaledDeltaTime => Runtime.Current.Time.UnscaledDeltaTime;

    public static double Now => Runtime.Current.Time.Time;

    public static double UnscaledNow => Runtime.Current.Time.UnscaledTime;

    public static double RealtimeSinceStartup => Runtime.Current.Time.RealtimeSinceStartup;

    public static int FrameCount => Runtime.Current.Time.FrameCount;

    /// <summary>The local date and time as the app sees it (the injectable clock).</summary>
    public static DateTime LocalNow => Runtime.Current.Clock.LocalNow;
}
