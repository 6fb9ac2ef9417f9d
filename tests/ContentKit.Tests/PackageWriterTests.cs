/*
 * Exercises PackageWriter by writing packages into a temporary folder and reading them back
 * through ContentPackage, so writer and reader are held to the same format. Some tests build a
 * package from memory with AddChapter and WriteTo; others hand Pack a folder or a .cbz archive and
 * check which pages it picks and in what order. Tests of refused input also look at the disk
 * afterwards, because a failed write must leave no file. xUnit creates a new instance per test
 * case, so temp is not shared between tests and Dispose runs after each.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using ContentKit.Packaging;
using Engine.Packages;

namespace ContentKit.Tests;

public sealed class PackageWriterTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Written_package_reads_back_with_pages_stored_and_the_index_deflated()
    {
        var first = Enumerable.Range(0, 3).Select(i => new PageImage($"f{i}.jpg", Images.Page(60, 80, i))).ToList();
        var second = new List<PageImage> { new("s.png", Images.Page(30, 20, 5, SkiaSharp.SKEncodedImageFormat.Png)) };
        var path = temp.File("book1_chapter1_en.pkg");

        var version = new PackageWriter().AddChapter("Chapter1", first).AddChapter("Extra", second).WriteTo(path);

        // The version is the hash of the finished file. Hashing before the last bytes were written
        // would give a value that does not match the one recomputed from disk.
        Assert.Equal(VersionHash.FromFileSha256(path), version);
        using var package = ContentPackage.Open(path);
        var chapter = package.GetAsset("Chapter1")!;
        Assert.Equal(3, chapter.Pages.Count);
        for (var i = 0; i < 3; i++)
        {
            // A byte-for-byte match means a page goes in as it came, without being encoded again.
            Assert.Equal(first[i].Data, package.ReadEntry(chapter.Pages[i].Entry));
            Assert.Equal((60, 80), (chapter.Pages[i].Width, chapter.Pages[i].Height));
        }

        Assert.Equal(second[0].Data, package.ReadEntry(package.GetAsset("Extra")!.Pages[0].Entry));
        // ReadEntry returns the same bytes whether or not an entry was compressed, so the method
        // has to be read from the raw zip headers. There 8 means deflate and 0 means stored.
        var methods = LocalHeaderMethods(File.ReadAllBytes(path));
        Assert.Equal(8, methods[PackageIndex.EntryName]);
        Assert.All(methods.Where(m => m.Key != PackageIndex.EntryName), m => Assert.Equal(0, m.Value));
        // Three pages of Chapter1, one of Extra and the index make five. A lower count would also
        // show that the header walk stopped early.
        Assert.Equal(5, methods.Count);
        Assert.DoesNotContain(temp.AllFiles(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_pages_always_give_the_same_version()
    {
        var pages = Enumerable.Range(0, 2).Select(i => new PageImage($"{i}.jpg", Images.Page(40, 40, i))).ToList();

        var one = new PackageWriter().AddChapter("c", pages).WriteTo(temp.File("a.pkg"));
        // Same pages, different file name: the output path must not affect the version, nor may
        // anything that varies between two runs, such as a clock time in the zip headers.
        var two = new PackageWriter().AddChapter("c", pages).WriteTo(temp.File("b.pkg"));
        // Same chapter name and same pages in reverse, so page order alone has to change the
        // version.
        var other = new PackageWriter().AddChapter("c", pages.AsEnumerable().Reverse()).WriteTo(temp.File("c.pkg"));

        Assert.Equal(one, two);
        Assert.NotEqual(one, other);
    }

    [Fact]
    public void Packing_a_folder_takes_its_images_in_natural_order_and_writes_the_manifest()
    {
        // Plain text order would give p1, p10, p2. Natural order compares the digits as numbers,
        // so p2 comes before p10.
        var folder = Images.Folder(temp.File("pages", "Chapter Two"), "p10.jpg", "p2.png", "p1.jpg");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a page");
        // The name ends in .jpg but starts with a dot, and the three bytes are no image. Picking
        // it up would make Pack fail or raise the page count to 4.
        File.WriteAllBytes(Path.Combine(folder, ".hidden.jpg"), [1, 2, 3]);

        var result = PackageWriter.Pack(folder, temp.File("out"));

        // Without a name argument, the folder name serves for both the package file and the asset
        // inside it.
        Assert.Equal(temp.File("out", "Chapter Two.pkg"), result.PackagePath);
        Assert.Equal(3, result.PageCount);
        Assert.Equal(result.Version.ToString(), File.ReadAllText(result.ManifestPath, Encoding.ASCII));
        // ReadAllText drops a byte order mark, so the raw length is checked as well: 32 hex
        // digits, with no mark and no line break.
        Assert.Equal(32, File.ReadAllBytes(result.ManifestPath).Length);
        Assert.Equal(VersionHash.FromFileSha256(result.PackagePath), result.Version);
        using var package = ContentPackage.Open(result.PackagePath);
        var pages = package.GetAsset("Chapter Two")!.Pages;
        Assert.Equal(
            new[] { "p1.jpg", "p2.png", "p10.jpg" }.Select(n => File.ReadAllBytes(Path.Combine(folder, n))),
            pages.Select(p => package.ReadEntry(p.Entry)));
    }

    [Fact]
    public void Packing_a_folder_takes_its_subfolders_in_natural_order_and_skips_junk()
    {
        var folder = Images.Folder(temp.File("Omnibus"), "2.jpg", "10.jpg");
        Images.Folder(Path.Combine(folder, "Vol 10"), "1.jpg");
        Images.Folder(Path.Combine(folder, "Vol 2: Start"), "2.jpg", "1.png");
        Images.Folder(Path.Combine(folder, "__MACOSX"), "1.jpg");
        Images.Folder(Path.Combine(folder, ".thumbnails"), "1.jpg");
        // Thumbs.db lies in a subfolder that is kept, so this covers skipping a single file, while
        // the two folders above cover skipping whole folders.
        File.WriteAllBytes(Path.Combine(folder, "Vol 10", "Thumbs.db"), [1, 2, 3]);

        var result = PackageWriter.Pack(folder, temp.File("out"));

        // The folder's own images come first, then its subfolders with Vol 2 before Vol 10, each
        // in natural order inside. The entries double as relative paths for reading the source
        // bytes below.
        string[] expected = ["2.jpg", "10.jpg", "Vol 2: Start/1.png", "Vol 2: Start/2.jpg", "Vol 10/1.jpg"];
        Assert.Equal(expected.Length, result.PageCount);
        using var package = ContentPackage.Open(result.PackagePath);
        var pages = package.GetAsset("Omnibus")!.Pages;
        Assert.Equal(expected.Select(n => File.ReadAllBytes(Path.Combine(folder, n))), pages.Select(p => package.ReadEntry(p.Entry)));
    }

    [Fact]
    public void Packing_a_cbz_keeps_its_pages_in_natural_order()
    {
        var cbz = temp.File("Issue 7.cbz");
        // The widths differ so that each page has its own bytes and a swap is noticed. The entries
        // are added as 12, 3, 1, and text order would be 1, 12, 3, so neither of those orders
        // passes for the natural one.
        var images = new Dictionary<string, byte[]>
        {
            ["img/page12.jpg"] = Images.Page(20, 30, 1),
            ["img/page3.jpg"] = Images.Page(21, 30, 2),
            ["img/page1.jpg"] = Images.Page(22, 30, 3),
        };
        // The archive must be disposed before Pack opens it, because the zip directory is written
        // on disposal.
        using (var zip = ZipFile.Open(cbz, ZipArchiveMode.Create))
        {
            foreach (var (name, data) in images)
            {
                // In Create mode one entry stream must be closed before the next entry is created;
                // the using ends it with each turn of the loop.
                using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                stream.Write(data);
            }
        }

        // The explicit names replace those that would come from "Issue 7", and the asset is looked
        // up below under its own name, not the package's.
        var result = PackageWriter.Pack(cbz, temp.File("out"), name: "book1_chapter7_en", assetName: "Chapter7");

        using var package = ContentPackage.Open(result.PackagePath);
        Assert.Equal(
            new[] { "img/page1.jpg", "img/page3.jpg", "img/page12.jpg" }.Select(n => images[n]),
            package.GetAsset("Chapter7")!.Pages.Select(p => package.ReadEntry(p.Entry)));
    }

    [Theory]
    [InlineData("cut short", "Page '2.jpg' cannot be shown: truncated image")]
    [InlineData("whole", null)]
    public void Pack_decodes_every_page_and_refuses_one_a_reader_could_not_show(string second, string? refusal)
    {
        var folder = Images.Folder(temp.File("pages"), "1.jpg", "3.jpg");
        var jpeg = TestImages.Jpeg(640, 960);
        // Half a JPEG still starts with a readable header and a .jpg name, so the damage shows
        // once the pixels are decoded. The whole variant proves that the same folder packs when
        // this page is intact.
        File.WriteAllBytes(Path.Combine(folder, "2.jpg"), second == "whole" ? jpeg : jpeg[..(jpeg.Length / 2)]);

        if (refusal is null)
        {
            Assert.Equal(3, PackageWriter.Pack(folder, temp.File("out")).PageCount);
            return;
        }

        var error = Assert.Throws<InvalidDataException>(() => PackageWriter.Pack(folder, temp.File("out")));

        Assert.StartsWith(refusal, error.Message, StringComparison.Ordinal);
        // The good page 1.jpg sorts before the broken one, so a writer that put out pages as it
        // went would have left a file here.
        Assert.Empty(temp.AllFiles("out"));
    }

    [Fact]
    public void A_page_that_links_out_of_its_folder_is_refused_and_nothing_is_written()
    {
        var folder = Images.Folder(temp.File("pages"), "1.jpg", "2.jpg");
        Images.Folder(temp.File("elsewhere"), "private.jpg");
        // The name looks like any other page, so the refusal has to come from where the link
        // leads.
        File.CreateSymbolicLink(Path.Combine(folder, "3.jpg"), temp.File("elsewhere", "private.jpg"));

        var error = Assert.Throws<InvalidDataException>(() => PackageWriter.Pack(folder, temp.File("out")));

        Assert.Contains("Page '3.jpg'", error.Message, StringComparison.Ordinal);
        Assert.Contains("outside that folder", error.Message, StringComparison.Ordinal);
        Assert.Empty(temp.AllFiles("out"));
    }

    [Fact]
    public void A_page_that_links_to_another_file_of_its_folder_is_packed()
    {
        var folder = Images.Folder(temp.File("pages"), "1.jpg", "2.jpg");
        // The relative target is resolved from the link's own folder. The link then counts as a
        // page of its own, which makes three.
        File.CreateSymbolicLink(Path.Combine(folder, "3.jpg"), "1.jpg");

        var result = PackageWriter.Pack(folder, temp.File("out"));

        Assert.Equal(3, result.PageCount);
    }

    [Theory]
    [InlineData("text", "Page 'bad.jpg' is not a JPEG, PNG, WebP, GIF, BMP or AVIF image.")]
    [InlineData("a JPEG header claiming 65535 x 65535", "Page 'bad.jpg': image 65535 x 65535 over the")]
    public void A_page_the_reader_would_reject_is_refused_for_its_reason_and_nothing_is_written(string page, string reason)
    {
        var data = page == "text" ? "not an image"u8.ToArray() : TestImages.JpegClaiming(65535, 65535);
        // AddChapter stands outside the Throws below, so it has to accept bad data without
        // complaint; the check belongs to WriteTo.
        var writer = new PackageWriter().AddChapter("c", [new PageImage("bad.jpg", data)]);

        var error = Assert.Throws<InvalidDataException>(() => writer.WriteTo(temp.File("c.pkg")));

        // The expected text for the oversized image stops before the limit itself, so changing
        // that limit does not break the test.
        Assert.StartsWith(reason, error.Message, StringComparison.Ordinal);
        Assert.Empty(temp.AllFiles());
    }

    /// <summary>Compression method of each entry as its local header records it.</summary>
    private static Dictionary<string, int> LocalHeaderMethods(byte[] zip)
    {
        var methods = new Dictionary<string, int>();
        var at = 0;
        // Walks the local headers from the start of the file and ends at the first other
        // signature, which is where the zip directory begins. This relies on the sizes being in
        // the local header: with sizes written after the data instead, the length here would be 0
        // and the walk would stop early.
        while (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at)) == 0x04034b50)
        {
            var method = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 8));
            var compressed = BinaryPrimitives.ReadInt32LittleEndian(zip.AsSpan(at + 18));
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 26));
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28));
            methods[Encoding.UTF8.GetString(zip, at + 30, nameLength)] = method;
            // A local header has 30 fixed bytes, then name, extra field and data. A 10-byte name,
            // no extra field and 500 bytes of data put the next header 540 bytes further on.
            at += 30 + nameLength + extraLength + compressed;
        }

        return methods;
    }
}
