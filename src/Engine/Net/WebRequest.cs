using System.Text;
using Engine.Hosting;
using Engine.Routines;

namespace Engine.Net;

/// <summary>
/// A plain GET that runs on the background work; its end comes back to the main thread through the
/// work's result queue, so <see cref="IsDone"/> turns true at the frame's fixed point and a routine waits
/// on it with <c>Wait.For(request)</c>. Off the frame, <see cref="Completion"/> ends as soon as the
/// answer is in and the results below are readable: <see cref="Error"/> (empty on success; a non-2xx
/// answer is an error naming its status), <see cref="Progress"/> (bytes received over Content-Length)
/// and the body as <see cref="Text"/>.
/// Only absolute http and https addresses are accepted; anything else fails at once.
/// Dispose releases the request and aborts it if it is still running.
/// </summary>
public sealed class WebRequest : IDisposable, IWaitable
{
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    private readonly CancellationTokenSource cancel = new();
    private volatile bool isDone;
    private volatile bool finished;
    private volatile string error = string.Empty;
    private volatile RequestFailure failure;
    private byte[] data = [];
    private long received;
    private long expected = -1;
    private int disposed;
    private BackgroundWork? work;

    private WebRequest(string url) => Url = url;

    /// <summary>Plain requests that may run at once, as a browser allows per site; the rest wait their turn.</summary>
    public const int MaxConcurrentRequests = 8;

    /// <summary>The gate every plain request passes (package downloads have their own way and do not queue here).</summary>
    public static RequestGate Gate { get; } = new(MaxConcurrentRequests);

    /// <summary>Limit on the whole request for requests that do not give their own.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    public string Url { get; }

    /// <summary>True from the frame the request's end came back in (at once for an address refused before it was sent).</summary>
    public bool IsDone => isDone;

    /// <summary>Empty while running and on success; the failure otherwise.</summary>
    public string Error => error;

    /// <summary>The cause of the failure; <see cref="RequestFailure.None"/> while running and on success.</summary>
    public RequestFailure Failure => failure;

    /// <summary>0 to 1: bytes received over Content-Length (0 while unknown), 1 once done.</summary>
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

    /// <summary>The body, empty until the request succeeded.</summary>
    public byte[] Data => finished ? data : [];

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped), empty until the request succeeded.</summary>
    public string Text => finished ? DecodeText(data) : string.Empty;

    /// <summary>Completes when the answer is in, before the frame takes it up (never faults).</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    public static WebRequest Get(string url) => Get(url, DefaultTimeout);

    /// <summary>Starts a GET. <paramref name="timeout"/> limits the whole request; bodies over <paramref name="maxBytes"/> fail.</summary>
    public static WebRequest Get(string url, TimeSpan timeout, long maxBytes = DefaultMaxBytes)
    {
        var request = new WebRequest(url);
        if (!HttpTransport.TryParseAddress(url, out var uri, out var addressError))
        {
            // Refused before anything was sent: the caller sees it at once.
            request.Finish(addressError, RequestFailure.BadAddress, []);
            request.isDone = true;
            return request;
        }

        var work = BackgroundWork.Current;
        request.work = work;
        request.Completion = work.Run(() => request.RunAsync(uri, timeout, maxBytes));
        return request;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        cancel.Cancel();
        if (Completion.IsCompleted)
        {
            cancel.Dispose();
        }
        else
        {
            Completion.ContinueWith(_ => cancel.Dispose(), TaskScheduler.Default);
        }
    }

    public override string ToString() => $"WebRequest GET {Url}";

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    private async Task RunAsync(Uri uri, TimeSpan timeout, long maxBytes)
    {
        var body = new MemoryStream();
        IDisposable? slot = null;
        try
        {
            // The timeout counts from here: waiting for a slot is not the server's slowness.
            var entering = Gate.EnterAsync(cancel.Token);

            // Queued for a slot or holding one: whoever waits on the work looks again.
            work?.Progressed();
            slot = await entering.ConfigureAwait(false);
            await HttpTransport.DownloadAsync(
                uri,
                (chunk, token) => body.WriteAsync(chunk, token),
                (bytes, length) =>
                {
                    Interlocked.Exchange(ref expected, length ?? -1);
                    Interlocked.Exchange(ref received, bytes);
                    work?.Progressed();
                },
                timeout,

                // No idle limit of its own: it could never end the request before the whole-request limit,
                // only race that limit's timer and name the same wait "no data received" instead.
                Timeout.InfiniteTimeSpan,
                maxBytes,
                cancel.Token).ConfigureAwait(false);
            Finish(string.Empty, RequestFailure.None, body.ToArray());
        }
        catch (WebRequestException e)
        {
            Finish(e.Message, e.Failure, []);
        }
        catch (OperationCanceledException)
        {
            Finish($"{uri}: the request was aborted", RequestFailure.Cancelled, []);
        }
        catch (Exception e)
        {
            Finish($"{uri}: {e.Message}", RequestFailure.Connection, []);
        }
        finally
        {
            slot?.Dispose();
        }

        work?.Post(() => isDone = true);
    }

    private void Finish(string text, RequestFailure cause, byte[] body)
    {
        data = body;
        error = text;
        failure = cause;
        finished = true;
    }
}
