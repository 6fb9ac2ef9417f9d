using System.Net;
using System.Net.Http.Headers;
using System.Runtime.ExceptionServices;

namespace Engine.Net;

/// <summary>
/// The one HTTP client of the app (HTTP/1.1, pooled connections) and a streaming GET with progress,
/// a whole-request timeout, an idle timeout, an optional stall detector and a size cap. Failures surface
/// as <see cref="WebRequestException"/> whose message is the error text a request reports and whose
/// <see cref="WebRequestException.Failure"/> names the cause. A failure of the caller's sink (a full disk)
/// is not the network's: it propagates as thrown.
/// </summary>
public static class HttpTransport
{
    /// <summary>Longest address accepted; longer ones are refused before anything is sent or stored.</summary>
    public const int MaxAddressLength = 8192;

    private const int ReadBufferBytes = 256 * 1024;

    private const int MaxRedirects = 5;

    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        // Redirects are followed here, so one to an address that is not http(s) is named as such.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestVersion = HttpVersion.Version11,
        DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
    };

    /// <summary>Accepts only absolute http and https addresses of at most <see cref="MaxAddressLength"/> characters.</summary>
    public static bool TryParseAddress(string? url, out Uri uri, out string error)
    {
        uri = null!;
        if (url is { Length: > MaxAddressLength })
        {
            error = $"Unsupported address of {url.Length} characters ('{url[..64]}…'): the limit is {MaxAddressLength}";
            return false;
        }

        if (!string.IsNullOrWhiteSpace(url)
            && Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && IsHttp(parsed)
            && !string.IsNullOrEmpty(parsed.Host))
        {
            uri = parsed;
            error = string.Empty;
            return true;
        }

        error = $"Unsupported address '{url}': only absolute http and https addresses are accepted";
        return false;
    }

    /// <summary>
    /// GETs <paramref name="uri"/> and hands each chunk of the body to <paramref name="sink"/> as it arrives.
    /// Only a 2xx answer is read. Returns the number of body bytes.
    /// </summary>
    /// <param name="progress">Called with the bytes received so far and the Content-Length, if the server sent one.</param>
    /// <param name="timeout">Limit on the whole request, headers to last byte.</param>
    /// <param name="idleTimeout">Limit on waiting for any next byte.</param>
    /// <param name="stall">Ends the request when it makes too little progress; null for none.</param>
    public static async Task<long> DownloadAsync(
        Uri uri,
        Func<ReadOnlyMemory<byte>, CancellationToken, ValueTask> sink,
        Action<long, long?>? progress,
        TimeSpan timeout,
        TimeSpan idleTimeout,
        long maxBytes,
        CancellationToken cancel,
        StallDetector? stall = null)
    {
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(cancel, stall?.Token ?? CancellationToken.None);
        whole.CancelAfter(timeout);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        idle.CancelAfter(idleTimeout);
        try
        {
            using var response = await SendFollowingRedirectsAsync(uri, idle.Token).ConfigureAwait(false);

            var length = response.Content.Headers.ContentLength;
            if (length > maxBytes)
            {
                throw new WebRequestException($"{uri}: the response of {length} bytes is over the {maxBytes} byte limit", RequestFailure.TooLarge);
            }

            progress?.Invoke(0, length);
            var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                var buffer = new byte[ReadBufferBytes];
                long total = 0;
                while (true)
                {
                    idle.CancelAfter(idleTimeout);
                    var read = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    total += read;
                    stall?.Report(total);
                    if (total > maxBytes)
                    {
                        throw new WebRequestException($"{uri}: the response is over the {maxBytes} byte limit", RequestFailure.TooLarge);
                    }

                    try
                    {
                        await sink(buffer.AsMemory(0, read), idle.Token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        throw new SinkFailedException(e);
                    }

                    progress?.Invoke(total, length);
                }

                if (length is not null && total != length)
                {
                    throw new WebRequestException($"{uri}: the response ended after {total} of {length} bytes", RequestFailure.Connection);
                }

                return total;
            }
        }
        catch (SinkFailedException e)
        {
            ExceptionDispatchInfo.Throw(e.InnerException!);
            throw;
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            if (stall is { IsStalled: true })
            {
                throw new WebRequestException(
                    $"{uri}: the download stalled (less than {stall.MinimumBytes} bytes in {stall.Window.TotalSeconds:0.###} s)", RequestFailure.Stalled, e);
            }

            throw whole.IsCancellationRequested
                ? new WebRequestException($"{uri}: the request timed out after {timeout.TotalSeconds:0.###} s", RequestFailure.Stalled, e)
                : new WebRequestException($"{uri}: no data received for {idleTimeout.TotalSeconds:0.###} s", RequestFailure.Stalled, e);
        }
        catch (HttpRequestException e)
        {
            throw new WebRequestException($"{uri}: {e.Message}", RequestFailure.Connection, e);
        }
        catch (IOException e)
        {
            throw new WebRequestException($"{uri}: the connection failed during the response ({e.Message})", RequestFailure.Connection, e);
        }
    }

    private static async Task<HttpResponseMessage> SendFollowingRedirectsAsync(Uri uri, CancellationToken token)
    {
        var address = uri;
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address)
            {
                Version = HttpVersion.Version11,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            };
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
            var response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                return response;
            }

            using (response)
            {
                var code = (int)response.StatusCode;
                var status = $"{uri}: HTTP {code} {response.ReasonPhrase}".TrimEnd();
                if (code is >= 300 and < 400 && response.Headers.TryGetValues("Location", out var locations))
                {
                    var location = locations.FirstOrDefault() ?? string.Empty;
                    if (!Uri.TryCreate(address, location, out var target) || !IsHttp(target) || string.IsNullOrEmpty(target.Host))
                    {
                        throw new WebRequestException(
                            $"{status}: redirected to '{location}', which is not an http or https address", RequestFailure.BadAddress, code);
                    }

                    if (address.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
                    {
                        throw new WebRequestException($"{status}: redirected from https to plain http ('{location}')", RequestFailure.BadAddress, code);
                    }

                    if (hop >= MaxRedirects)
                    {
                        throw new WebRequestException($"{status}: more than {MaxRedirects} redirects", RequestFailure.Server, code);
                    }

                    address = target;
                    continue;
                }

                var failure = response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone ? RequestFailure.NotFound : RequestFailure.Server;
                throw new WebRequestException(status, failure, code);
            }
        }
    }

    private static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>Carries a sink's own failure past the transport's network error handling.</summary>
    private sealed class SinkFailedException(Exception inner) : Exception(inner.Message, inner);
}
