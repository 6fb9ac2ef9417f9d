using System.Net;
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// The one HTTP client of the app (HTTP/1.1, pooled connections) and a streaming GET with progress,
/// a whole-request timeout, an idle timeout and a size cap. Failures surface as <see cref="WebRequestException"/>
/// whose message is the error text a request reports.
/// </summary>
public static class HttpTransport
{
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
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

    /// <summary>Accepts only absolute http and https addresses.</summary>
    public static bool TryParseAddress(string? url, out Uri uri, out string error)
    {
        if (!string.IsNullOrWhiteSpace(url)
            && Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(parsed.Host))
        {
            uri = parsed;
            error = string.Empty;
            return true;
        }

        uri = null!;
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
    public static async Task<long> DownloadAsync(
        Uri uri,
        Func<ReadOnlyMemory<byte>, CancellationToken, ValueTask> sink,
        Action<long, long?>? progress,
        TimeSpan timeout,
        TimeSpan idleTimeout,
        long maxBytes,
        CancellationToken cancel)
    {
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        whole.CancelAfter(timeout);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        idle.CancelAfter(idleTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri)
            {
                Version = HttpVersion.Version11,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            };
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
            using var response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var code = (int)response.StatusCode;
                throw new WebRequestException($"{uri}: HTTP {code} {response.ReasonPhrase}".TrimEnd(), code);
            }

            var length = response.Content.Headers.ContentLength;
            if (length > maxBytes)
            {
                throw new WebRequestException($"{uri}: the response of {length} bytes is over the {maxBytes} byte limit");
            }

            progress?.Invoke(0, length);
            var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                var buffer = new byte[81920];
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
                    if (total > maxBytes)
                    {
                        throw new WebRequestException($"{uri}: the response is over the {maxBytes} byte limit");
                    }

                    await sink(buffer.AsMemory(0, read), idle.Token).ConfigureAwait(false);
                    progress?.Invoke(total, length);
                }

                if (length is not null && total != length)
                {
                    throw new WebRequestException($"{uri}: the response ended after {total} of {length} bytes");
                }

                return total;
            }
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw whole.IsCancellationRequested
                ? new WebRequestException($"{uri}: the request timed out after {timeout.TotalSeconds:0.###} s", e)
                : new WebRequestException($"{uri}: no data received for {idleTimeout.TotalSeconds:0.###} s", e);
        }
        catch (HttpRequestException e)
        {
            throw new WebRequestException($"{uri}: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new WebRequestException($"{uri}: the connection failed during the response ({e.Message})", e);
        }
    }
}
