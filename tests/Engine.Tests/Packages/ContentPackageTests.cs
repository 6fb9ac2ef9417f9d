/*
 * Builds zip archives in a temporary folder, opens them with ContentPackage and checks what can be
 * read back or is refused. An archive without an index opens as a CBZ holding one chapter, while
 * one with an index serves the assets and page order the index gives. Further tests cover parallel
 * reads, unloading, streaming-asset paths, missing files and a large book. The hostile cases take
 * both the broken file and the expected entry and limit from HostilePackages.
 */
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Packages;

namespace Engine.Tests.Packages;

public sealed class ContentPackageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has a folder to
    /// itself. The hostile test depends on that when it lists the files left there.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Plain_cbz_opens_as_one_chapter_named_after_the_file_in_natural_page_order()
    {
        // The width tells the pages apart: page10 is 40 + 10 = 50 px wide, which is the size
        // checked at index 9 below.
        var pages = Enumerable.Range(1, 11).ToDictionary(i => $"page{i}.jpg", i => TestImages.Jpeg(40 + i, 60));
        var zip = new ZipBuilder();
        // Four names go in first and out of order, and Distinct drops their later repeats. Neither
        // archive order nor plain text order, which puts page10 before page2, gives the expected
        // result.
        foreach (var name in new[] { "page10.jpg", "page2.jpg", "page11.jpg", "page1.jpg" }.Concat(pages.Keys).Distinct())
        {
            zip.Add(name, pages[name]);
        }

        // Neither entry is a page, though the second ends in .jpg, so the extension alone must not
        // decide. The exact list of eleven names below shows that both are left out.
        zip.Add("ComicInfo.xml", "<ComicInfo/>"u8.ToArray()).Add("__MACOSX/._page1.jpg", [0, 5, 22, 7]);
        using var package = ContentPackage.Open(zip.WriteTo(temp.File("My Comic.cbz")));

        var asset = Assert.Single(package.Assets);
        Assert.True(package.IsCbz);
        Assert.Equal("My Comic", asset.Name);
        Assert.Same(asset, package.LoadAssetAsync("My Comic", PackageAsset.ChapterSettingsType).Asset);
        Assert.Equal(Enumerable.Range(1, 11).Select(i => $"page{i}.jpg"), asset.Pages.Select(p => p.Entry));
        Assert.Equal((50, 60), (asset.Pages[9].Width, asset.Pages[9].Height));
        Assert.Equal(pages["page10.jpg"], package.ReadEntry("page10.jpg"));
        Assert.False(package.CanRead("ComicInfo.xml"));
    }

    [Fact]
    public void Indexed_package_serves_named_assets_and_only_reads_entries_the_index_names()
    {
        var one = TestImages.Jpeg(30, 40);
        var two = TestImages.Png(50, 20);
        // The index lists b/2.png before a/1.jpg, the reverse of both name order and archive
        // order, so only following the index gives the expected pages.
        var index = new PackageIndex
        {
            Assets =
            [
                new PackageIndexAsset { Name = "Chapter1", Pages = ["b/2.png", "a/1.jpg"] },
                new PackageIndexAsset { Name = "Cover", Type = "Sprite", Pages = ["a/1.jpg"] },
            ],
        };
        var path = new ZipBuilder()
            .Add(PackageIndex.EntryName, index.ToUtf8Json(), deflate: true)
            .Add("a/1.jpg", one)
            .Add("b/2.png", two, deflate: true)
            .Add("notes.txt", "not named"u8.ToArray())
            .WriteTo(temp.File("chapter1_en.pkg"));

        using var package = ContentPackage.Open(path);

        Assert.Equal("chapter1_en", package.Name);
        var chapter = package.LoadAssetAsync("Chapter1").Asset;
        Assert.NotNull(chapter);
        Assert.Equal(["b/2.png", "a/1.jpg"], chapter.Pages.Select(p => p.Entry));
        Assert.Equal((50, 20), (chapter.Pages[0].Width, chapter.Pages[0].Height));
        // The name exists but its type does not match, which gives null just as an unknown name
        // does.
        Assert.Null(package.GetAsset("Chapter1", "Sprite"));
        Assert.Null(package.GetAsset("Chapter2"));
        Assert.NotNull(package.GetAsset("Cover", "Sprite"));
        Assert.Equal(two, package.ReadEntry("b/2.png"));
        // The entry is in the archive, but no asset in the index lists it, so reading it is
        // refused.
        Assert.Throws<ArgumentException>(() => package.ReadEntry("notes.txt"));
    }

    [Fact]
    public void Entries_read_concurrently_from_worker_threads_come_back_intact()
    {
        // A different seed for each page gives each its own bytes, so data mixed up between
        // threads shows as a mismatch.
        var pages = Enumerable.Range(0, 6).Select(i => TestImages.NoisyJpeg(96, 96, seed: i)).ToArray();
        var zip = new ZipBuilder().AddIndex("c", pages.Select((_, i) => $"{i}.jpg").ToArray());
        for (var i = 0; i < pages.Length; i++)
        {
            // Even pages are deflated and odd ones stored, so both ways of reading an entry run
            // side by side.
            zip.Add($"{i}.jpg", pages[i], deflate: i % 2 == 0);
        }

        using var package = ContentPackage.Open(zip.WriteTo(temp.File("c.pkg")));
        var mismatches = 0;
        // The 240 reads come to 40 for each of the six pages, with at most eight running at once.
        Parallel.For(0, 240, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            if (!package.ReadEntry($"{n % pages.Length}.jpg").AsSpan().SequenceEqual(pages[n % pages.Length]))
            {
                // Several threads may count at the same moment, so the increment has to be atomic.
                Interlocked.Increment(ref mismatches);
            }
        });

        Assert.Equal(0, mismatches);
    }

    [Fact]
    public void Unloading_closes_the_package_and_its_assets()
    {
        var path = new ZipBuilder().AddIndex("c", "1.jpg").Add("1.jpg", TestImages.Jpeg()).WriteTo(temp.File("c.pkg"));
        var package = ContentPackage.Open(path);
        // Fetched before unloading, because afterwards GetAsset returns null and the asset's own
        // flag could not be checked.
        var asset = package.GetAsset("c")!;
        var unloaded = 0;
        package.Unloaded += () => unloaded++;

        package.Unload();
        package.Unload();

        // Unload was called twice, yet the event must be raised once.
        Assert.Equal(1, unloaded);
        Assert.True(asset.IsUnloaded);
        Assert.Null(package.GetAsset("c"));
        Assert.Throws<ObjectDisposedException>(() => package.ReadEntry("1.jpg"));
        // On Windows this delete fails if the package still holds its file open without delete
        // sharing.
        File.Delete(path);
    }

    [Fact]
    public void Streaming_assets_paths_read_from_the_data_folder()
    {
        var dataPath = temp.File("ComicReader_Data");
        Directory.CreateDirectory(Path.Combine(dataPath, "StreamingAssets", "chapters"));
        new ZipBuilder().Add("1.jpg", TestImages.Jpeg()).WriteTo(Path.Combine(dataPath, "StreamingAssets", "chapters", "book1_chapter1_en.pkg"));

        // The combined path is not a real file path: it joins the data folder and the relative
        // name with "!assets/", and Open resolves it to the StreamingAssets folder. A path that is
        // already absolute comes back unchanged.
        var path = StreamingAssetsPath.Combine(dataPath, "chapters/book1_chapter1_en.pkg");
        using var package = ContentPackage.Open(path);

        Assert.Equal(dataPath + "!assets/chapters/book1_chapter1_en.pkg", path);
        Assert.Equal("book1_chapter1_en", package.Name);
        Assert.Equal("/abs/x.pkg", StreamingAssetsPath.Combine(dataPath, "/abs/x.pkg"));
    }

    [Fact]
    public void A_missing_file_fails_with_a_log_line()
    {
        using var log = Log.Capture();
        // Open throws on a missing file, while TryOpen reports the same problem through its return
        // value and error text. ThrowsAny also accepts types derived from IOException, such as
        // FileNotFoundException.
        Assert.ThrowsAny<IOException>(() => ContentPackage.Open(temp.File("absent.pkg")));
        Assert.False(ContentPackage.TryOpen(temp.File("absent.pkg"), out _, out var error));
        Assert.NotEmpty(error);
        Assert.True(log.Contains("Package 'absent' could not be opened"));
    }

    [Fact]
    public void An_omnibus_of_three_thousand_pages_opens_with_every_page_in_order()
    {
        var jpeg = TestImages.Jpeg();
        var pages = Enumerable.Range(1, 3000).Select(i => $"pages/{i:0000}.jpg").ToArray();
        var zip = new ZipBuilder().AddIndex("Omnibus", pages);
        foreach (var page in pages)
        {
            zip.Add(page, jpeg);
        }

        zip.WriteTo(temp.File("omnibus.pkg"));
        using var package = ContentPackage.Open(temp.File("omnibus.pkg"));

        Assert.Equal(pages, package.Assets.Single().Pages.Select(p => p.Entry));
    }

    public static TheoryData<string> HostileCases => new(HostilePackages.Names);

    [Theory]
    [MemberData(nameof(HostileCases))]
    public void Hostile_package_is_rejected_with_a_line_naming_the_entry_and_the_limit(string name)
    {
        var hostile = HostilePackages.Build(name, temp.Path);
        using var log = Log.Capture();

        // Opening alone is not enough for this test: each page is decoded too, so a case passes
        // whether the package or the image decoder refuses it.
        var rejected = Assert.Throws<ContentRejectedException>(() =>
        {
            using var package = ContentPackage.Open(hostile.Path);
            foreach (var page in package.Assets.SelectMany(a => a.Pages))
            {
                using var image = ImageDecoder.Decode(package, page.Entry);
            }
        });

        Assert.Equal(hostile.Entry, rejected.Entry);
        Assert.Contains(hostile.Limit, rejected.Limit, StringComparison.Ordinal);
        // Single also checks that one refusal is logged once and not repeated by each layer it
        // passes through.
        var line = Assert.Single(log.Lines, l => l.Contains("rejected", StringComparison.Ordinal));
        Assert.Contains($"entry '{hostile.Entry}'", line, StringComparison.Ordinal);
        Assert.Contains(hostile.Limit, line, StringComparison.Ordinal);
        // Nothing may be unpacked or left beside the package that was built.
        Assert.Equal(["hostile.pkg"], temp.AllFiles());
    }
}
