using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The user's motion preference, one per runtime. While <see cref="Reduced"/> is on, a clip that plays once
/// is at its end as it starts and a tween jumps to its end in the next frame (their end events and
/// callbacks still run), a running animator transition and its state end at once, and looping clips and endless tweens hold still; delays and
/// waits keep their time, since they pace something rather than move it.
/// </summary>
public sealed class Motion
{
    public static Motion Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new Motion());

    /// <summary>Whether movement is cut to its end (off by default).</summary>
    public bool Reduced { get; set; }

    /// <summary>The running engine's preference (false outside any runtime).</summary>
    public static bool IsReduced => Runtime.CurrentOrNull is { } runtime && Of(runtime).Reduced;
}
