/*
 * Checks the page grouping on its own, with no reader running: page sizes go in, and the spreads
 * come out as short strings that the tables can compare. Sizes turns a string of letters into page
 * sizes, and Describe turns the resulting spreads back into text for a reading direction. Page
 * indexes are 0-based in the code and 1-based in the tables and labels.
 */
using ComicReader.Reader;

namespace ComicReader.Tests.Reader;

/// <summary>How pages group into spreads and stand on screen, written as tables: P a portrait page, W a wide one, S a square one.</summary>
public sealed class PageSpreadsTests
{
    // Spreads as "first-second" or "page", separated by "|", 1-based.
    [Theory]
    [InlineData("P", "1")]
    [InlineData("PP", "1|2")]
    [InlineData("PPP", "1|2-3")]
    [InlineData("PPPP", "1|2-3|4")]
    [InlineData("PPPPP", "1|2-3|4-5")]
    [InlineData("PPPPPP", "1|2-3|4-5|6")]
    [InlineData("WPPP", "1|2-3|4")]
    [InlineData("PPWPP", "1|2|3|4-5")]
    [InlineData("PPPWPP", "1|2-3|4|5-6")]
    [InlineData("PPPPW", "1|2-3|4|5")]
    [InlineData("PWWP", "1|2|3|4")]
    [InlineData("PSSP", "1|2-3|4")] // a square page is not wider than tall: it pairs
    public void Two_page_mode_shows_the_cover_alone_then_pairs_and_wide_pages_alone(string pages, string expected)
    {
        // A page pairs only with a following page that is not wide. In PPWPP page 2 stays alone
        // because page 3 is wide, and pairing starts afresh with 4-5.
        var spreads = PageSpreads.Pair(Sizes(pages));

        Assert.Equal(expected, Describe(spreads, ReadingDirection.LeftToRight));

        // Every page belongs to exactly the spread that lists it, and the turns walk the spreads in order.
        var walked = new List<int> { 0 };
        // Each pass records the next start and then moves to it. For PPPP the starts are 0, 1 and
        // 3: page 0 adds 1, page 1 adds 3, and 3 is in the last spread, so the walk ends.
        for (var page = 0; !spreads.IsLast(page); page = spreads.Next(page))
        {
            walked.Add(spreads.Next(page));
        }

        Assert.Equal(spreads.Starts, walked);

        // Only the first spread has nothing before it (the hint for turning back is hidden there).
        Assert.All(spreads.PagesAt(0), p => Assert.True(spreads.IsFirst(p)));
        Assert.All(spreads.Starts.Skip(1), s => Assert.False(spreads.IsFirst(s)));
        // Walks the starts backwards and stops before the first, which has no previous spread.
        // Both pages of a pair must lead to the same start.
        for (var s = spreads.Starts.Count - 1; s > 0; s--)
        {
            Assert.Equal(spreads.Starts[s - 1], spreads.Previous(spreads.Starts[s]));
            Assert.All(spreads.PagesAt(spreads.Starts[s]), p => Assert.Equal(spreads.Starts[s], spreads.StartOf(p)));
        }
    }

    /// <summary>
    /// Direction changes only the order inside a pair; the spreads themselves still follow in
    /// reading order.
    /// </summary>
    [Theory]
    [InlineData("PPPPP", "1|3-2|5-4")]
    [InlineData("PPPP", "1|3-2|4")]
    [InlineData("PPWPP", "1|2|3|5-4")]
    [InlineData("WPPW", "1|3-2|4")]
    public void Right_to_left_puts_the_later_page_of_a_pair_on_the_left(string pages, string expected) =>
        Assert.Equal(expected, Describe(PageSpreads.Pair(Sizes(pages)), ReadingDirection.RightToLeft));

    [Fact]
    public void Single_mode_keeps_every_page_alone_and_reads_as_before()
    {
        var spreads = PageSpreads.Single(4);

        Assert.Equal("1|2|3|4", Describe(spreads, ReadingDirection.RightToLeft));
        Assert.Equal("3 / 4", spreads.Label(2));
        // Next on the last page returns that page, so a turn past the end stays where it is.
        Assert.Equal(3, spreads.Next(3));
        Assert.True(spreads.IsLast(3));
    }

    [Fact]
    public void A_chapter_without_pages_has_no_spread_and_every_turn_stays_at_its_start()
    {
        // Both ways of building must cope with zero pages. Even a page index that does not exist,
        // such as 3, maps to start 0, and that position is first and last at once.
        foreach (var spreads in new[] { PageSpreads.Pair([]), PageSpreads.Single(0) })
        {
            Assert.Empty(spreads.Starts);
            Assert.Equal(0, spreads.StartOf(3));
            Assert.Equal(0, spreads.Next(0));
            Assert.Equal(0, spreads.Previous(0));
            Assert.True(spreads.IsFirst(0));
            Assert.True(spreads.IsLast(0));
        }
    }

    /// <summary>
    /// With 24 portrait pages the cover is alone, the pairs run from 2-3 to 22-23, and page 24 is
    /// left over. Indexes 3 and 4 share one label because they share a spread.
    /// </summary>
    [Theory]
    [InlineData(0, "1 / 24")]
    [InlineData(3, "4\u20135 / 24")]
    [InlineData(4, "4\u20135 / 24")]
    [InlineData(23, "24 / 24")]
    public void The_counter_names_both_pages_of_a_pair(int page, string expected) =>
        Assert.Equal(expected, PageSpreads.Pair(Sizes(new string('P', 24))).Label(page));

    /// <summary>
    /// An exactly square box, 1000 by 1000, is not wider than tall and shows one page. The two
    /// fixed modes ignore the box.
    /// </summary>
    [Theory]
    [InlineData(SpreadMode.Automatic, 1920, 1080, true)]
    [InlineData(SpreadMode.Automatic, 540, 960, false)]
    [InlineData(SpreadMode.Automatic, 1000, 1000, false)]
    [InlineData(SpreadMode.Single, 1920, 1080, false)]
    [InlineData(SpreadMode.Double, 540, 960, true)]
    public void Automatic_mode_pairs_pages_only_in_a_box_wider_than_tall(SpreadMode mode, float width, float height, bool two) =>
        Assert.Equal(two, PageSpreads.ShowsTwo(mode, width, height));

    /// <summary>
    /// Only the relation of width to height matters here: W is wider than tall, S is equal, and any
    /// other letter gives a portrait page.
    /// </summary>
    private static (int, int)[] Sizes(string pages) => pages.Select(c => c switch
    {
        'W' => (1800, 1200),
        'S' => (1200, 1200),
        _ => (900, 1400),
    }).ToArray();

    /// <summary>
    /// OnScreen lists a spread's pages from left to right, so a right-to-left pair reads 3-2. One
    /// is added to each index to match the tables.
    /// </summary>
    private static string Describe(PageSpreads spreads, ReadingDirection direction) =>
        string.Join("|", spreads.Starts.Select(s => string.Join("-", spreads.OnScreen(s, direction).Select(p => p + 1))));
}
