using ContentKit.Catalog;
using ContentKit.Publishing;
using ContentKit.Serving;
using SkiaSharp;

namespace ComicReader.Tests.Content;

/// <summary>
/// A small published content tree made with the real publisher, served by a real loopback server.
/// Book 1: chapter 1 preloaded (f1c1), chapter 2 downloadable (f1c2), chapter 3 downloadable and released
/// two days after the fixture's start with a notification (f1c3). Book 2: chapter 1 downloadable with
/// twelve pages (f2c1). Pages are tiny PNGs whose colour depends on the chapter, page, language and the
/// edition, so a new edition of a chapter has a new version hash.
/// </summary>
internal sealed class FixtureContent : IAsyncDisposable
{
    public static readonly string[] Languages = ["English", "Russian", "Ukrainian"];

    private readonly Dictionary<string, int> editions = new(StringComparer.Ordinal);
    private StaticContentServer? server;
    private bool everStarted;

    public FixtureContent(string folder, string streamingAssets, DateTime now)
    {
        Folder = folder;
        StreamingAssets = streamingAssets;
        Now = now;
        Publish();
    }

    public string Folder { get; }

    public string StreamingAssets { get; }

    public DateTime Now { get; }

    public string Source => Path.Combine(Folder, "source");

    public string ContentRoot => Path.Combine(Folder, "content");

    public CatalogDocument Catalog { get; private set; } = new();

    public PublishResult Published { get; private set; } = null!;

    /// <summary>The server's address while it runs; afterwards the address it had (now refusing connections).</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1:9/");

    public DateTime ChapterThreeRelease => Now.AddDays(2).AddHours(6).AddMinutes(30);

    public static string Code(string language) => language switch
    {
        "English" => "en",
        "Russian" => "ru",
        _ => "uk",
    };

    public static int PageCount(string key) => key == "f2c1" ? 12 : 3;

    /// <summary>Starts serving the content; after a stop, on the same port again so built addresses stay valid.</summary>
    public async Task<Uri> StartServerAsync()
    {
        server = new StaticContentServer();
        BaseAddress = await server.StartAsync(ContentRoot, port: everStarted ? BaseAddress.Port : 0);
        everStarted = true;
        return BaseAddress;
    }

    /// <summary>Publishes the same content again (restores files a test damaged).</summary>
    public void Republish() => Publish();

    public async Task StopServerAsync()
    {
        if (server is not null)
        {
            await server.StopAsync();
            server = null;
        }
    }

    /// <summary>Publishes a new edition of a chapter: new pages, so a new package version and manifest.</summary>
    public void NewEdition(string key)
    {
        editions[key] = editions.GetValueOrDefault(key) + 1;
        Publish();
    }

    /// <summary>The published package file of a chapter in a language.</summary>
    public string PackageFile(string key, string language = "English") =>
        Published.Packages.Single(p => ChapterKey(p.Book, p.Chapter) == key && p.Languages.Contains(language)).PackagePath;

    public ContentKit.Publishing.PublishedPackage Package(string key, string language = "English") =>
        Published.Packages.Single(p => ChapterKey(p.Book, p.Chapter) == key && p.Languages.Contains(language));

    public async ValueTask DisposeAsync() => await StopServerAsync();

    private static string ChapterKey(int book, int chapter) => $"f{book}c{chapter}";

    private void Publish()
    {
        var books = new List<CatalogBook>
        {
            Book(1, [Chapter(1, 1, preloaded: true), Chapter(1, 2), Chapter(1, 3, release: ChapterThreeRelease, notification: "Chapter3_Out")]),
            Book(2, [Chapter(2, 1)]),
        };
        var source = new CatalogDocument { GeneratedAt = Now, Arcs = [new CatalogArc { Name = "Fixture arc", Books = books }] };
        Directory.CreateDirectory(Source);
        foreach (var book in books)
        {
            WriteImage(Path.Combine(Source, book.Cover!), 24, 36, new SKColor(40, (byte)(book.Number * 60), 200));
            foreach (var chapter in book.Chapters)
            {
                WriteImage(Path.Combine(Source, chapter.Image!), 30, 20, new SKColor(200, 40, (byte)(chapter.Number * 50)));
                foreach (var language in Languages)
                {
                    var folder = Path.Combine(Source, "pages", chapter.Key, Code(language));
                    if (Directory.Exists(folder))
                    {
                        Directory.Delete(folder, recursive: true);
                    }

                    for (var p = 0; p < PageCount(chapter.Key); p++)
                    {
                        var edition = editions.GetValueOrDefault(chapter.Key);
                        var shade = (byte)((p * 17) + (Array.IndexOf(Languages, language) * 70) + (edition * 40));
                        WriteImage(Path.Combine(folder, $"page_{p + 1:00}.png"), 40, 64, new SKColor(shade, (byte)(book.Number * 90), (byte)(chapter.Number * 60)));
                    }
                }
            }
        }

        var sourceCatalog = Path.Combine(Source, ContentPublisher.CatalogFileName);
        File.WriteAllText(sourceCatalog, source.ToJson());
        Published = ContentPublisher.Publish(sourceCatalog, ContentRoot, StreamingAssets);
        Catalog = Published.Catalog;
    }

    private static CatalogBook Book(int number, List<CatalogChapter> chapters) => new()
    {
        Number = number,
        Names = Languages.ToDictionary(l => l, l => $"Book {number} {Code(l)}"),
        Cover = $"covers/book{number}.png",
        Chapters = chapters,
    };

    private static CatalogChapter Chapter(int book, int number, bool preloaded = false, DateTime? release = null, string notification = "")
    {
        var key = ChapterKey(book, number);
        return new CatalogChapter
        {
            Number = number,
            Key = key,
            Preloaded = preloaded,
            Image = $"images/{key}.png",
            ReleaseAt = release,
            NotificationTitle = notification,
            NotificationBody = notification.Length == 0 ? string.Empty : notification + "_Body",
            Languages = Languages.ToDictionary(l => l, l => new CatalogChapterLanguage
            {
                Name = $"Chapter {number} {Code(l)}",
                Asset = $"Chapter_{key}_{Code(l)}",
                Pages = $"pages/{key}/{Code(l)}",
            }),
        };
    }

    private static void WriteImage(string path, int width, int height, SKColor color)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
