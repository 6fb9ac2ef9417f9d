using Engine.Core;

namespace Engine.Hosting;

/// <summary>Frame stepping helpers: the headless loop tests use and the window loop the app uses.</summary>
public static class HostLoop
{
    /// <summary>Runs exactly <paramref name="frames"/> frames (fewer if the app quits).</summary>
    public static void RunFrames(this Runtime runtime, int frames)
    {
        for (var i = 0; i < frames && !runtime.QuitRequested; i++)
        {
            runtime.RunFrame();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>
    /// frames. While background work is pending, a frame waits on the work itself (a result, progress or
    /// its end, briefly) and does not count: a download's real time is never paid for in frames, and a
    /// budget only bounds what the frames themselves do. Work ends by itself (requests and downloads
    /// have their own time limits), so the loop does too.
    /// </summary>
    public static bool RunUntil(this Runtime runtime, Func<bool> condition, int maxFrames = 6000)
    {
        var work = runtime.Work;
        for (var i = 0; i < maxFrames && !runtime.QuitRequested;)
        {
            if (condition())
            {
                return true;
            }

            var seen = work.Version;
            runtime.RunFrame();
            if (work.Pending > 0)
            {
                work.WaitForChange(seen, WorkWaitBound);
                continue;
            }

            i++;
        }

        return condition();
    }

    /// <summary>
    /// How long a frame waits for pending work that says nothing: work stalled on purpose (a test of the
    /// stall detector) still lets the frames, and so a manual clock, go on.
    /// </summary>
    private static readonly TimeSpan WorkWaitBound = TimeSpan.FromMilliseconds(2);

    /// <summary>Runs until the app quits or, when given, a frame limit is reached.</summary>
    public static void Run(this Runtime runtime, int? frameLimit = null)
    {
        var frames = 0;
        while (!runtime.QuitRequested && (frameLimit is null || frames < frameLimit))
        {
            runtime.RunFrame();
            frames++;
        }
    }
}
