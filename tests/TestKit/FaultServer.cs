using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestKit;

/// <summary>What the fault-injecting server does to its next answers.</summary>
public enum Fault
{
    None,
    CutBody,
    ContentLengthTooShort,
    ContentLengthTooLong,
    FlipByte,
    Status500,
    Trickle,

    /// <summary>Sends the body up to <see cref="FaultServer.Offset"/>, then waits for <see cref="FaultServer.Resume"/>.</summary>
    PauseAt,

    Status404,

    /// <summary>Answers 302 with <see cref="FaultServer.RedirectLocation"/>.</summary>
    Redirect,

    /// <summary>Sends the body only as far as the test has allowed with <see cref="FaultServer.Allow"/>: a trickle the test steps.</summary>
    Drip,
}

/// <summary>
/// A loopback HTTP/1.1 server written on raw sockets, so it can break the protocol in the ways a real
/// network or a broken server does: bodies cut short, Content-Length that lies, flipped bytes, failure
/// statuses and a trickle. Every path answers with <see cref="Body"/>; one connection per request.
/// </summary>
public sealed class FaultServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private int requests;

    public FaultServer(byte[] body)
    {
        Body = body;
        listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        loop = Task.Run(AcceptLoopAsync);
    }

    public Uri BaseAddress { get; }

    public byte[] Body { get; set; }

    public Fault Fault { get; set; }

    /// <summary>Where a cut or a flipped byte falls.</summary>
    public int Offset { get; set; }

    /// <summary>Delay between trickled bytes.</summary>
    public TimeSpan TrickleDelay { get; set; } = TimeSpan.FromMilliseconds(50);

    public int Requests => Volatile.Read(ref requests);

    /// <summary>Lets a paused answer send the rest of its body.</summary>
    public TaskCompletionSource Resume { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string? LastRequestLine { get; private set; }

    public string RedirectLocation { get; set; } = "file:///etc/passwd";

    /// <summary>Answers a path with these bytes, untouched by the fault; null leaves the path to <see cref="Body"/> and the fault.</summary>
    public Func<string, byte[]?>? Route { get; set; }

    private readonly SemaphoreSlim dripped = new(0);
    private long allowed;

    /// <summary>Lets a dripping answer send <paramref name="bytes"/> more bytes of its body.</summary>
    public void Allow(int bytes)
    {
        Interlocked.Add(ref allowed, bytes);
        dripped.Release();
    }

    /// <summary>An address on which nothing listens: connecting is refused.</summary>
    public static Uri RefusingAddress()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            await loop;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                await ReadRequestAsync(stream);
                Interlocked.Increment(ref requests);
                await WriteAnswerAsync(stream);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up, as a timing-out client should.
            }
        }
    }

    private async Task ReadRequestAsync(NetworkStream stream)
    {
        var seen = new StringBuilder();
        var buffer = new byte[1];
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && seen.Length < 16384)
        {
            if (await stream.ReadAsync(buffer, stop.Token) == 0)
            {
                throw new IOException("The client closed before sending a request.");
            }

            seen.Append((char)buffer[0]);
        }

        LastRequestLine = seen.ToString().Split("\r\n")[0];
    }

    private async Task WriteAnswerAsync(NetworkStream stream)
    {
        var path = LastRequestLine?.Split(' ') is [_, var target, ..] ? target.Split('?')[0] : "/";
        if (Route?.Invoke(path) is { } routed)
        {
            await WriteHeadAsync(stream, "200 OK", routed.Length);
            await stream.WriteAsync(routed, stop.Token);
            await stream.FlushAsync(stop.Token);
            return;
        }

        var body = Body;
        var fault = Fault;
        if (fault == Fault.Status500)
        {
            await WriteHeadAsync(stream, "500 Internal Server Error", 0);
            return;
        }

        if (fault == Fault.Status404)
        {
            await WriteHeadAsync(stream, "404 Not Found", 0);
            return;
        }

        if (fault == Fault.Redirect)
        {
            await WriteHeadAsync(stream, "302 Found", 0, $"Location: {RedirectLocation}\r\n");
            return;
        }

        var declared = fault switch
        {
            Fault.ContentLengthTooShort => body.Length - Math.Max(1, body.Length / 3),
            Fault.ContentLengthTooLong => body.Length + 100,
            _ => body.Length,
        };
        await WriteHeadAsync(stream, "200 OK", declared);
        switch (fault)
        {
            case Fault.CutBody:
                await stream.WriteAsync(body.AsMemory(0, Offset), stop.Token);
                break;
            case Fault.FlipByte:
                var flipped = (byte[])body.Clone();
                flipped[Offset] ^= 0x5A;
                await stream.WriteAsync(flipped, stop.Token);
                break;
            case Fault.PauseAt:
                await stream.WriteAsync(body.AsMemory(0, Offset), stop.Token);
                await stream.FlushAsync(stop.Token);
                await Resume.Task.WaitAsync(stop.Token);
                await stream.WriteAsync(body.AsMemory(Offset), stop.Token);
                break;
            case Fault.Drip:
                long sent = 0;
                while (sent < body.Length)
                {
                    await dripped.WaitAsync(stop.Token);
                    var until = Math.Min(body.Length, Interlocked.Read(ref allowed));
                    if (until > sent)
                    {
                        await stream.WriteAsync(body.AsMemory((int)sent, (int)(until - sent)), stop.Token);
                        await stream.FlushAsync(stop.Token);
                        sent = until;
                    }
                }

                break;
            case Fault.Trickle:
                for (var i = 0; i < body.Length && !stop.IsCancellationRequested; i++)
                {
                    await stream.WriteAsync(body.AsMemory(i, 1), stop.Token);
                    await Task.Delay(TrickleDelay, stop.Token);
                }

                break;
            default:
                await stream.WriteAsync(body, stop.Token);
                break;
        }

        await stream.FlushAsync(stop.Token);
    }

    private async Task WriteHeadAsync(NetworkStream stream, string status, long contentLength, string extraHeaders = "")
    {
        var head = $"HTTP/1.1 {status}\r\nContent-Type: application/octet-stream\r\nContent-Length: {contentLength}\r\n{extraHeaders}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
    }
}
