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

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public static bool RunUntil(this Runtime runtime, Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames && !runtime.QuitRequested; i++)
        {
            if (condition())
            {
                return true;
            }

            runtime.RunFrame();
        }

        return condition();
    }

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
