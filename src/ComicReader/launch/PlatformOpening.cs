using System.Runtime.ExceptionServices;
using ComicReader.Core;
using Engine.Core;

namespace ComicReader.Launch;

/// <summary>
/// The run's platform (settings store, term tables, analytics, notifications) made on a thread of its
/// own while the main thread opens the window, then joined before the first frame. A failure comes
/// back on the main thread as the exception it was.
/// </summary>
public sealed class PlatformOpening
{
    private readonly Thread thread;
    private AppPlatform? platform;
    private ExceptionDispatchInfo? failure;

    private PlatformOpening(Func<AppPlatform> create)
    {
        thread = new Thread(() =>
        {
            try
            {
                platform = create();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        })
        {
            Name = "Platform opening",
            IsBackground = true,
        };
    }

    /// <summary>Starts making the platform. The run's scope is made first, so what the thread installs lands in it.</summary>
    public static PlatformOpening Begin(Func<AppPlatform> create)
    {
        RuntimeScope.Ensure();
        var opening = new PlatformOpening(create);
        opening.thread.Start();
        return opening;
    }

    /// <summary>Waits for the platform and returns it, or rethrows what its making threw.</summary>
    public AppPlatform Join()
    {
        thread.Join();
        failure?.Throw();
        return platform!;
    }
}
