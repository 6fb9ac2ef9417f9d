/*
 * Checks which files of a folder, an archive or a list of images become pages, and in what order.
 * The tests write small images of known widths to a temporary folder, open them with
 * ContentPackage.OpenBook and compare the entry names and widths of the single asset's pages.
 * NestedTreeWithJunk feeds both the archive and the folder test, which share ExpectedOrder and
 * ExpectedWidths, so the two kinds of source must agree.
 */
using Engine.Packages;
using Engine.PageSources;
using Engine.Tests.Packages;
using static Engine.Tests.PageSources.BookFixtures;

namespace Engine.Tests.PageSources;

public sealed class PageSourceTests : IDisposable
{
    private readonly TempFolder temp = new();

    /// <summary>
    /// Takes its cases from the enum, so a new ArchiveKind joins the theory by itself and needs
    /// support in WriteArchive and Extension.
    /// </summary>
    public static TheoryData<ArchiveKind> Kinds => new(Enum.GetValues<ArchiveKind>());

    public void Dispose() => temp.Dispose();

    /// <summary>Pages named out of order, a nested folder whose name has a colon, and the junk archivers and systems leave.</summary>
    private static (string Name, byte[] Data)[] NestedTreeWithJunk() =>
    [
        ("10.jpg", TestImages.Jpeg(30, 40)),
        ("2.jpg", TestImages.Jpeg(20, 40)),
        ("Vol 1: Start/1.png", TestImages.Png(50, 40)),
        ("1.jpg", TestImages.Jpeg(10, 40)),
        ("Vol 1: Start/extra/3.jpg", TestImages.Jpeg(70, 40)),
        ("Vol 1: Start/2.webp", TestImages.Encode(60, 40, SkiaSharp.SKEncodedImageFormat.Webp, SkiaSharp.SKColors.Red, SkiaSharp.SKColors.Blue)),
        ("__MACOSX/._1.jpg", [0, 5, 22, 7]),
        ("Thumbs.db", [1, 2, 3]),
        (".hidden.jpg", TestImages.Jpeg(99, 99)),
        (".git/cover.jpg", TestImages.Jpeg(99, 99)),
        ("notes.txt", "read me"u8.ToArray()),
    ];

    /// <summary>
    /// Runs of digits compare as numbers, which puts 10.jpg after 2.jpg, and a folder's own files
    /// come before those of its subfolders.
    /// </summary>
    private static readonly string[] ExpectedOrder =
        ["1.jpg", "2.jpg", "10.jpg", "Vol 1: Start/1.png", "Vol 1: Start/2.webp", "Vol 1: Start/extra/3.jpg"];

    /// <summary>
    /// Runs parallel to ExpectedOrder. Each page has its own width, so a name paired with another
    /// page's data is noticed; change the two arrays and the tree together.
    /// </summary>
    private static readonly int[] ExpectedWidths = [10, 20, 30, 50, 60, 70];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Archive_pages_come_in_natural_order_folder_by_folder_without_junk(ArchiveKind kind)
    {
        var path = WriteArchive(temp.File("book" + Extension(kind)), kind, NestedTreeWithJunk());

        using var package = ContentPackage.OpenBook(path);

        var pages = package.Assets.Single().Pages;
        Assert.Equal(ExpectedOrder, pages.Select(p => p.Entry));
        Assert.Equal(ExpectedWidths, pages.Select(p => p.Width));
        Assert.Equal("book", package.Name);
        foreach (var page in pages)
        {
            // Decoding by entry name proves that the name leads back to the same image that was
            // measured on opening.
            using var image = Engine.Imaging.ImageDecoder.Decode(package, page.Entry);
            Assert.Equal(page.Width, image.Width);
        }
    }

    [Fact]
    public void Folder_pages_come_in_natural_order_folder_by_folder_without_junk()
    {
        var folder = WriteFolder(Path.Combine(temp.Path, "Vol 1: Start"), NestedTreeWithJunk());

        using var package = ContentPackage.OpenBook(folder);

        var pages = package.Assets.Single().Pages;
        Assert.Equal(ExpectedOrder, pages.Select(p => p.Entry));
        Assert.Equal(ExpectedWidths, pages.Select(p => p.Width));
        Assert.Equal("Vol 1: Start", package.Name);
        Assert.Equal(PageSourceKind.Folder, package.SourceKind);
        // The last page lies deepest, two folders down, with a colon in its path.
        using var last = Engine.Imaging.ImageDecoder.Decode(package, pages[^1].Entry);
        Assert.Equal(70, last.Width);
    }

    [Fact]
    public void Image_files_given_together_are_pages_in_the_order_given()
    {
        // The files are named so that sorting would put a.jpg first; only keeping the caller's
        // order passes.
        var b = WriteFolder(temp.Path, [("b.png", TestImages.Png(20, 10)), ("a.jpg", TestImages.Jpeg(10, 10))]);
        using var package = ContentPackage.OpenBook([Path.Combine(b, "b.png"), Path.Combine(b, "a.jpg")]);

        Assert.Equal(["b.png", "a.jpg"], package.Assets.Single().Pages.Select(p => p.Entry));
    }

    [Theory]
    [InlineData(ArchiveKind.SevenZip, ".cbr")]
    [InlineData(ArchiveKind.Zip, ".cbr")]
    [InlineData(ArchiveKind.Rar4, ".cbz")]
    public void An_archive_is_read_by_what_it_is_not_by_its_extension(ArchiveKind kind, string extension)
    {
        // The bytes follow kind while the name carries another format's extension, so choosing a
        // reader by extension would fail here.
        var path = WriteArchive(temp.File("misnamed" + extension), kind, [("1.jpg", TestImages.Jpeg(10, 10))]);

        using var package = ContentPackage.OpenBook(path);

        Assert.Single(package.Assets.Single().Pages);
    }
}
