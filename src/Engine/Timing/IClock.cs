namespace Engine.Timing;

/// <summary>
/// The source of time for the engine and the app. Nothing else reads the wall clock, so tests can
/// step a manual clock and a user can look at another time of day.
/// </summary>
public interface IClock
{
    /// <summary>Local date and time as the app should see it.</summary>
    DateTime LocalNow { get; }

    /// <summary>Seconds since some fixed start, monotonic; used for frame steps.</summary>
    double Seconds { get; }
}

/// <summary>The real clock, optionally shifted so that local time reads as a chosen moment.</summary>
public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    private readonly TimeSpan offset;

    public SystemClock(TimeSpan offset = default) => this.offset = offset;

    /// <summary>A clock whose local time starts at <paramref name="localStart"/> and runs on from there.</summary>
    public static SystemClock StartingAt(DateTime localStart) => new(localStart - RealLocalNow());

    public DateTime LocalNow => RealLocalNow() + offset;

    public double Seconds => watch.Elapsed.TotalSeconds;

#pragma warning disable RS0030 // the one place that reads the real clock
    private static DateTime RealLocalNow() => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock that moves only when told to. Tests and headless runs use it.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime localStart) => LocalNow = localStart;

    public ManualClock()
        : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local))
    {
    }

    public DateTime LocalNow { get; set; }

    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        Seconds += seconds;
        LocalNow = LocalNow.AddSeconds(seconds);
    }
}
