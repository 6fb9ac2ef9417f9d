/*
 * Checks what ContentPackage.OpenBook takes from a ComicInfo.xml lying beside the pages. One
 * theory writes the same book as a folder and as each archive kind and expects the same metadata
 * from all of them; the other feeds bad or unhelpful XML and expects the defaults. Pages are told
 * apart by their pixel width.
 */
using System.Text;
using Engine.Packages;
using Engine.PageSources;
using Engine.Tests.Packages;
using static Engine.Tests.PageSources.BookFixtures;

namespace Engine.Tests.PageSources;

public sealed class BookMetadataTests : IDisposable
{
    /// <summary>
    /// Image numbers count from 0 over the files in order: 1 is 2.jpg, marked deleted, and 2 is
    /// 3.jpg, the front cover.
    /// </summary>
    private const string ComicInfo = """
        <?xml version="1.0" encoding="utf-8"?>
        <ComicInfo xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
          <Title>The Long Night</Title>
          <Series>Harbour Lights</Series>
          <Number>3</Number>
          <Summary>Boats come home.</Summary>
          <Manga>YesAndRightToLeft</Manga>
          <Pages>
            <Page Image="0" Type="InnerCover" />
            <Page Image="1" Type="Deleted" />
            <Page Image="2" Type="FrontCover" />
            <Page Image="3" />
          </Pages>
        </ComicInfo>
        """;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Apart from "folder", each name must be a member of ArchiveKind, because the test parses it.
    /// </summary>
    public static TheoryData<string> Sources => new("folder", "Zip", "SevenZip", "Tar", "Rar4", "Rar5");

    /// <summary>Pages 1..4 are 11..14 px wide, so the order read back shows which file each page is.</summary>
    private static (string, byte[])[] Pages() =>
        [.. Enumerable.Range(1, 4).Select(i => ($"{i}.jpg", TestImages.Jpeg(10 + i, 20))), ("ComicInfo.xml", Encoding.UTF8.GetBytes(ComicInfo))];

    [Theory]
    [MemberData(nameof(Sources))]
    public void Comic_info_gives_titles_the_cover_that_is_not_first_and_right_to_left(string source)
    {
        var path = source == "folder"
            ? WriteFolder(Path.Combine(temp.Path, "book"), Pages())
            : WriteArchive(temp.File("book" + Extension(Enum.Parse<ArchiveKind>(source))), Enum.Parse<ArchiveKind>(source), Pages());

        using var package = ContentPackage.OpenBook(path);

        var metadata = package.Metadata;
        Assert.Equal(("The Long Night", "Harbour Lights", "3", "Boats come home."), (metadata.Title, metadata.Series, metadata.Number, metadata.Summary));
        Assert.True(metadata.RightToLeft);

        // The deleted page is left out; the front cover is the second page read, and the cover shown.
        var pages = package.Assets.Single().Pages;
        // The files are 11, 12, 13 and 14 px wide. Dropping image 1 removes the 12, which moves
        // the cover from image 2 to index 1, so CoverIndex counts the pages that are kept.
        Assert.Equal([11, 13, 14], pages.Select(p => p.Width));
        Assert.Equal(1, metadata.CoverIndex);
        Assert.Equal(13, pages[metadata.CoverIndex].Width);
    }

    /// <summary>
    /// The long summary passes 1 MiB (1,048,576 bytes) before the title comes, so a title read from
    /// it would show that the limit was not applied. Manga "Yes" is well-formed, but must not turn
    /// on right to left.
    /// </summary>
    public static TheoryData<string, string> Unsafe => new()
    {
        { "a DTD with an entity", """<?xml version="1.0"?><!DOCTYPE ComicInfo [<!ENTITY x SYSTEM "file:///etc/passwd">]><ComicInfo><Title>&x;</Title></ComicInfo>""" },
        { "not XML", "Title: nothing here" },
        { "over 1 MiB", "<ComicInfo><Summary>" + new string('a', 1_100_000) + "</Summary><Title>Late</Title></ComicInfo>" },
        { "a wrong Manga value", "<ComicInfo><Manga>Yes</Manga></ComicInfo>" },
    };

    /// <summary>Metadata that is unsafe, broken or too large is ignored: the book opens with its pages in natural order and no title.</summary>
    [Theory]
    [MemberData(nameof(Unsafe))]
    public void Unsafe_or_broken_comic_info_is_ignored_and_the_book_still_opens(string what, string xml)
    {
        // 2.jpg is written before 1.jpg, so widths of 11 then 12 show that the pages were sorted
        // and not taken as written.
        var folder = WriteFolder(Path.Combine(temp.Path, "book"), [("2.jpg", TestImages.Jpeg(12, 20)), ("1.jpg", TestImages.Jpeg(11, 20)), ("ComicInfo.xml", Encoding.UTF8.GetBytes(xml))]);

        using var package = ContentPackage.OpenBook(folder);

        Assert.Null(package.Metadata.Title);
        Assert.False(package.Metadata.RightToLeft, what);
        Assert.Equal([11, 12], package.Assets.Single().Pages.Select(p => p.Width));
        Assert.Equal(0, package.Metadata.CoverIndex);
    }
}
