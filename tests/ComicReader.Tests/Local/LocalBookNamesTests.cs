/*
 * Checks how LocalBookNames titles books and chapters. The tests write small comics through
 * ComicFixtures, let LocalBookPlanner turn paths into books, and pass those through Apply, which
 * returns a renamed book. Names outlive an instance only through Save, so the second test saves
 * with one instance and reads with another on the same cache folder. The last two tests call Clean
 * directly.
 */
using ComicReader.Local;

namespace ComicReader.Tests.Local;

/// <summary>Books and chapters named by their ComicInfo, else by their files, with what was read kept for the next start.</summary>
public sealed class LocalBookNamesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's files
    /// or cache.
    /// </summary>
    private readonly ComicFixtures fixtures = new();

    public void Dispose() => fixtures.Dispose();

    [Fact]
    public void A_library_is_named_by_series_number_and_title_and_files_without_them_keep_their_names()
    {
        var library = Path.Combine(fixtures.Root, "Library");
        fixtures.Cbz(Path.Combine("Library", "saga_003.cbz"), 2, seed: 1, ComicFixtures.ComicInfo("Saga", "3", "The Storm"));
        fixtures.Cbz(Path.Combine("Library", "saga_004.cbz"), 2, seed: 2, ComicFixtures.ComicInfo("Saga", "4"));
        fixtures.Cbz(Path.Combine("Library", "Long Run", "a.cbz"), 2, seed: 3, ComicFixtures.ComicInfo("Long Run Collected", "1", "Start"));
        fixtures.Cbz(Path.Combine("Library", "Long Run", "b.cbz"), 2, seed: 4, ComicFixtures.ComicInfo(title: "Middle"));
        fixtures.Cbz(Path.Combine("Library", "Long Run", "c.cbz"), 2, seed: 5);
        fixtures.Cbz(Path.Combine("Library", "Plain Tale.cbz"), 2, seed: 6);
        var cache = Path.Combine(fixtures.Root, "cache");

        // The method group is bound once, so one LocalBookNames serves all the books; ToList runs
        // Apply on each of them before the asserts.
        var named = LocalBookPlanner.FromLibrary(library).Select(new LocalBookNames(cache).Apply).ToList();

        // A book of one archive takes its number into the title, as in "Saga #3". The folder of
        // three takes only the series that a.cbz gives, which replaces the folder's name.
        Assert.Equal(["Long Run Collected", "Plain Tale", "Saga #3", "Saga #4"], named.Select(b => b.Title));
        // Three cases in one folder: number and title give "#1 Start", a title alone gives
        // "Middle", and c.cbz, without ComicInfo, keeps its file name.
        Assert.Equal(["#1 Start", "Middle", "c"], named[0].Chapters.Select(c => c.Title));
        Assert.Equal("#3 The Storm", named[2].Chapters.Single().Title);
        Assert.Equal("#4", named[3].Chapters.Single().Title);
    }

    [Fact]
    public void What_the_files_say_is_kept_so_the_next_start_need_not_read_them()
    {
        var comic = fixtures.Cbz("issue.cbz", 2, seed: 1, ComicFixtures.ComicInfo("Saga", "7", "Kept"));
        var cache = Path.Combine(fixtures.Root, "cache");
        var book = LocalBookPlanner.FromPaths([comic], out _)!;
        var names = new LocalBookNames(cache);
        names.Apply(book);
        names.Save();
        Assert.True(File.Exists(Path.Combine(cache, LocalBookNames.FileName)));

        // The same content under a path that no longer exists: only the kept names can name it.
        var gone = book with { Chapters = [book.Chapters[0] with { ArchivePath = Path.Combine(fixtures.Root, "gone.cbz") }] };
        // The key has to be the same under the new path, or the lookup of the kept name would
        // miss.
        Assert.Equal(book.Key, gone.Key);
        // A new instance holds nothing in memory and gone.cbz cannot be read, so "Saga #7" can
        // only come from what Save wrote.
        Assert.Equal("Saga #7", new LocalBookNames(cache).Apply(gone).Title);
    }

    /// <summary>
    /// Tabs and line breaks part words and shrink to one space, while the bell character vanishes
    /// without splitting anything. Text with nothing left gives null, not an empty name.
    /// </summary>
    [Theory]
    [InlineData("  The\tLong \r\n Night  ", "The Long Night")]
    [InlineData("Bell\u0007 Tower", "Bell Tower")]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    public void Names_from_a_file_are_cleaned_of_control_characters_and_runs_of_space(string? given, string? expected) =>
        Assert.Equal(expected, LocalBookNames.Clean(given));

    [Fact]
    public void A_name_from_a_file_is_bounded_in_length() =>
        Assert.Equal(LocalBookNames.MaxNameLength, LocalBookNames.Clean(new string('x', 10_000))!.Length);
}
