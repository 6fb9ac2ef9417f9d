/*
 * Checks that a scheduled chapter release reaches the user once, whether its hour comes while the
 * app runs or while it is closed. The app tests take the first pending notification, move the
 * manual clock around its FireAt, and watch both the toast and the recorded starts of the desktop
 * notifier. Runs that share a data folder stand for restarts, so what one run delivered must be
 * remembered by the next. The last test delivers due notifications through the tool command,
 * without starting the app.
 */
using ComicReader.Core;
using ComicReader.Launch;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;

namespace ComicReader.Tests.EndToEnd;

/// <summary>Release notifications in the whole app: at their hour while it runs, at the next start when it was closed.</summary>
public sealed class ReleaseNotificationEndToEndTests
{
    [Fact]
    public void At_the_release_hour_the_running_app_shows_a_toast_and_sends_one_desktop_notification()
    {
        using var run = new AppRun();
        run.Run("wait 1");
        var next = run.Platform.Notifications.Pending[0];
        var toast = AppRun.Toast!;

        // Two seconds early plus one second of running leaves the clock about a second short, so
        // neither toast nor desktop message may appear yet.
        run.Clock.LocalNow = next.FireAt.AddSeconds(-2);
        run.Run("wait 1");
        Assert.False(toast.IsShowing);
        Assert.Empty(run.DesktopNotifier.Started);

        run.RunUntil(() => toast.IsShowing, "the release toast shows", maxFrames: 60 * 5);
        Assert.Equal(next.Title, toast.LastTitle);
        Assert.Equal(next.Body, toast.LastMessage);
        Assert.Equal("A new chapter is out!", next.Title);
        // Long enough for the toast to leave again, and for a second desktop notification to be
        // noticed if one were sent.
        run.Run("wait 10");

        var (program, arguments) = Assert.Single(run.DesktopNotifier.Started);
        Assert.Equal(NotificationService.NotifierProgram, program);
        // By command-line convention "--" ends the options, so a title or body starting with a
        // dash is still read as text.
        Assert.Equal(["--app-name=Comic Reader", "--", next.Title, next.Body], arguments);
        Assert.DoesNotContain(run.Platform.Notifications.Pending, n => n.Id == next.Id);
        Assert.False(toast.IsShowing);
    }

    [Fact]
    public void One_that_fell_due_while_the_app_was_closed_is_shown_and_sent_at_the_next_start_once()
    {
        PendingNotification next;
        string folder;
        using (var first = new AppRun())
        {
            folder = first.DataFolder;
            first.Run("wait 1");
            // Read before the first run is disposed, because the later starts are timed from its
            // FireAt.
            next = first.Platform.Notifications.Pending[0];
        }

        var messages = new List<string>();
        using (var second = new AppRun(start: next.FireAt.AddHours(1), restartIn: folder))
        {
            second.RunUntil(
                () =>
                {
                    // Polled every frame, so a toast that stays up adds its text once; a new entry
                    // appears only when the message changes.
                    if (AppRun.Toast is { IsShowing: true } toast && (messages.Count == 0 || messages[^1] != toast.LastMessage))
                    {
                        messages.Add(toast.LastMessage);
                    }

                    // The count keeps the wait from ending before the first toast, when nothing is
                    // showing either.
                    return messages.Count > 0 && !AppRun.Toast!.IsShowing;
                },
                "the toast has come and gone",
                maxFrames: 60 * 30);
            second.Run("wait 2");

            Assert.Equal([next.Body], messages);
            var (_, arguments) = Assert.Single(second.DesktopNotifier.Started);
            Assert.Equal(next.Title, arguments[^2]);
            Assert.DoesNotContain(second.Platform.Notifications.Pending, n => n.Id == next.Id);
        }

        // An hour after the second start, over the same folder: the delivery must have been
        // stored, or it would be sent again here.
        using var third = new AppRun(start: next.FireAt.AddHours(2), restartIn: folder);
        third.Run("wait 3");
        Assert.Empty(third.DesktopNotifier.Started);
        Assert.False(AppRun.Toast!.IsShowing);
    }

    [Fact]
    public void The_pending_notifications_are_listed_in_the_log_on_request()
    {
        using var run = new AppRun();
        run.Run("wait 1");
        var chapter = AppRun.ChapterModel(1, 4);
        var pending = run.Platform.Notifications.Pending;
        Assert.Contains(pending, n => n.Id == chapter.NotificationId);
        // Capturing starts before the request so that none of its lines are missed; the frames run
        // afterwards give the listing time to arrive.
        using var cap = Log.Capture();

        chapter.GetPendingLocalNotifications();
        run.Run("wait 0.1");

        // Each notification gives three lines, in the order of Pending: two pending ones would
        // make six lines.
        Assert.Equal(
            pending.SelectMany(n => new[] { "Pellmor.Notification request ID: " + n.Id, "Pellmor.Notification title: " + n.Title, "Pellmor.Notification body: " + n.Body }),
            cap.Lines.Where(l => l.StartsWith("Pellmor.Notification", StringComparison.Ordinal)));
    }

    [Fact]
    public void Notify_due_sends_a_crowd_of_due_notifications_as_one_summary_in_the_users_language()
    {
        var folder = TestRun.NewFolderPath();
        try
        {
            var clock = new ManualClock(new DateTime(2026, 6, 1, 12, 0, 0));
            using (var preferences = Preferences.InFolder(folder, clock))
            {
                // The language is written to the folder's preferences and these are closed before
                // delivery, which gets only the folder and so must find Russian there.
                new Engine.Localization.LocalizationService(preferences, AppFixture.AssetsFolder("Localization")).CurrentLanguage = "Russian";
            }

            var service = new NotificationService(folder, clock);
            service.Initialize();
            for (var i = 0; i < 300; i++)
            {
                // All are overdue: i = 0 fell due at 11:59 and i = 299 at 07:00, with the clock at
                // 12:00.
                service.Schedule($"Chapter {i}", "Out now", "icon", clock.LocalNow.AddMinutes(-i - 1));
            }

            var desktop = new TestPlatform.RecordingProcessStarter();
            var output = new StringWriter();
            // The result counts notifications, not messages sent: 300 are delivered through a
            // single start of the notifier.
            var delivered = ToolCommands.DeliverDueNotifications(new DataPaths(folder, folder), clock, desktop, output);

            Assert.Equal(300, delivered);
            var (program, arguments) = Assert.Single(desktop.Started);
            Assert.Equal(NotificationService.NotifierProgram, program);
            Assert.Equal(["--app-name=Comic Reader", "--", "Вышли новые главы!", "Несколько новых глав уже можно читать."], arguments);
            Assert.Equal("Delivered 300 notification(s).", output.ToString().Trim());
            // A fresh service over the same folder, asked a day ahead, finds nothing left, so the
            // delivery was saved to disk.
            Assert.Empty(new NotificationService(folder, clock).DeliverDue(clock.LocalNow.AddDays(1)));
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after they are closed, so
            // they are dropped before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            AppFixture.DeleteFolder(folder);
        }
    }
}
