using System.Collections.Concurrent;
using System.Globalization;
using ContentKit.Art;
using ContentKit.Catalog;
using SkiaSharp;

namespace ContentKit.Samples;

/// <summary>Restricts a sample build, so tests can draw a few pages instead of the whole arc.</summary>
public sealed record SampleBuildOptions
{
    public static readonly SampleBuildOptions All = new();

    /// <summary>Chapter keys to draw pages for ("b1c2"); null draws every chapter.</summary>
    public IReadOnlyCollection<string>? ChapterKeys { get; init; }

    /// <summary>Draw at most this many pages of each chapter (the title page counts); null draws all.</summary>
    public int? MaxPagesPerChapter { get; init; }

    /// <summary>Content languages to draw ("en", "ru", "uk"); null draws all three.</summary>
    public IReadOnlyCollection<string>? Languages { get; init; }

    /// <summary>Whether covers and chapter images are drawn.</summary>
    public bool Images { get; init; } = true;

    internal bool IsAll => ChapterKeys is null && MaxPagesPerChapter is null && Languages is null && Images;

    internal string Describe() =>
        IsAll ? string.Empty : $" chapters {string.Join('+', ChapterKeys ?? ["all"])} pages {MaxPagesPerChapter?.ToString(CultureInfo.InvariantCulture) ?? "all"} languages {string.Join('+', Languages ?? ["all"])} images {Images}";
}

/// <summary>
/// Builds the sample content source tree the publisher packs: <c>catalog.json</c>, page folders
/// <c>pages/{key}/{en|ru|uk}/page_NN.jpg</c>, covers <c>covers/book{N}.png</c> and chapter images
/// <c>chapters/{key}.png</c>. One arc of three books; deterministic from the seed; rebuilt only when
/// <see cref="Version"/>, the seed or the options change.
/// </summary>
public static class SampleComicBuilder
{
    /// <summary>Bump when any page, cover, story line or catalog field changes.</summary>
    public const int Version = 1;

    public const string StampFile = ".sample-version";

    public const int JpegQuality = 85;

    /// <summary>Content language folder names and the catalog's language names.</summary>
    public static IReadOnlyList<(string Folder, string Name)> Languages { get; } = [("en", "English"), ("ru", "Russian"), ("uk", "Ukrainian")];

    /// <summary>Release offsets from the generation time.</summary>
    public static readonly TimeSpan Book1Chapter4Release = new(2, 5, 0, 0);
    public static readonly TimeSpan Book2Chapter3Release = TimeSpan.FromDays(40);

    public static GenerationResult BuildSource(string outDir, string fontsDir, DateTime generatedAt, int seed = 1) =>
        BuildSource(outDir, fontsDir, generatedAt, seed, SampleBuildOptions.All);

    /// <summary>
    /// Pages drawn at once. Each one in flight holds two full-page bitmaps (its art and a copy per
    /// language) and the drawing's masks, some 60 MB; more at once than this only raises the peak
    /// memory of a first start, not its speed on a busy machine.
    /// </summary>
    public static int PagesAtOnce => Math.Clamp(Environment.ProcessorCount, 1, 6);

    /// <summary>Whether <paramref name="outDir"/> holds the sample source of this version, seed and options.</summary>
    public static bool IsCurrent(string outDir, int seed, SampleBuildOptions options) => GeneratorFiles.IsUpToDate(outDir, StampFile, Stamp(seed, options));

    /// <param name="counted">Told (pages done, pages in all) as each page is written in every language, from the drawing threads.</param>
    public static GenerationResult BuildSource(string outDir, string fontsDir, DateTime generatedAt, int seed, SampleBuildOptions options, Action<int, int>? counted = null)
    {
        var stamp = Stamp(seed, options);
        using var run = new GeneratorFiles.Run("SampleComicBuilder", outDir);
        if (GeneratorFiles.IsUpToDate(run.OutDir, StampFile, stamp))
        {
            return run.Skip();
        }

        using var fonts = FontSet.Load(fontsDir);
        var painter = new ComicPainter(fonts);
        var languages = Languages.Select(l => l.Folder).Where(l => options.Languages is null || options.Languages.Contains(l)).ToList();
        var jobs = new List<(BookScript Book, ChapterScript Chapter, int Page)>();
        foreach (var book in SampleStory.Books)
        {
            foreach (var chapter in book.Chapters.Where(c => options.ChapterKeys is null || options.ChapterKeys.Contains(c.Key)))
            {
                var pages = Math.Min(chapter.PageCount, options.MaxPagesPerChapter ?? int.MaxValue);
                for (var p = 0; p < pages; p++)
                {
                    jobs.Add((book, chapter, p));
                }
            }
        }

        run.Progress($"drawing {jobs.Count} pages in {languages.Count} languages");
        var done = 0;
        var pageTimes = new ConcurrentBag<double>();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = PagesAtOnce }, i =>
        {
            var started = run.Elapsed;
            var (book, chapter, page) = jobs[i];
            foreach (var (language, bytes) in RenderPage(painter, book, chapter, page, seed, languages))
            {
                run.Write($"pages/{chapter.Key}/{language}/{PageFileName(page)}", bytes);
            }

            pageTimes.Add((run.Elapsed - started).TotalMilliseconds);
            var n = Interlocked.Increment(ref done);
            counted?.Invoke(n, jobs.Count);
            if (n % 10 == 0 || n == jobs.Count)
            {
                run.Progress($"{n}/{jobs.Count} pages");
            }
        });

        if (options.Images)
        {
            Parallel.ForEach(SampleStory.Books, book =>
            {
                using var cover = painter.PaintCover(book, seed);
                run.Write($"covers/book{book.Number}.png", ArtDrawing.Png(cover));
            });
            Parallel.ForEach(SampleStory.AllChapters.ToList(), chapter =>
            {
                using var image = painter.PaintChapterImage(chapter, seed);
                run.Write($"chapters/{chapter.Key}.png", ArtDrawing.Png(image));
            });
            run.Progress("covers and chapter images drawn");
        }

        run.Write("catalog.json", System.Text.Encoding.UTF8.GetBytes(BuildCatalog(generatedAt).ToJson()));
        if (!pageTimes.IsEmpty)
        {
            run.Progress($"{pageTimes.Count} pages, {pageTimes.Average():F0} ms per page (all languages) on average");
        }

        return run.Finish(StampFile, stamp);
    }

    private static string Stamp(int seed, SampleBuildOptions options) => $"sample v{Version} seed {seed}{options.Describe()}";

    public static string PageFileName(int pageIndex) => $"page_{pageIndex + 1:00}.jpg";

    /// <summary>The source catalog of the sample arc; page folders are relative to the catalog file.</summary>
    public static CatalogDocument BuildCatalog(DateTime generatedAt)
    {
        var books = SampleStory.Books.Select(book => new CatalogBook
        {
            Number = book.Number,
            Names = Languages.ToDictionary(l => l.Name, l => book.Name[l.Folder]),
            Cover = $"covers/book{book.Number}.png",
            Chapters = book.Chapters.Select(chapter => Chapter(chapter, generatedAt)).ToList(),
        }).ToList();
        return new CatalogDocument
        {
            GeneratedAt = generatedAt,
            Arcs = [new CatalogArc { Name = SampleStory.ArcName.English, Books = books }],
        };
    }

    private static CatalogChapter Chapter(ChapterScript chapter, DateTime generatedAt)
    {
        DateTime? release = chapter.Key switch
        {
            "b1c4" => generatedAt + Book1Chapter4Release,
            "b2c3" => generatedAt + Book2Chapter3Release,
            _ => null,
        };
        return new CatalogChapter
        {
            Number = chapter.Number,
            Key = chapter.Key,
            Preloaded = chapter.Key == "b1c1",
            Image = $"chapters/{chapter.Key}.png",
            ReleaseAt = release,
            NotificationTitle = release is null ? string.Empty : $"Notification_{chapter.Key}_Title",
            NotificationBody = release is null ? string.Empty : $"Notification_{chapter.Key}_Body",
            Languages = Languages.ToDictionary(l => l.Name, l => new CatalogChapterLanguage
            {
                Name = chapter.Name[l.Folder],
                Asset = $"Chapter_{chapter.Key}",
                Pages = $"pages/{chapter.Key}/{l.Folder}",
            }),
        };
    }

    /// <summary>Draws one page in each language and returns the JPEG bytes per language folder.</summary>
    public static IReadOnlyList<(string Language, byte[] Jpeg)> RenderPage(string fontsDir, string chapterKey, int pageIndex, int seed, IReadOnlyList<string> languages)
    {
        using var fonts = FontSet.Load(fontsDir);
        var book = SampleStory.Books.First(b => b.Chapters.Any(c => c.Key == chapterKey));
        var chapter = book.Chapters.First(c => c.Key == chapterKey);
        return RenderPage(new ComicPainter(fonts), book, chapter, pageIndex, seed, languages);
    }

    private static List<(string, byte[])> RenderPage(ComicPainter painter, BookScript book, ChapterScript chapter, int pageIndex, int seed, IReadOnlyList<string> languages)
    {
        var rng = new Random(StableSeed.Of(seed, $"{chapter.Key}/{pageIndex}"));
        var results = new List<(string, byte[])>();
        if (pageIndex == 0)
        {
            using var art = painter.PaintTitleArt(chapter, rng);
            foreach (var language in languages)
            {
                using var page = art.Copy();
                using (var canvas = new SKCanvas(page))
                {
                    painter.PaintTitleText(canvas, book, chapter, language);
                }

                results.Add((language, ArtDrawing.Jpeg(page, JpegQuality)));
            }

            return results;
        }

        var plan = PagePlanner.Plan(chapter.Pages[pageIndex - 1], rng);
        using var pageArt = painter.PaintArt(plan, pageIndex + 1);
        foreach (var language in languages)
        {
            using var page = pageArt.Copy();
            using (var canvas = new SKCanvas(page))
            {
                painter.PaintText(canvas, plan, language);
            }

            results.Add((language, ArtDrawing.Jpeg(page, JpegQuality)));
        }

        return results;
    }
}
