namespace Engine.Net;

/// <summary>
/// Bounds how many requests run at once. A request waits here for a slot before it is sent, and its
/// timeouts start only once it has one, so a burst of thousands (a catalog's images) goes out a few at a
/// time instead of opening thousands of connections that then time out behind each other.
/// </summary>
public sealed class RequestGate
{
    private readonly SemaphoreSlim slots;
    private int running;
    private int waiting;

    public RequestGate(int maxConcurrent)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrent, 1);
        MaxConcurrent = maxConcurrent;
        slots = new SemaphoreSlim(maxConcurrent, maxConcurrent);
    }

    public int MaxConcurrent { get; }

    /// <summary>Requests holding a slot.</summary>
    public int Running => Volatile.Read(ref running);

    /// <summary>Requests waiting for a slot.</summary>
    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>Waits for a slot (or the cancellation); dispose the result to give the slot back.</summary>
    public async Task<IDisposable> EnterAsync(CancellationToken cancel)
    {
        Interlocked.Increment(ref waiting);
        try
        {
            await slots.WaitAsync(cancel).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref waiting);
        }

        Interlocked.Increment(ref running);
        return new Slot(this);
    }

    private void Leave()
    {
        Interlocked.Decrement(ref running);
        slots.Release();
    }

    private sealed class Slot(RequestGate gate) : IDisposable
    {
        private int left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref left, 1) == 0)
            {
                gate.Leave();
            }
        }
    }
}
