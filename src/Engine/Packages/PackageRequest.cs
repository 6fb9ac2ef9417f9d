using Engine.Net;
using Engine.Routines;

namespace Engine.Packages;

/// <summary>
/// A request for a package from the <see cref="VersionedCache"/>, run on the background work. Its end
/// comes back to the main thread through the work's result queue: <see cref="IsDone"/> turns true at the
/// frame's fixed point, and a routine waits on it with <c>Wait.For(request)</c>. Off the frame,
/// <see cref="Completion"/> ends as soon as the request has, and the results are readable from then:
/// <see cref="Error"/> (empty on success), <see cref="Progress"/> (0 to 1) and, without error, the
/// opened <see cref="Package"/>. The package belongs to the caller once it has read it: disposing the
/// request releases the request (aborting a download still running) and closes a package nobody read,
/// but leaves a package already handed out open.
/// </summary>
public sealed class PackageRequest : IDisposable, IWaitable
{
    private readonly CancellationTokenSource cancel = new();
    private volatile bool isDone;
    private volatile bool finished;
    private volatile string error = string.Empty;
    private volatile RequestFailure failure;
    private ContentPackage? package;
    private volatile bool handedOut;
    private long received;
    private long expected = -1;
    private int disposed;

    internal PackageRequest(string url, string name, VersionHash requested)
    {
        Url = url;
        Name = name;
        RequestedVersion = requested;
        Version = requested;
    }

    public string Url { get; }

    /// <summary>The package's name in the cache: the file name, without extension, of the address's path.</summary>
    public string Name { get; }

    public VersionHash RequestedVersion { get; }

    /// <summary>The version served; for a request under the zero hash, the real hash of what was stored.</summary>
    public VersionHash Version { get; private set; }

    /// <summary>True from the frame the request's end came back in (at once for a request refused before it started).</summary>
    public bool IsDone => isDone;

    public string Error => error;

    /// <summary>The cause of the failure; <see cref="RequestFailure.None"/> while running and on success.</summary>
    public RequestFailure Failure => failure;

    /// <summary>True when the package came from the cache without network traffic.</summary>
    public bool FromCache { get; private set; }

    /// <summary>0 to 1 (bytes received over Content-Length while downloading); 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (finished)
            {
                return 1f;
            }

            var total = Interlocked.Read(ref expected);
            return total > 0 ? (float)Math.Clamp((double)Interlocked.Read(ref received) / total, 0, 1) : 0f;
        }
    }

    /// <summary>The opened package once the request is done without error; null otherwise.</summary>
    public ContentPackage? Package
    {
        get
        {
            if (!finished || Volatile.Read(ref package) is not { } opened)
            {
                return null;
            }

            handedOut = true;
            return opened;
        }
    }

    /// <summary>Completes when the request has ended, before the frame takes its end up (never faults).</summary>
    public Task Completion { get; internal set; } = Task.CompletedTask;

    internal CancellationToken Cancellation => cancel.Token;

    internal bool IsDisposed => Volatile.Read(ref disposed) != 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        cancel.Cancel();

        // A package that came in but was never read has no owner: it closes with the request.
        if (!handedOut)
        {
            Interlocked.Exchange(ref package, null)?.Unload();
        }
    }

    internal void ReportProgress(long bytes, long? length)
    {
        Interlocked.Exchange(ref expected, length ?? -1);
        Interlocked.Exchange(ref received, bytes);
        Work?.Progressed();
    }

    /// <summary>The background work the download runs on (told of its progress).</summary>
    internal Hosting.BackgroundWork? Work { get; set; }

    internal void Succeed(ContentPackage opened, VersionHash version, bool fromCache)
    {
        Version = version;
        FromCache = fromCache;
        Volatile.Write(ref package, opened);
        if (IsDisposed)
        {
            // Nobody will take the package of a request released before it finished (whichever of the
            // two sides sees it last closes it).
            Interlocked.Exchange(ref package, null)?.Unload();
            error = "The request was released before it finished";
            failure = RequestFailure.Cancelled;
        }

        End();
    }

    internal void Fail(string text, RequestFailure cause)
    {
        error = text.Length == 0 ? "The request failed" : text;
        failure = cause == RequestFailure.None ? RequestFailure.Connection : cause;
        End();
    }

    /// <summary>The results are in; the main thread learns of it through the work's result queue (at once when there is none).</summary>
    private void End()
    {
        finished = true;
        if (Work is { } work)
        {
            work.Post(() => isDone = true);
        }
        else
        {
            isDone = true;
        }
    }
}
