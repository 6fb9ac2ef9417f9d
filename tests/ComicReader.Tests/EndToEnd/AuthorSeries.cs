using ContentKit.Catalog;
using ContentKit.Publishing;
using ContentKit.Serving;
using SkiaSharp;

namespace ComicReader.Tests.EndToEnd;

/// <summary>
/// A series as an author makes one: folders of page images, a source catalog naming them, the real
/// publisher, and the real loopback server over the published tree. The preloaded-packages output of
/// the publisher is the author's own folder, not the reader's, so a preloaded chapter is one the reading
/// app does not ship. Everything lives in the test's own folder.
/// </summary>
internal sealed class AuthorSeries : IAsyncDisposable
{
    private StaticContentServer? server;

    public AuthorSeries(string folder) => Folder = folder;

    public string Folder { get; }

    public string Source => Path.Combine(Folder, "source");

    public string ContentRoot => Path.Combine(Folder, "site");

    public string AuthorsStreamingAssets => Path.Combine(Folder, "authors-streaming-assets");

    public string ReaderData => Path.Combine(Folder, "reader-data");

    public PublishResult? Published { get; private set; }

    public Uri? Address { get; private set; }

    /// <summary>A chapter record whose pages are a fresh folder of <paramref name="pages"/> images.</summary>
    public CatalogChapterLanguage Pages(string name, string folder, int pages, int shade)
    {
        var path = Path.Combine(Source, "pages", folder);
        Directory.CreateDirectory(path);
        for (var p = 1; p <= pages; p++)
        {
            using var bitmap = new SKBitmap(60, 90, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            bitmap.Erase(new SKColor((byte)(shade * 50), (byte)(p * 60), 140));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(path, $"{p}.png"), data.ToArray());
        }

        return new CatalogChapterLanguage { Name = name, Pages = $"pages/{folder}" };
    }

    /// <summary>Writes the source catalog and publishes it (again, after a change).</summary>
    public PublishResult Publish(CatalogDocument source)
    {
        Directory.CreateDirectory(Source);
        var path = Path.Combine(Source, ContentPublisher.CatalogFileName);
        File.WriteAllText(path, source.ToJson());
        Published = ContentPublisher.Publish(path, ContentRoot, AuthorsStreamingAssets);
        return Published;
    }

    public async Task<Uri> ServeAsync()
    {
        server = new StaticContentServer();
        Address = await server.StartAsync(ContentRoot);
        return Address;
    }

    public AppRun.ServedContent ReadWith(string language) =>
        new(Address ?? throw new InvalidOperationException("Serve the series first."), ReaderData, language);

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        AppFixture.DeleteFolder(Folder);
    }
}
