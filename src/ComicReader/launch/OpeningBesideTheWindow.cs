using System.Runtime.ExceptionServices;
using Engine.Core;

namespace ComicReader.Launch;

/// <summary>
/// Something the run needs before its first frame but not to open the window (the settings store and
/// term tables, the channel later starts reach this run through), made on a thread of its own while the
/// main thread opens the window, then joined. A failure comes back on the main thread as the exception it was.
/// </summary>
public sealed class OpeningBesideTheWindow<T>
{
    private readonly Thread thread;
    private T? made;
    private ExceptionDispatchInfo? failure;

    private OpeningBesideTheWindow(string name, Func<T> make)
    {
        thread = new Thread(() =>
        {
            try
            {
                made = make();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        })
        {
            Name = name,
            IsBackground = true,
        };
    }

    /// <summary>Starts the making. The run's scope is made first, so what the thread installs lands in it.</summary>
    public static OpeningBesideTheWindow<T> Begin(string name, Func<T> make)
    {
        RuntimeScope.Ensure();
        var opening = new OpeningBesideTheWindow<T>(name, make);
        opening.thread.Start();
        return opening;
    }

    /// <summary>Waits for what is being made and returns it, or rethrows what its making threw.</summary>
    public T Join()
    {
        thread.Join();
        failure?.Throw();
        return made!;
    }
}
