/*
 * Sends real HTTP requests to a StaticContentServer on loopback and checks status codes, headers
 * and bodies. InitializeAsync fills a temporary folder and starts the server before each test, and
 * DisposeAsync takes everything down again, so every test has its own folder, port and client.
 * Packages are expected to be cacheable for good and to support ranges, while manifests and the
 * catalog must be revalidated. The link test starts another server over the same folder in order
 * to collect its reports.
 */
using System.Net;
using System.Net.Http.Headers;
using ContentKit.Serving;

namespace ContentKit.Tests;

public sealed class StaticContentServerTests : IAsyncLifetime
{
    private readonly TempFolder temp = new();
    private readonly StaticContentServer server = new();
    private readonly HttpClient client = new();
    /// <summary>
    /// The cast keeps the low byte, so byte 100 is 700 mod 256 = 188. Neighbouring bytes differ,
    /// which makes a range that is off by one show up as wrong content.
    /// </summary>
    private readonly byte[] package = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private Uri baseAddress = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(temp.File("chapters"));
        File.WriteAllBytes(temp.File("chapters", "book1_chapter2_en.pkg"), package);
        File.WriteAllText(temp.File("chapters", "book1_chapter2_en.manifest"), "0123456789abcdef0123456789abcdef");
        File.WriteAllText(temp.File("catalog.json"), "{}");
        // The file exists, so a 404 for it means the server refuses the name and did not merely
        // fail to find it.
        File.WriteAllText(temp.File(".secret"), "hidden");
        // Port 0 lets the system pick a free port, so tests running side by side do not collide;
        // the real one is in the returned address.
        baseAddress = await server.StartAsync(temp.Path, port: 0);
    }

    public async Task DisposeAsync()
    {
        // Disposing the client first closes its pooled connections, so none is still open when the
        // server stops.
        client.Dispose();
        await server.StopAsync();
        temp.Dispose();
    }

    [Fact]
    public async Task Binds_loopback_on_a_free_port_and_reports_it()
    {
        Assert.Equal("127.0.0.1", baseAddress.Host);
        Assert.NotEqual(0, baseAddress.Port);
        Assert.EndsWith("/", baseAddress.AbsoluteUri, StringComparison.Ordinal);
        Assert.True(server.IsRunning);
        // Started without a port argument while the first server still holds its port, so the
        // default must also lead to a free one.
        await using var second = new StaticContentServer();
        Assert.NotEqual(baseAddress.Port, (await second.StartAsync(temp.Path)).Port);
    }

    [Fact]
    public async Task Packages_are_served_whole_with_length_type_etag_and_immutable_caching()
    {
        using var response = await client.GetAsync(new Uri(baseAddress, "chapters/book1_chapter2_en.pkg"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(package, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(10_000, response.Content.Headers.ContentLength);
        Assert.Equal("application/zip", response.Content.Headers.ContentType?.MediaType);
        // HttpClient parses the header and ToString writes it out again, so the constant has to be
        // in the form and order that ToString produces.
        Assert.Equal(StaticContentServer.ImmutableCaching, response.Headers.CacheControl?.ToString());
        Assert.NotNull(response.Headers.ETag);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    [Fact]
    public async Task Range_requests_get_exactly_the_bytes_asked_for()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, "chapters/book1_chapter2_en.pkg"));
        // Both ends of an HTTP range are included, so 100 to 1099 is 1000 bytes. The C# slice
        // below leaves its end out and therefore says 1100.
        request.Headers.Range = new RangeHeaderValue(100, 1099);

        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(package[100..1100], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal("bytes 100-1099/10000", response.Content.Headers.ContentRange?.ToString());

        using var beyond = new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, "chapters/book1_chapter2_en.pkg"));
        // The range starts past the 10,000 bytes of the file. The answer must be 416, not the
        // whole file and not an empty part.
        beyond.Headers.Range = new RangeHeaderValue(20_000, 30_000);
        using var unsatisfiable = await client.SendAsync(beyond);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, unsatisfiable.StatusCode);
    }

    [Fact]
    public async Task A_known_etag_is_answered_with_not_modified()
    {
        var address = new Uri(baseAddress, "chapters/book1_chapter2_en.pkg");
        using var first = await client.GetAsync(address);
        using var again = new HttpRequestMessage(HttpMethod.Get, address);
        // The tag goes back exactly as received. A match must give 304 with no body, which spares
        // the client a second download.
        again.Headers.IfNoneMatch.Add(first.Headers.ETag!);

        using var response = await client.SendAsync(again);

        Assert.Equal(HttpStatusCode.NotModified, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("chapters/book1_chapter2_en.manifest", "text/plain")]
    [InlineData("catalog.json", "application/json")]
    public async Task Manifests_and_the_catalog_must_be_revalidated(string path, string type)
    {
        // Neither type may be left to a generic default: the .manifest extension has to be mapped
        // to plain text.
        using var response = await client.GetAsync(new Uri(baseAddress, path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(StaticContentServer.NoCaching, response.Headers.CacheControl?.ToString());
    }

    [Theory]
    [InlineData("chapters/missing.pkg")]
    [InlineData(".secret")]
    [InlineData("chapters/")]
    [InlineData("..%2f..%2fetc/passwd")]
    public async Task Anything_else_is_not_found(string path)
    {
        // The escaped slashes matter: a literal "../" would be collapsed by Uri before sending,
        // while "..%2f" reaches the server as written and tests its own path handling.
        using var response = await client.GetAsync(baseAddress.AbsoluteUri + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>Links planted in the served tree: where each leads and whether it may be served.</summary>
    public static TheoryData<string, HttpStatusCode> Links => new()
    {
        { "to-secret.txt", HttpStatusCode.NotFound },
        { "outside-folder/secret.txt", HttpStatusCode.NotFound },
        { "chapters/climbing-link.txt", HttpStatusCode.NotFound },
        { "chapters/absolute-link.txt", HttpStatusCode.NotFound },
        { "inside-link.json", HttpStatusCode.OK },
        { "inside-folder/book1_chapter2_en.manifest", HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task A_link_is_served_only_when_it_stays_inside_the_served_folder(string path, HttpStatusCode expected)
    {
        using var outside = new TempFolder();
        File.WriteAllText(outside.File("secret.txt"), "outside the content");
        File.CreateSymbolicLink(temp.File("to-secret.txt"), outside.File("secret.txt"));
        Directory.CreateSymbolicLink(temp.File("outside-folder"), outside.Path);
        // The target is resolved from chapters: the first ".." gives the served folder and the
        // second its parent. It reaches the secret because both temporary folders are expected to
        // share that parent; otherwise the link would dangle and prove little.
        File.CreateSymbolicLink(temp.File("chapters", "climbing-link.txt"), Path.Combine("..", "..", Path.GetFileName(outside.Path), "secret.txt"));
        File.CreateSymbolicLink(temp.File("chapters", "absolute-link.txt"), "/etc/hostname");
        File.CreateSymbolicLink(temp.File("inside-link.json"), "catalog.json");
        // Here the link is a folder in the middle of the path, so checking the last name alone
        // would not be enough to tell where a request ends up.
        Directory.CreateSymbolicLink(temp.File("inside-folder"), "chapters");
        var refused = new List<string>();
        // Report is set on this separate server because the shared one was started without it.
        await using var guarded = new StaticContentServer { Report = refused.Add };
        var address = await guarded.StartAsync(temp.Path);

        using var response = await client.GetAsync(new Uri(address, path));

        Assert.Equal(expected, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("outside the content", body, StringComparison.Ordinal);
        // A refused link must be reported exactly once and a served one not at all, so the 404
        // does not pass unexplained.
        Assert.Equal(expected == HttpStatusCode.NotFound ? 1 : 0, refused.Count);
    }

    [Fact]
    public async Task A_stopped_server_refuses_connections()
    {
        var address = new Uri(baseAddress, "catalog.json");
        // DisposeAsync stops the same server again after the test, so StopAsync has to tolerate a
        // second call.
        await server.StopAsync();

        Assert.False(server.IsRunning);
        // An error status would come back as a normal response; the exception shows that no
        // connection was made at all.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(address));
    }
}
