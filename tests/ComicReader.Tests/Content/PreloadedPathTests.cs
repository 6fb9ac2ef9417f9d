/*
 * Checks path building alone, by asking a chapter for its bundle path and turning that into a file
 * path, with the expected values compared as strings.
 */
using ComicReader.Content;
using Engine.Packages;

namespace ComicReader.Tests.Content;

/// <summary>Preloaded packages are addressed as DATAPATH!assets/REL and read from DATAPATH/StreamingAssets/REL.</summary>
public sealed class PreloadedPathTests
{
    [Theory]
    [InlineData("chapters/book1_chapter1_en.pkg", "/opt/comic/data!assets/chapters/book1_chapter1_en.pkg", "/opt/comic/data/StreamingAssets/chapters/book1_chapter1_en.pkg")]
    [InlineData("/srv/packs/extra.pkg", "/srv/packs/extra.pkg", "/srv/packs/extra.pkg")]
    public void Relative_path_joins_the_data_path_and_an_absolute_one_replaces_it(string relative, string bundlePath, string file)
    {
        using var app = new AppFixture();
        // Installed before the chapter is asked, so its lookup uses this data path; the cache
        // lives in the fixture's own folder.
        new PackageLocations("/opt/comic/data", new VersionedCache(Path.Combine(app.Folder, "cache"))).Install(app.Runtime);
        var chapter = app.Add<ChapterModel>("Chapter");

        Assert.Equal(bundlePath, chapter.GetBundlePathForLoadFromFile(relative));
        Assert.Equal(file, StreamingAssetsPath.ToFilePath(bundlePath));
    }
}
