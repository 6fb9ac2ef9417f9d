namespace Engine.Hosting;

/// <summary>
/// Decides how long the host may wait before the next frame. A frame that changed the picture, or any
/// source that needs the very next frame (a tween in flight, an upload waiting), keeps the normal frame
/// rate. Once the picture has stood still for <see cref="SettleSeconds"/>, the host may sleep until the
/// earliest deadline a source names, at most <see cref="MaxIdleSeconds"/>, waking early on input or on a
/// background result.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Still time at the full rate after the last change: short waits and quick background results stay exact.</summary>
    public double SettleSeconds { get; set; } = 0.5;

    /// <summary>The longest idle wait; below the engine's largest frame step, so game time keeps pace with the clock.</summary>
    public double MaxIdleSeconds { get; set; } = 0.25;

    private double lastChange = double.NegativeInfinity;

    /// <summary>Seconds the host may wait before the next frame; 0 means the normal frame rate.</summary>
    /// <param name="changed">Whether this frame changed the picture.</param>
    /// <param name="now">Clock seconds at this frame.</param>
    /// <param name="demand">Seconds until some source needs a frame (0 now, infinity never).</param>
    public double NextWait(bool changed, double now, double demand)
    {
        if (changed)
        {
            lastChange = now;
            return 0;
        }

        if (demand <= 0 || now - lastChange < SettleSeconds)
        {
            return 0;
        }

        return Math.Min(demand, MaxIdleSeconds);
    }
}
