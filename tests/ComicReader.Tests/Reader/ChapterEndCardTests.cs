/*
 * Brings a ReaderFixture to the last page of a chapter and turns once more, by tap, key or scroll,
 * to check the card that then appears. The fixture's arguments are page counts, so (3, 2) gives a
 * chapter of three pages and one of two. Open numbers chapters from 1, while f.Chapters and
 * CurrentPageId count from 0: after Open(1) the next chapter is f.Chapters[1]. While the card is
 * shown, a turn on opens the next chapter if there is one, and a turn back only closes the card.
 */
using ComicReader.Reader;
using Engine.Input;

namespace ComicReader.Tests.Reader;

/// <summary>The card a turn past the last page shows, on the reader screen alone (the library's flow is in the end-to-end tests).</summary>
public sealed class ChapterEndCardTests
{
    [Fact]
    public void A_turn_past_the_last_page_names_the_next_chapter_and_leaves_the_page_the_sound_and_the_report_alone()
    {
        using var f = new ReaderFixture(3, 2);
        f.Open(1);
        var card = Card(f);
        f.TapNextZone();
        f.TapNextZone();
        Assert.Equal("3 / 3", f.Counter);
        Assert.False(card.IsShown);
        // The two turns may have left their sound playing. Stopped here, it can be heard below
        // only if the turn past the end started it again.
        f.Sound.Stop();

        f.TapNextZone();

        Assert.True(card.IsShown);
        Assert.Same(f.Chapters[1], card.Next);
        Assert.Equal("Next: The pond, part 2", Text(f, "NextChapterName"));
        Assert.True(Active(f, "ReadNextButton"));
        Assert.False(Active(f, "ShowNextButton"));
        Assert.Equal("3 / 3", f.Counter);
        Assert.Equal(2, f.Reader.CurrentPageId);
        Assert.False(f.Sound.IsPlaying);
        // Exactly one event: if the turn past the end reported the chapter again, there would be
        // two.
        Assert.Single(f.AnalyticsEvents(), e => e.Name == "finished_chapter");
    }

    [Theory]
    [InlineData(Key.Left)]
    [InlineData(Key.PageUp)]
    public void A_turn_back_closes_the_card_and_stays_on_the_last_page(Key key)
    {
        using var f = new ReaderFixture(2, 2);
        f.Open(1);
        f.PressKey(Key.End);
        f.PressKey(Key.Right);
        Assert.True(Card(f).IsShown);

        // This turn is spent on closing the card, so the counter stays at 2 / 2; only the Left
        // after it reaches page 1.
        f.PressKey(key);

        Assert.False(Card(f).IsShown);
        Assert.Equal("2 / 2", f.Counter);
        f.PressKey(Key.Left);
        Assert.Equal("1 / 2", f.Counter);
    }

    [Theory]
    [InlineData(Key.Right)]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void The_next_chapter_opens_at_its_first_page_from_the_card(Key key)
    {
        using var f = new ReaderFixture(2, 4);
        f.Open(1);
        f.PressKey(Key.End);
        // Space both brings the card up and, in its own row, accepts it, so one press must do only
        // one of the two.
        f.PressKey(Key.Space);
        Assert.True(Card(f).IsShown);

        f.PressKey(key);

        Assert.Same(f.Chapters[1], f.Reader.Chapter);
        Assert.Equal("1 / 4", f.Counter);
        // The two settings count differently: ChapterNum 2 is the second chapter, counted from 1,
        // while PageNum 0 is the first page.
        Assert.Equal(2, f.Settings.ChapterNum);
        Assert.Equal(0, f.Settings.PageNum);
        Assert.False(Card(f).IsShown);
    }

    [Fact]
    public void After_the_last_chapter_the_card_says_the_book_has_ended()
    {
        using var f = new ReaderFixture(2, 2);
        f.Open(2);
        f.PressKey(Key.End);
        f.PressKey(Key.Right);

        Assert.True(Card(f).IsShown);
        // Chapter 2 is the last of the two, so Next is null and both buttons that lead on are off,
        // which leaves the way back to the library.
        Assert.Null(Card(f).Next);
        Assert.Equal("The end of the book", Text(f, "Heading"));
        Assert.False(Active(f, "ReadNextButton"));
        Assert.False(Active(f, "ShowNextButton"));
        Assert.True(Active(f, "BackToLibraryButton"));

        // A held Right does not leave the reader; Home closes the card and goes to the first page.
        f.PressKey(Key.Right);
        Assert.True(Card(f).IsShown);
        Assert.Same(f.Chapters[1], f.Reader.Chapter);
        f.PressKey(Key.Home);
        Assert.False(Card(f).IsShown);
        Assert.Equal("1 / 2", f.Counter);
    }

    [Fact]
    public void At_the_end_of_a_strip_a_further_scroll_down_shows_the_card()
    {
        using var f = new ReaderFixture(3, 2);
        f.Open(1);
        f.PressKey(Key.V);
        var strip = f.Reader.Object.GetComponent<StripReader>()!;
        Assert.True(strip.IsActive);
        f.PressKey(Key.End);
        // Sixty frames give the strip time to reach its end. Being there is not enough to show the
        // card; it takes the further PageDown.
        f.Frames(60);
        Assert.False(Card(f).IsShown);

        f.PressKey(Key.PageDown);

        Assert.True(Card(f).IsShown);
        Assert.Same(f.Chapters[1], Card(f).Next);
    }

    private static ChapterEndCard Card(ReaderFixture f) => f.Reader.Object.GetComponent<ChapterEndCard>()!;

    /// <summary>
    /// Inactive children are searched as well: a button expected to be off would otherwise not be
    /// found, and First would throw instead of letting Active return false.
    /// </summary>
    private static Engine.Core.SceneObject Find(ReaderFixture f, string name) =>
        f.Reader.Object.GetComponentsInChildren<Engine.Core.Transform>(includeInactive: true).Select(t => t.Object).First(o => o.Name == name);

    /// <summary>
    /// A button counts as active only when its parents are active too, so one left on inside a
    /// hidden card gives false.
    /// </summary>
    private static bool Active(ReaderFixture f, string name) => Find(f, name).ActiveInHierarchy;

    private static string Text(ReaderFixture f, string name) => Find(f, name).GetComponent<Engine.UI.Text>()!.Content;
}
