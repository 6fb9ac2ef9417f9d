using System.Net;
using System.Net.Http.Headers;
using ContentKit.Serving;

namespace ContentKit.Tests;

public sealed class StaticContentServerTests : IAsyncLifetime
{
    private readonly TempFolder temp = new();
    private readonly StaticContentServer server = new();
    private readonly HttpClient client = new();
    private readonly byte[] package = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();
    private Uri baseAddress = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(temp.File("chapters"));
        File.WriteAllBytes(temp.File("chapters", "book1_chapter2_en.pkg"), package);
        File.WriteAllText(temp.File("chapters", "book1_chapter2_en.manifest"), "0123456789abcdef0123456789abcdef");
        File.WriteAllText(temp.File("catalog.json"), "{}");
        File.WriteAllText(temp.File(".secret"), "hidden");
        baseAddress = await server.StartAsync(temp.Path, port: 0);
    }

    public async Task DisposeAsync()
    {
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
        Assert.Equal(StaticContentServer.ImmutableCaching, response.Headers.CacheControl?.ToString());
        Assert.NotNull(response.Headers.ETag);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    [Fact]
    public async Task Range_requests_get_exactly_the_bytes_asked_for()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, "chapters/book1_chapter2_en.pkg"));
        request.Headers.Range = new RangeHeaderValue(100, 1099);

        using var response = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(package[100..1100], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal("bytes 100-1099/10000", response.Content.Headers.ContentRange?.ToString());

        using var beyond = new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, "chapters/book1_chapter2_en.pkg"));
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
        using var response = await client.GetAsync(baseAddress.AbsoluteUri + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_stopped_server_refuses_connections()
    {
        var address = new Uri(baseAddress, "catalog.json");
        await server.StopAsync();

        Assert.False(server.IsRunning);
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(address));
    }
}
