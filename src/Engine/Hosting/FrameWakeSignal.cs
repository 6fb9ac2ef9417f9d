namespace Engine.Hosting;

/// <summary>
/// Lets any thread end the host's idle wait early: a background result is ready, so the frame that
/// takes it up should come now rather than at the next idle tick.
/// </summary>
public sealed class FrameWakeSignal : IDisposable
{
    private readonly ManualResetEventSlim raised = new(false);

    /// <summary>Set until the next frame starts.</summary>
    public bool IsRaised => raised.IsSet;

    /// <summary>What the host waits on.</summary>
    public WaitHandle Handle => raised.WaitHandle;

    /// <summary>Asks for a frame soon; safe from any thread.</summary>
    public void Raise() => raised.Set();

    /// <summary>Called as a frame starts: the request is being served.</summary>
    public void Clear() => raised.Reset();

    public void Dispose() => raised.Dispose();
}
