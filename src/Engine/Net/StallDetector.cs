namespace Engine.Net;

/// <summary>
/// Ends a transfer that makes no progress worth the name: every <see cref="Window"/> the bytes received
/// since the previous check must reach <see cref="MinimumBytes"/>, or the transfer's token is cancelled.
/// An idle timeout alone restarts on every byte, so a server trickling one byte a second would hold a
/// download for hours; this does not. Time comes from a <see cref="TimeProvider"/>, so tests step it.
/// </summary>
public sealed class StallDetector : IDisposable
{
    private readonly CancellationTokenSource stalled = new();
    private readonly ITimer timer;
    private long received;
    private long atLastCheck;

    public StallDetector(TimeProvider clock, TimeSpan window, long minimumBytes)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(window, TimeSpan.Zero);
        Window = window;
        MinimumBytes = minimumBytes;
        timer = clock.CreateTimer(_ => Check(), null, window, window);
    }

    public TimeSpan Window { get; }

    public long MinimumBytes { get; }

    /// <summary>Cancelled once the transfer has stalled.</summary>
    public CancellationToken Token => stalled.Token;

    public bool IsStalled => stalled.IsCancellationRequested;

    /// <summary>The bytes received so far (called from the transfer's thread).</summary>
    public void Report(long total) => Interlocked.Exchange(ref received, total);

    public void Dispose()
    {
        timer.Dispose();
        stalled.Dispose();
    }

    private void Check()
    {
        var now = Interlocked.Read(ref received);
        if (now - atLastCheck < MinimumBytes)
        {
            timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            try
            {
                stalled.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The transfer ended as the timer fired.
            }

            return;
        }

        atLastCheck = now;
    }
}
