/*
 * Tests when a book counts as locked by its release time, when it raises UnlockedByTime, and which
 * countdown text it shows. Each test starts an AppFixture with its clock at a chosen distance from
 * Release, builds a book through MakeBook, then steps frames or reads a property. Release is the
 * fixed point that start times and expected moments are worked out from.
 */
using ComicReader.Content;
using ComicReader.Core;

namespace ComicReader.Tests.Content;

/// <summary>Release moments, the unlock event and the countdown text, driven by the manual clock.</summary>
public sealed class ReleaseTimeTests
{
    private static readonly DateTime Release = new(2026, 6, 1, 10, 0, 0);

    [Fact]
    public void Release_time_equal_to_the_clock_counts_as_released_and_never_raises_UnlockedByTime()
    {
        using var app = new AppFixture(start: Release);
        var book = MakeBook(app, Release);
        var raised = 0;
        book.UnlockedByTime += () => raised++;

        Assert.False(book.IsLockedByTime);
        app.Frames(3);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Model_without_release_time_or_released_before_start_is_never_locked_and_never_unlocks()
    {
        using var app = new AppFixture(start: Release);
        var unlocked = 0;
        var models = new[] { MakeBook(app, null), MakeBook(app, Release.AddDays(-3)) };
        foreach (var model in models)
        {
            model.UnlockedByTime += () => unlocked++;
        }

        app.Frames(5);
        Assert.All(models, m => Assert.False(m.IsLockedByTime));
        Assert.Equal(0, unlocked);
    }

    [Fact]
    public void Release_passing_while_running_raises_UnlockedByTime_once_in_the_first_frame_after_it()
    {
        using var app = new AppFixture(start: Release.AddSeconds(-2));
        var book = MakeBook(app, Release);
        var raisedAt = new List<DateTime>();
        // Stores the clock time of each raise, so one list shows both how often and when the event
        // came.
        book.UnlockedByTime += () => raisedAt.Add(app.Clock.LocalNow);
        Assert.True(book.IsLockedByTime);

        Assert.True(app.Until(() => raisedAt.Count > 0, maxFrames: 200));
        // These further frames give a wrong second raise the chance to show before Assert.Single
        // counts the entries.
        app.Frames(120);

        var at = Assert.Single(raisedAt);
        // The release may fall between two frames, so the raise can come up to one FrameStep late.
        Assert.InRange(at, Release, Release.AddSeconds(app.Host.FrameStep));
        Assert.False(book.IsLockedByTime);
    }

    /// <summary>
    /// 75 days give 2 months of 30 days and 15 days over. Leading zero units are left out, but
    /// zeros after the first shown unit stay, as in 1mo:0d:0h. Minutes are dropped, so under one
    /// hour the text is empty.
    /// </summary>
    public static TheoryData<TimeSpan, string> Countdowns() => new()
    {
        { new TimeSpan(75, 5, 0, 0), "2mo:15d:5h" },
        { new TimeSpan(30, 0, 0, 0), "1mo:0d:0h" },
        { new TimeSpan(29, 23, 0, 0), "29d:23h" },
        { new TimeSpan(2, 0, 0, 0), "2d:0h" },
        { new TimeSpan(0, 5, 40, 0), "5h" },
        { new TimeSpan(0, 0, 40, 0), string.Empty },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void Countdown_shows_months_of_30_days_days_and_hours(TimeSpan left, string expected)
    {
        using var app = new AppFixture(start: Release - left);
        var book = MakeBook(app, Release);
        Assert.Equal(expected, book.ReleaseTimeString);
    }

    [Fact]
    public void Countdown_uses_the_unit_words_of_the_current_language()
    {
        using var app = new AppFixture(start: Release - new TimeSpan(75, 5, 0, 0), language: "Russian");
        Assert.Equal("2мес:15дн:5ч", MakeBook(app, Release).ReleaseTimeString);
    }

    /// <summary>
    /// The model holds the release as separate numbers down to the minute, so seconds in the given
    /// value would be lost. With null the date fields keep their defaults.
    /// </summary>
    private static BookModel MakeBook(AppFixture app, DateTime? release) => app.Add<BookModel>("Book", book =>
    {
        book.hasReleaseTime = release.HasValue;
        if (release is { } r)
        {
            (book.yearOfRelease, book.monthOfRelease, book.dayOfRelease, book.hourOfRelease, book.minuteOfRelease) = (r.Year, r.Month, r.Day, r.Hour, r.Minute);
        }
    });
}
