namespace ComicReader.Launch;

/// <summary>The sets a first start makes, in the order it makes them.</summary>
public enum StartupStep
{
    Pictures,
    Sounds,
    SamplePages,
    SamplePacking,
}

/// <summary>
/// How far the making of a first start has got, told from the generators' threads and read by the
/// screen that shows it: the set being made, how many of its items are done, and the share of the
/// whole (each set weighted by about how long it takes). Stopping it makes the next report throw, so a
/// quit during the making ends the generators at their next item instead of waiting for them.
/// </summary>
public sealed class StartupProgress
{
    private readonly object gate = new();
    private readonly StartupStep[] planned;
    private StartupStep? step;
    private int done;
    private int total;
    private volatile bool stopped;

    public StartupProgress(IEnumerable<StartupStep> planned)
    {
        ArgumentNullException.ThrowIfNull(planned);
        this.planned = [.. planned.Distinct().Order()];
    }

    /// <summary>Raised after every report, on the reporting thread (the window's idle wait ends on it).</summary>
    public Action? Changed { get; set; }

    public IReadOnlyList<StartupStep> Planned => planned;

    /// <summary>The set being made (null before the first report), its items done and its items in all (0: not known yet).</summary>
    public (StartupStep? Step, int Done, int Total) Current
    {
        get
        {
            lock (gate)
            {
                return (step, done, total);
            }
        }
    }

    /// <summary>The share of the whole made so far, 0 to 1.</summary>
    public float Fraction
    {
        get
        {
            var (current, d, t) = Current;
            if (current is not { } at || planned.Length == 0)
            {
                return 0f;
            }

            var all = planned.Sum(Weight);
            var before = planned.Where(s => s < at).Sum(Weight);
            var within = t > 0 ? Weight(at) * Math.Clamp((float)d / t, 0f, 1f) : 0f;
            return Math.Clamp((before + within) / all, 0f, 1f);
        }
    }

    /// <summary>Whether the making was told to stop.</summary>
    public bool IsStopped => stopped;

    /// <summary>Rough share of a first start's time each set takes.</summary>
    public static float Weight(StartupStep s) => s switch
    {
        StartupStep.Pictures => 2f,
        StartupStep.Sounds => 2f,
        StartupStep.SamplePages => 6f,
        _ => 0.5f,
    };

    /// <summary>Any thread: <paramref name="items"/> of the set's <paramref name="of"/> are made. Throws once stopped.</summary>
    public void Report(StartupStep set, int items, int of)
    {
        if (stopped)
        {
            throw new OperationCanceledException("The app is quitting.");
        }

        lock (gate)
        {
            // Items finish out of order on several threads: a report never takes the count back.
            if (step != set)
            {
                step = set;
                done = 0;
            }

            done = Math.Max(done, items);
            total = of;
        }

        Changed?.Invoke();
    }

    /// <summary>Makes the generators stop at their next item.</summary>
    public void Stop() => stopped = true;
}
