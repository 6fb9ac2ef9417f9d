/*
 * Starts the app on a simulated clock, adds a chapter with a release time and checks which
 * notifications are pending, shown on the desktop or logged. MakeChapter fills in the chapter, and
 * a few frames then let its start-up code run. Successive apps in a test share one folder, so
 * saved notifications carry over as they would between real runs. An earlier app is disposed
 * before the next one opens that folder.
 */
using ComicReader.Content;
using Engine.Diagnostics;

namespace ComicReader.Tests.Content;

/// <summary>Each start replaces a chapter's release notification with one at the start of its release hour.</summary>
public sealed class ReleaseNotificationTests : IDisposable
{
    private const string Title = "Notification_b1c4_Title";
    private const string Body = "Notification_b1c4_Body";
    private static readonly DateTime Start = new(2026, 6, 1, 9, 0, 0);
    /// <summary>
    /// Half past the hour, so the notification time of 18:00 can be told apart from the release
    /// moment itself.
    /// </summary>
    private static readonly DateTime Release = new(2026, 6, 3, 18, 30, 0);

    private readonly string folder = TestRun.NewFolderPath();

    public void Dispose() => AppFixture.DeleteFolder(folder);

    [Fact]
    public void Three_starts_before_the_release_leave_one_pending_notification_at_the_start_of_the_release_hour()
    {
        var ids = new List<string>();
        for (var run = 0; run < 3; run++)
        {
            // The app is disposed at the end of each pass, and the next starts an hour later
            // (9:00, 10:00, 11:00) on the same saved data.
            using var app = new AppFixture(folder, start: Start.AddHours(run));
            using var cap = Log.Capture();
            var chapter = MakeChapter(app, Release, Title);
            app.Frames(2);

            // From the second pass on, a single entry means that the one left by the previous
            // start was removed.
            var pending = Assert.Single(app.Platform.Notifications.Pending);
            Assert.Equal(chapter.NotificationId, pending.Id);
            Assert.Equal(new DateTime(2026, 6, 3, 18, 0, 0), pending.FireAt);
            Assert.Equal("A new chapter is out!", pending.Title);
            Assert.Equal(ChapterModel.DefaultSmallIconName, pending.SmallIcon);
            // The id is saved under the chapter key plus a suffix, which lets it outlive the app
            // that scheduled it.
            Assert.Equal(pending.Id, app.SaveSystem.Read("key_NotificationId", string.Empty));
            Assert.Equal(1, cap.Count("Pellmor: ScheduleLocalNotification added " + pending.Id));
            ids.Add(pending.Id);
        }

        // Three different ids show that each start scheduled afresh and did not keep the first
        // notification.
        Assert.Equal(3, ids.Distinct().Count());
    }

    [Fact]
    public void Texts_follow_the_language_current_at_start()
    {
        using var app = new AppFixture(folder, start: Start, language: "Ukrainian");
        MakeChapter(app, Release, Title);
        app.Frames(2);

        var pending = Assert.Single(app.Platform.Notifications.Pending);
        Assert.Equal("Вийшов новий розділ!", pending.Title);
        Assert.StartsWith("«Додому на небо»", pending.Body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a release a minute in the past, one exactly at the start (which counts as released),
    /// a missing title and a missing release time.
    /// </summary>
    public static TheoryData<DateTime?, string> NothingToSchedule() => new()
    {
        { Start.AddMinutes(-1), Title },
        { Start, Title },
        { Release, string.Empty },
        { null, Title },
    };

    [Theory]
    [MemberData(nameof(NothingToSchedule))]
    public void Released_chapter_or_one_without_a_title_schedules_nothing(DateTime? release, string title)
    {
        using var app = new AppFixture(folder, start: Start);
        using var cap = Log.Capture();
        MakeChapter(app, release, title);
        app.Frames(3);

        Assert.Empty(app.Platform.Notifications.Pending);
        Assert.False(cap.Contains("Pellmor: ScheduleLocalNotification added"));
    }

    /// <summary>
    /// Ten minutes gives a start at 18:10, with the chapter still unreleased; ninety gives 19:30,
    /// after the release.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(90)]
    public void A_notification_that_fell_due_while_the_app_was_closed_is_delivered_once_at_the_next_start(int minutesAfterTheHour)
    {
        string id;
        using (var before = new AppFixture(folder, start: Start))
        {
            MakeChapter(before, Release, Title);
            before.Frames(2);
            id = Assert.Single(before.Platform.Notifications.Pending).Id;
        }

        // Closed across the release hour (18:00); this start is before the release moment (18:30) or after it.
        var restart = new DateTime(2026, 6, 3, 18, 0, 0).AddMinutes(minutesAfterTheHour);
        using (var after = new AppFixture(folder, start: restart))
        {
            using var cap = Log.Capture();
            MakeChapter(after, Release, Title);
            after.Frames(5);

            // In the 18:10 case the release is still ahead but its hour has begun, so nothing new
            // may be scheduled; otherwise the reader would be told twice.
            Assert.Empty(after.Platform.Notifications.Pending);
            var (program, arguments) = Assert.Single(after.DesktopNotifier.Started);
            Assert.Equal("notify-send", program);
            // The bare double dash ends the options, so a title or body beginning with a dash is
            // still read as text.
            Assert.Equal(["--app-name=Comic Reader", "--", "A new chapter is out!", after.Platform.Localization.Translate(Body)], arguments);
            // The delivered notification keeps the id given by the earlier run. TakeAll also
            // empties the list, and the third start must not fill it again.
            Assert.Equal(id, Assert.Single(ComicReader.Core.Game.DeliveredNotifications!.TakeAll()).Id);
            Assert.False(cap.Contains("Pellmor: ScheduleLocalNotification added"));
        }

        using var third = new AppFixture(folder, start: restart.AddMinutes(5));
        MakeChapter(third, Release, Title);
        third.Frames(5);
        Assert.Empty(third.DesktopNotifier.Started);
        Assert.Equal(0, ComicReader.Core.Game.DeliveredNotifications!.Count);
        Assert.Empty(third.Platform.Notifications.Pending);
    }

    [Fact]
    public void A_notification_falling_due_while_the_app_runs_is_delivered_once_at_its_hour()
    {
        // Two seconds before the hour: late enough to arrive quickly, early enough for the first
        // two frames to leave it pending.
        using var app = new AppFixture(folder, start: new DateTime(2026, 6, 3, 17, 59, 58));
        MakeChapter(app, Release, Title);
        app.Frames(2);
        Assert.Single(app.Platform.Notifications.Pending);

        Assert.True(app.Until(() => app.DesktopNotifier.Started.Count > 0, maxFrames: 60 * 10));
        Assert.True(app.Clock.LocalNow >= new DateTime(2026, 6, 3, 18, 0, 0));
        // Further frames after the delivery would expose a second one.
        app.Frames(60);

        Assert.Single(app.DesktopNotifier.Started);
        Assert.Equal("A new chapter is out!", Assert.Single(ComicReader.Core.Game.DeliveredNotifications!.TakeAll()).Title);
        Assert.Empty(app.Platform.Notifications.Pending);
    }

    [Fact]
    public void Pending_notifications_are_written_to_the_log_on_request()
    {
        using var app = new AppFixture(folder, start: Start);
        var chapter = MakeChapter(app, Release, Title);
        app.Frames(2);
        // Capture begins after scheduling, because the comparison below covers the complete list
        // of lines and would fail on the scheduling message.
        using var cap = Log.Capture();

        chapter.GetPendingLocalNotifications();
        app.Frames(1);

        Assert.Equal(
            [
                "Pellmor.Notification request ID: " + chapter.NotificationId,
                "Pellmor.Notification title: A new chapter is out!",
                "Pellmor.Notification body: " + app.Platform.Localization.Translate(Body),
            ],
            cap.Lines);
    }

    /// <summary>
    /// Adds a chapter whose fields are set in the callback handed to Add. Without a release,
    /// hasReleaseTime is false and the date fields keep their defaults.
    /// </summary>
    private static ChapterModel MakeChapter(AppFixture app, DateTime? release, string title) => app.Add<ChapterModel>("Chapter", chapter =>
    {
        chapter.chapterKey = "key";
        chapter.notificationTitle = title;
        chapter.notificationBody = Body;
        chapter.hasReleaseTime = release.HasValue;
        if (release is { } r)
        {
            (chapter.yearOfRelease, chapter.monthOfRelease, chapter.dayOfRelease, chapter.hourOfRelease, chapter.minuteOfRelease) = (r.Year, r.Month, r.Day, r.Hour, r.Minute);
        }
    });
}
