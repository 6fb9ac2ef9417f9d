/*
 * Checks that FirstAtlasesRecord.Write and Read carry a list of glyph atlas keys through a cache
 * folder, keeping the order, dropping repeats and staying within the app's font folder. The
 * constructor lays out two font files and one file outside that folder, all below a folder that
 * Dispose removes. The theory skips Write and puts lines straight into the record, so that Read is
 * tested on its own.
 */
using ComicReader.Launch;
using Engine.Rendering;

namespace ComicReader.Tests.Launch;

/// <summary>
/// The record of a run's first glyph atlases: what is kept comes back in order, and a record names only
/// fonts the app ships, so whatever is written into it never makes the next start read another file.
/// </summary>
public sealed class FirstAtlasesRecordTests : IDisposable
{
    private readonly string folder = TestRun.NewFolderPath();
    private readonly string cache;
    private readonly string fonts;

    public FirstAtlasesRecordTests()
    {
        cache = Path.Combine(folder, "cache");
        fonts = Path.Combine(folder, "Fonts");
        Directory.CreateDirectory(fonts);
        File.WriteAllText(Path.Combine(fonts, "Body.ttf"), "font");
        File.WriteAllText(Path.Combine(fonts, "Bold.ttf"), "font");
        // This file exists one level above the fonts, exactly where "../elsewhere.ttf" leads, so a
        // record naming it must be turned down for its place and not because it is missing.
        File.WriteAllText(Path.Combine(folder, "elsewhere.ttf"), "not ours");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_first_atlases_of_a_run_come_back_in_order_without_repeats_or_foreign_fonts()
    {
        // Of these 24 keys one is foreign and one is a repeat, which leaves 22. The count read
        // back must equal Kept, so the test holds only while Kept is at most 22.
        var made = new[]
        {
            new GlyphAtlasKey(Path.Combine(fonts, "Bold.ttf"), 48),
            new GlyphAtlasKey(Path.Combine(folder, "elsewhere.ttf"), 32),
            new GlyphAtlasKey(Path.Combine(fonts, "Body.ttf"), 24),
            new GlyphAtlasKey(Path.Combine(fonts, "Bold.ttf"), 48),
        }.Concat(Enumerable.Range(0, 20).Select(i => new GlyphAtlasKey(Path.Combine(fonts, "Body.ttf"), 100 + i))).ToArray();

        FirstAtlasesRecord.Write(cache, fonts, made);
        var read = FirstAtlasesRecord.Read(cache, fonts);

        Assert.Equal(FirstAtlasesRecord.Kept, read.Count);
        Assert.Equal(new GlyphAtlasKey(Path.Combine(fonts, "Bold.ttf"), 48), read[0]);
        Assert.Equal(new GlyphAtlasKey(Path.Combine(fonts, "Body.ttf"), 24), read[1]);
        Assert.All(read, k => Assert.Equal(fonts, Path.GetDirectoryName(k.FontPath)));
        // A leftover with the .new suffix would mean that Write had not finished replacing the
        // record.
        Assert.False(File.Exists(Path.Combine(cache, FirstAtlasesRecord.FileName + ".new")));
    }

    [Theory]
    [InlineData("48\t../elsewhere.ttf")]
    [InlineData("48\t/etc/passwd")]
    [InlineData("48\tMissing.ttf")]
    [InlineData("48\t")]
    [InlineData("-48\tBody.ttf")]
    [InlineData("forty\tBody.ttf")]
    [InlineData("48 Body.ttf")]
    [InlineData("48\tBody.ttf\textra")]
    public void A_line_that_names_no_font_of_the_app_is_passed_over(string line)
    {
        Directory.CreateDirectory(cache);
        // The good line comes after the bad one, which shows that a bad line is skipped and does
        // not end the reading. A good line is a positive size, one tab and a bare font file name.
        File.WriteAllLines(Path.Combine(cache, FirstAtlasesRecord.FileName), [line, "24\tBold.ttf"]);

        var read = FirstAtlasesRecord.Read(cache, fonts);

        Assert.Equal([new GlyphAtlasKey(Path.Combine(fonts, "Bold.ttf"), 24)], read);
    }

    [Fact]
    public void No_record_means_nothing_ahead()
    {
        // The constructor does not create the cache folder, so Read has to cope with a missing
        // folder as well as a missing file.
        Assert.Empty(FirstAtlasesRecord.Read(cache, fonts));
    }
}
