/*
 * Checks the sample comic at three levels: the catalog built in memory, the story text behind it,
 * and the page images written to disk. The catalog is passed through JSON and parsed again, so the
 * assertions see what a reader of the file would see. The disk test builds a small subset twice
 * into separate folders to prove repeatability, then builds again into the first to test skipping.
 * The last test covers a build that must stop early for lack of fonts.
 */
using System.Text;
using ContentKit.Catalog;
using ContentKit.Samples;
using SkiaSharp;

namespace ContentKit.Tests.Generators;

public class SampleComicBuilderTests
{
    /// <summary>
    /// A fixed time makes the release dates predictable and gives repeated builds the same input.
    /// </summary>
    private static readonly DateTime GeneratedAt = new(2026, 3, 14, 18, 30, 0, DateTimeKind.Local);

    [Fact]
    public void Catalog_has_three_books_with_four_three_and_no_chapters_and_dates_relative_to_generation()
    {
        var catalog = CatalogDocument.Parse(SampleComicBuilder.BuildCatalog(GeneratedAt).ToJson());

        Assert.Equal(GeneratedAt, catalog.GeneratedAt);
        var books = Assert.Single(catalog.Arcs).Books;
        Assert.Equal([1, 2, 3], books.Select(b => b.Number));
        Assert.Equal([4, 3, 0], books.Select(b => b.Chapters.Count));
        // ToDictionary throws on a repeated key, so this line also proves that chapter keys are
        // unique across books.
        var chapters = books.SelectMany(b => b.Chapters).ToDictionary(c => c.Key);
        Assert.Equal(["b1c1"], chapters.Values.Where(c => c.Preloaded).Select(c => c.Key));
        // Release dates count from the generation time: 18:30 plus two days and five hours is
        // 23:30 two days later.
        Assert.Equal(GeneratedAt.AddDays(2).AddHours(5), chapters["b1c4"].ReleaseAt);
        Assert.Equal(GeneratedAt.AddDays(40), chapters["b2c3"].ReleaseAt);
        Assert.All(chapters.Values.Where(c => c.Key is not ("b1c4" or "b2c3")), c => Assert.Null(c.ReleaseAt));

        // The first column of each row after the header is the term. Splitting at the first comma
        // is enough as long as terms contain no commas or quotes.
        var terms = File.ReadAllLines(Path.Combine(RepoAssets.Root, "Localization", "terms-content.csv"), Encoding.UTF8)
            .Skip(1).Select(l => l.Split(',')[0]).ToHashSet();
        foreach (var key in new[] { "b1c4", "b2c3" })
        {
            // The catalog holds localization terms here, not finished text, so each must have a
            // row in the CSV file.
            Assert.Contains(chapters[key].NotificationTitle, terms);
            Assert.Contains(chapters[key].NotificationBody, terms);
        }

        foreach (var book in books)
        {
            Assert.Equal(["English", "Russian", "Ukrainian"], book.Names.Keys.Order());
            Assert.Equal($"covers/book{book.Number}.png", book.Cover);
            // Chapters must be numbered 1, 2, 3 and so on in list order. Book 3 has none, so two
            // empty sequences are compared.
            Assert.Equal(book.Chapters.Select((_, i) => i + 1), book.Chapters.Select(c => c.Number));
        }

        foreach (var chapter in chapters.Values)
        {
            Assert.Equal(["English", "Russian", "Ukrainian"], chapter.Languages.Keys.Order());
            Assert.All(chapter.Languages.Values, l =>
            {
                Assert.Equal($"Chapter_{chapter.Key}", l.Asset);
                // Chapters in this catalog point to folders of page images, so the package and
                // manifest names must still be empty.
                Assert.Empty(l.Package);
                Assert.Empty(l.Manifest);
                Assert.StartsWith($"pages/{chapter.Key}/", l.Pages);
                Assert.NotEmpty(l.Name);
            });
            // One Cyrillic letter is enough to pass. The letters ё, і, ї, є and ґ lie outside the
            // range а-я and are listed separately; lower-casing lets capitals count too.
            Assert.Matches("[а-яё]", chapter.Languages["Russian"].Name.ToLowerInvariant());
            Assert.Matches("[а-яіїєґ]", chapter.Languages["Ukrainian"].Name.ToLowerInvariant());
        }
    }

    [Fact]
    public void Every_chapter_has_ten_to_fourteen_pages_of_two_to_four_lines()
    {
        foreach (var chapter in SampleStory.AllChapters)
        {
            Assert.InRange(chapter.PageCount, 10, 14);
            Assert.All(chapter.Pages, p => Assert.InRange(p.Lines.Count, 2, 4));
            Assert.All(chapter.Pages.SelectMany(p => p.Lines), l =>
            {
                Assert.False(string.IsNullOrWhiteSpace(l.Text.English + l.Text.Russian + l.Text.Ukrainian));
                // Equal English and Russian text would mean that a line was left untranslated.
                Assert.NotEqual(l.Text.English, l.Text.Russian);
            });
        }
    }

    [Fact]
    public void Subset_build_writes_decodable_pages_per_language_deterministically()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        // One chapter, two pages and no extra images keep the build quick, since it is run twice.
        var options = new SampleBuildOptions { ChapterKeys = ["b1c2"], MaxPagesPerChapter = 2, Images = false };

        var result = SampleComicBuilder.BuildSource(a.Path, RepoAssets.Fonts, GeneratedAt, 3, options);
        SampleComicBuilder.BuildSource(b.Path, RepoAssets.Fonts, GeneratedAt, 3, options);

        // Two pages in three languages make six, which leaves one file besides the pages.
        Assert.Equal(7, result.Files.Count);
        foreach (var language in new[] { "en", "ru", "uk" })
        {
            foreach (var page in new[] { "page_01.jpg", "page_02.jpg" })
            {
                var path = $"pages/b1c2/{language}/{page}";
                var bytes = File.ReadAllBytes(a.File(path));
                // The codec reports the format of the encoded bytes; decoding alone would accept a
                // PNG saved under a .jpg name.
                using var codec = SKCodec.Create(new MemoryStream(bytes));
                Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
                using var bitmap = SKBitmap.Decode(bytes);
                Assert.Equal((1600, 2560), (bitmap.Width, bitmap.Height));
                // Both builds had the same time, seed and options, so their bytes must match
                // exactly.
                Assert.Equal(bytes, File.ReadAllBytes(b.File(path)));
            }
        }

        // Same art, different words: the language versions of a page are not the same picture.
        Assert.NotEqual(File.ReadAllBytes(a.File("pages/b1c2/en/page_02.jpg")), File.ReadAllBytes(a.File("pages/b1c2/uk/page_02.jpg")));
        Assert.NotNull(CatalogDocument.Parse(File.ReadAllText(a.File("catalog.json"))));
        // Repeating the build with equal options is skipped, while changing only the page limit is
        // not, so options count when deciding whether the output is current.
        Assert.True(SampleComicBuilder.BuildSource(a.Path, RepoAssets.Fonts, GeneratedAt, 3, options).Skipped);
        Assert.False(SampleComicBuilder.BuildSource(a.Path, RepoAssets.Fonts, GeneratedAt, 3, options with { MaxPagesPerChapter = 1 }).Skipped);
    }

    [Fact]
    public void Missing_fonts_fail_before_anything_is_stamped()
    {
        using var dir = new TempFolder();

        // The font folder is a path inside the temporary folder that was never created.
        var error = Assert.Throws<FileNotFoundException>(() => SampleComicBuilder.BuildSource(dir.Path, dir.File("no-fonts"), GeneratedAt));

        Assert.Contains("DejaVuSans.ttf", error.Message);
        // A stamp left by a failed build could make the next run treat the folder as finished.
        Assert.False(File.Exists(dir.File(SampleComicBuilder.StampFile)));
    }
}
