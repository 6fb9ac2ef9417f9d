/*
 * Checks WebRequest against a local server that answers normally or misbehaves in a chosen way.
 * Most tests start a request with Get, await Completion and then read Error and Text, where an
 * empty Error means success and a failure is reported as text rather than thrown. The burst test
 * also reads the static Gate, whose counts are shared by the requests in the process.
 */
using System.Text;
using Engine.Net;

namespace Engine.Tests.Packages;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. The burst test compares
/// exact Gate counts, which requests started by a test running beside it would change.
/// </summary>
[Collection(SharedRequestGateCollection.Name)]
public sealed class WebRequestTests
{
    [Fact]
    public async Task A_successful_request_gives_the_body_as_text_with_no_error()
    {
        await using var server = new FaultServer(Encoding.UTF8.GetBytes("0123456789abcdef0fedcba987654321"));
        using var request = WebRequest.Get(new Uri(server.BaseAddress, "book1_chapter2_en.manifest").AbsoluteUri);

        await request.Completion;

        Assert.True(request.IsDone);
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal("0123456789abcdef0fedcba987654321", request.Text);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("GET /book1_chapter2_en.manifest HTTP/1.1", server.LastRequestLine);
    }

    [Fact]
    public async Task A_burst_of_requests_goes_out_a_few_at_a_time_and_every_one_succeeds()
    {
        await using var server = new FaultServer(new byte[64]) { Fault = Fault.PauseAt, Offset = 10 };
        // ToArray starts the 200 requests once. Left lazy, each later pass over the sequence would
        // start 200 new ones.
        var requests = Enumerable.Range(0, 200).Select(i => WebRequest.Get(new Uri(server.BaseAddress, $"images/{i}.png").AbsoluteUri)).ToArray();
        try
        {
            // Every answer is held: the first few hold every slot and the rest wait without being sent.
            // The test waits on the requests' own work: each reports when it queues for a slot and when its first bytes come.
            var settled = Engine.Hosting.BackgroundWork.Current.WaitUntil(() => WebRequest.Gate.Waiting == 200 - WebRequest.MaxConcurrentRequests && server.Requests == WebRequest.MaxConcurrentRequests);
            Assert.True(settled, $"{server.Requests} requests reached the server, {WebRequest.Gate.Waiting} wait");
            Assert.Equal(WebRequest.MaxConcurrentRequests, WebRequest.Gate.Running);

            server.Resume.SetResult();
            await Task.WhenAll(requests.Select(r => r.Completion));

            Assert.All(requests, r => Assert.Equal(string.Empty, r.Error));
            Assert.Equal(200, server.Requests);
            Assert.Equal(0, WebRequest.Gate.Running);
        }
        finally
        {
            // On the passing path Resume is already set, and a second SetResult would throw;
            // TrySetResult does nothing then. After a failed assertion it releases the answers
            // still held before the requests are disposed.
            server.Resume.TrySetResult();
            foreach (var r in requests)
            {
                r.Dispose();
            }
        }
    }

    [Theory]
    [InlineData(Fault.Status500, "HTTP 500")]
    [InlineData(Fault.CutBody, "ended")]
    [InlineData(Fault.ContentLengthTooLong, "ended")]
    public async Task A_failing_server_gives_an_error_and_no_body(Fault fault, string expected)
    {
        // Offset 1200 lies inside the 5000-byte body, so a cut there leaves a partly received
        // body, which must not show up in Text.
        await using var server = new FaultServer(new byte[5000]) { Fault = fault, Offset = 1200 };
        using var request = WebRequest.Get(server.BaseAddress.AbsoluteUri);

        await request.Completion;

        Assert.Contains(expected, request.Error, StringComparison.Ordinal);
        Assert.Contains(server.BaseAddress.AbsoluteUri, request.Error, StringComparison.Ordinal);
        Assert.Equal(string.Empty, request.Text);
    }

    [Theory]
    [InlineData("ftp://example.org/x.manifest")]
    [InlineData("file:///etc/passwd")]
    [InlineData("chapters/x.manifest")]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    public void Only_absolute_http_and_https_addresses_are_accepted(string url)
    {
        // Nothing is awaited here: a refused address must already be done, with its error set,
        // when Get returns.
        using var request = WebRequest.Get(url);

        Assert.True(request.IsDone);
        Assert.Contains("only absolute http and https addresses are accepted", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_trickle_slower_than_the_timeout_fails_as_timed_out()
    {
        // One 20 ms delay is far below the 300 ms limit, so a limit on single pauses would not
        // trip. The error has to come from the total time.
        await using var server = new FaultServer(new byte[1000]) { Fault = Fault.Trickle, TrickleDelay = TimeSpan.FromMilliseconds(20) };
        using var request = WebRequest.Get(server.BaseAddress.AbsoluteUri, TimeSpan.FromMilliseconds(300));

        await request.Completion;

        Assert.Contains("timed out", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_refused_connection_is_an_error()
    {
        using var request = WebRequest.Get(FaultServer.RefusingAddress().AbsoluteUri);

        await request.Completion;

        Assert.NotEqual(string.Empty, request.Error);
        Assert.Equal(string.Empty, request.Text);
    }
}
