using ComicReader.Library;

namespace ComicReader.Tests.Library;

/// <summary>What a chapter's row makes of the reader's stored progress.</summary>
public sealed class ChapterReadingProgressTests
{
    [Theory]
    [InlineData(0, 40, 0, false, false, "0 / 40", 0f, 0)]     // never turned a page: nothing shown, opens at the start
    [InlineData(12, 40, 11, true, false, "12 / 40", 0.3f, 11)] // on the way: resumes where it was left
    [InlineData(12, 40, 5, true, false, "12 / 40", 0.3f, 5)]   // went back after reading further: resumes at the page left
    [InlineData(40, 40, 39, true, true, "40 / 40", 1f, 0)]     // finished: marked, and read again from the start
    [InlineData(44, 40, 39, true, true, "40 / 40", 1f, 0)]     // a new edition with fewer pages: finished, never past the end
    [InlineData(12, 10, 9, true, true, "10 / 10", 1f, 0)]
    [InlineData(5, 0, 4, false, false, "0 / 0", 0f, 0)]        // pages not known (not on the device): nothing shown
    [InlineData(3, 40, 70, true, false, "3 / 40", 0.075f, 39)] // a saved page past the end resumes at the last page
    public void Progress_reads_as_the_row_shows_it(int read, int pages, int saved, bool shown, bool finished, string text, float fraction, int resume)
    {
        var progress = new ChapterReadingProgress(read, pages, saved);

        Assert.Equal(shown, progress.IsShown);
        Assert.Equal(finished, progress.IsFinished);
        Assert.Equal(text, progress.Text);
        Assert.Equal(fraction, progress.Fraction, 3);
        Assert.Equal(resume, progress.ResumePage);
    }
}
