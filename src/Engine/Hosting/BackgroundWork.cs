using Engine.Diagnostics;

namespace Engine.Hosting;

/// <summary>How a host runs the background work it is given.</summary>
public enum BackgroundWorkMode
{
    /// <summary>On the thread pool, as the window app does.</summary>
    Threaded,

    /// <summary>At once on the thread that starts it (its synchronous part; real I/O still completes when it completes).</summary>
    Inline,

    /// <summary>Held until <see cref="BackgroundWork.RunHeld"/> starts it, so a test decides when.</summary>
    OnDemand,
}

/// <summary>
/// The one way background work (requests, the package cache, page decoding, content preparation) is
/// started, and the one way its results come back: <see cref="Post"/> queues a result, and the runtime
/// runs the queue at one fixed point of the frame (right after the input poll). The host supplies it;
/// the headless host can run the work inline or on demand, and a headless loop waits on the work's own
/// progress (<see cref="WaitForChange"/>) instead of spinning frames or sleeping.
/// </summary>
public sealed class BackgroundWork
{
    private readonly object gate = new();
    private readonly Queue<Action> results = new();
    private readonly Queue<Action> held = new();
    private int pending;
    private long version;

    private static readonly BackgroundWork Unhosted = new(BackgroundWorkMode.Threaded, hosted: false);

    private readonly bool hosted;

    public BackgroundWork(BackgroundWorkMode mode = BackgroundWorkMode.Threaded)
        : this(mode, hosted: true)
    {
    }

    private BackgroundWork(BackgroundWorkMode mode, bool hosted)
    {
        Mode = mode;
        this.hosted = hosted;
    }

    /// <summary>
    /// The running runtime's work; outside any runtime (the command-line tools), the thread pool's, whose
    /// results run at once on the thread that posts them, since no frame will ever take them up.
    /// </summary>
    public static BackgroundWork Current => Core.Runtime.CurrentOrNull?.Work ?? Unhosted;

    public BackgroundWorkMode Mode { get; }

    /// <summary>Raised when work finishes, reports progress or posts a result (the window host's idle wait ends).</summary>
    public FrameWakeSignal? Wake { get; set; }

    /// <summary>Work started and not yet finished (held work included).</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>Grows whenever work finishes, reports progress or posts a result.</summary>
    public long Version => Interlocked.Read(ref version);

    /// <summary>Results waiting for the next frame.</summary>
    public int QueuedResults
    {
        get
        {
            lock (gate)
            {
                return results.Count;
            }
        }
    }

    /// <summary>Starts <paramref name="work"/> off the frame; the task completes when it does (faults included).</summary>
    public Task Run(Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref pending);
        Start(async () =>
        {
            try
            {
                await work().ConfigureAwait(false);
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
            finally
            {
                Interlocked.Decrement(ref pending);
                Changed();
            }
        });
        return done.Task;
    }

    /// <summary>Starts <paramref name="work"/> off the frame and gives its result.</summary>
    public Task<T> Run<T>(Func<Task<T>> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Run(async () =>
        {
            try
            {
                done.TrySetResult(await work().ConfigureAwait(false));
            }
            catch (Exception e)
            {
                done.TrySetException(e);
                throw;
            }
        });
        return done.Task;
    }

    /// <summary>Starts synchronous work (a decode) off the frame.</summary>
    public Task Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Run(() =>
        {
            work();
            return Task.CompletedTask;
        });
    }

    /// <summary>Queues a result for the main thread: it runs at the fixed point of the next frame. Safe from any thread.</summary>
    public void Post(Action result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!hosted)
        {
            RunOne(result);
            Changed();
            return;
        }

        lock (gate)
        {
            results.Enqueue(result);
        }

        Changed();
    }

    /// <summary>Work reports that it moved on (bytes arrived): a waiting headless loop looks again.</summary>
    public void Progressed() => Changed();

    /// <summary>Starts the held work (on-demand mode); returns how many were started.</summary>
    public int RunHeld()
    {
        Action[] toStart;
        lock (gate)
        {
            toStart = held.ToArray();
            held.Clear();
        }

        foreach (var start in toStart)
        {
            start();
        }

        return toStart.Length;
    }

    /// <summary>
    /// Waits until the work has moved on since <paramref name="seen"/> (a <see cref="Version"/>): finished,
    /// progressed or posted. Returns at once when it has, or when nothing is pending; gives up after
    /// <paramref name="atMost"/> so work stalled on purpose still lets frames (and a manual clock) run.
    /// </summary>
    public bool WaitForChange(long seen, TimeSpan atMost)
    {
        lock (gate)
        {
            if (Version != seen)
            {
                return true;
            }

            if (!CanChange())
            {
                return false;
            }

            Monitor.Wait(gate, atMost);
            return Version != seen;
        }
    }

    /// <summary>
    /// Outside the frame loop (a headless start, the end of a run): runs posted results and waits on the
    /// work's own progress until <paramref name="done"/> holds or nothing is pending any more.
    /// </summary>
    public bool RunResultsUntil(Func<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        while (true)
        {
            var seen = Version;
            RunResults();
            if (done())
            {
                return true;
            }

            if (Pending == 0 && QueuedResults == 0)
            {
                return done();
            }

            WaitForChange(seen, TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>Runs the queued results, in the order they were posted (the runtime calls it once a frame).</summary>
    public void RunResults()
    {
        while (true)
        {
            Action next;
            lock (gate)
            {
                if (results.Count == 0)
                {
                    return;
                }

                next = results.Dequeue();
            }

            RunOne(next);
        }
    }

    /// <summary>
    /// Waits on the work's own progress, running no result, until <paramref name="done"/> holds or
    /// nothing pending can change it any more (a test looks at what the work did before a frame takes it up).
    /// </summary>
    public bool WaitUntil(Func<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        while (true)
        {
            var seen = Version;
            if (done())
            {
                return true;
            }

            if (!WaitForChange(seen, TimeSpan.FromSeconds(1)) && !StillRunning())
            {
                return done();
            }
        }
    }

    /// <summary>Whether some work is running that can still move on (held work waits for <see cref="RunHeld"/>).</summary>
    private bool StillRunning()
    {
        lock (gate)
        {
            return CanChange();
        }
    }

    /// <summary>Under the lock.</summary>
    private bool CanChange() => Pending != 0 && !(Mode == BackgroundWorkMode.OnDemand && held.Count == Pending);

    private static void RunOne(Action result)
    {
        try
        {
            result();
        }
        catch (Exception e)
        {
            Log.Error($"A background result failed: {e}");
        }
    }

    private void Start(Func<Task> body)
    {
        switch (Mode)
        {
            case BackgroundWorkMode.Inline:
                _ = body();
                break;
            case BackgroundWorkMode.OnDemand:
                lock (gate)
                {
                    held.Enqueue(() => _ = body());
                }

                break;
            default:
                _ = Task.Run(body);
                break;
        }
    }

    private void Changed()
    {
        lock (gate)
        {
            Interlocked.Increment(ref version);
            Monitor.PulseAll(gate);
        }

        Wake?.Raise();
    }
}
