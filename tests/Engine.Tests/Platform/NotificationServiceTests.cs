/*
 * Checks scheduling, saving and delivery of notifications by NotificationService. Services made
 * over the same temporary folder share the saved list, so creating another one stands for a
 * restart or a second process. Started creates and initialises a service; Update delivers what is
 * due while the app runs, and DeliverDue does so for a separate command. Time is passed in or
 * comes from a manual clock, and desktop messages are recorded by the starter rather than shown.
 */
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Timing;

namespace Engine.Tests.Platform;

public sealed class NotificationServiceTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0);
    private readonly TempFolder folder = new();
    private readonly ManualClock clock = new(Now);
    /// <summary>
    /// Shared by all services of a test, so its Started list adds up the desktop messages of every
    /// simulated run.
    /// </summary>
    private readonly RecordingProcessStarter starter = new(NotificationService.NotifierProgram);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Scheduled_notifications_survive_a_restart_and_cancelled_ones_stay_cancelled()
    {
        var first = Started();
        var a = first.Schedule("Chapter 2", "Out now", "ic_stat_push_icon", Now.AddDays(3));
        var b = first.Schedule("Chapter 3", "Out now", "ic_stat_push_icon", Now.AddDays(1));
        var c = first.Schedule("Chapter 4", "Out now", "ic_stat_push_icon", Now.AddDays(2));
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        first.Cancel(b);
        // Cancelling an unknown id must neither throw nor disturb the rest.
        first.Cancel("no-such-id");

        var second = Started();
        // Pending is ordered by due time, not by scheduling: c is due in two days and a in three.
        Assert.Equal([c, a], second.Pending.Select(n => n.Id));
        Assert.Equal(new PendingNotification(a, "Chapter 2", "Out now", "ic_stat_push_icon", Now.AddDays(3)), second.Pending[1]);
        // Saving must leave no temporary file behind.
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_start_replacing_its_notification_leaves_exactly_one_pending()
    {
        // The first run has no id yet and cancels an empty one, which must do nothing. Each later
        // run cancels the id of the run before, so only "run 2" remains.
        var saved = string.Empty;
        for (var run = 0; run < 3; run++)
        {
            var service = Started();
            service.Cancel(saved);
            saved = service.Schedule("New chapter", $"run {run}", "icon", Now.AddDays(5));
        }

        var last = Started();
        Assert.Equal("run 2", Assert.Single(last.Pending).Body);
    }

    [Fact]
    public void Pending_lists_are_delivered_at_the_next_update_not_at_once()
    {
        var service = Started();
        service.Schedule("t", "b", "i", Now.AddHours(1));
        IReadOnlyList<PendingNotification>? delivered = null;
        service.ListPending(list => delivered = list);
        Assert.Null(delivered);

        service.Update(Now);
        Assert.Single(delivered!);
    }

    [Fact]
    public void A_notification_falling_due_while_running_is_raised_once_and_sent_to_the_desktop()
    {
        var service = Started();
        service.Schedule("-New chapter", "Read it now", "icon", new DateTime(2026, 5, 1, 18, 0, 0));
        var fired = new List<PendingNotification>();
        service.NotificationFired += fired.Add;

        // One second early raises nothing, the exact due time raises it, and the update after that
        // must not raise it again.
        service.Update(new DateTime(2026, 5, 1, 17, 59, 59));
        Assert.Empty(fired);
        service.Update(new DateTime(2026, 5, 1, 18, 0, 0));
        service.Update(new DateTime(2026, 5, 1, 18, 0, 1));

        Assert.Equal("-New chapter", Assert.Single(fired).Title);
        var (program, arguments) = Assert.Single(starter.Started);
        Assert.Equal("notify-send", program);
        // The "--" ends the options, so a title that starts with a dash is taken as text.
        Assert.Equal(["--app-name=Comic Reader", "--", "-New chapter", "Read it now"], arguments);
        // A fresh service reads the saved list, which shows that delivery removed the entry from
        // disk as well as from memory.
        Assert.Empty(Started().Pending);
    }

    [Fact]
    public void Notify_due_delivers_what_fell_due_while_the_app_was_closed()
    {
        var app = Started();
        var due = app.Schedule("Due", "b", "i", Now.AddHours(1));
        app.Schedule("Later", "b", "i", Now.AddDays(1));

        // This service is not initialised: DeliverDue has to work from the saved list by itself,
        // while app keeps the list it already holds.
        var command = new NotificationService(folder.Path, clock, starter);
        var delivered = command.DeliverDue(Now.AddHours(2));

        Assert.Equal(due, Assert.Single(delivered).Id);
        Assert.Single(starter.Started);
        Assert.Equal("Later", Assert.Single(Started().Pending).Title);

        // The app still running with its old list must not show it a second time.
        app.Update(Now.AddHours(3));
        Assert.Single(starter.Started);
    }

    /// <summary>
    /// The cases sit on both sides of the limit: up to three notifications are sent one by one, and
    /// four or more become a single summary.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(300, true)]
    public void A_crowd_falling_due_at_once_reaches_the_desktop_as_one_summary_and_a_few_one_each(int count, bool summary)
    {
        var app = Started();
        for (var i = 0; i < count; i++)
        {
            // Due times are a minute apart, so even the last of 300 falls due after 299 minutes,
            // well before the delivery a day later.
            app.Schedule($"Chapter {i}", "Out now", "i", Now.AddMinutes(i));
        }

        app.Summarize = n => ("Several", $"{n} are out");
        var command = new NotificationService(folder.Path, clock, starter) { Summarize = app.Summarize };
        var fired = 0;
        command.NotificationFired += _ => fired++;
        var delivered = command.DeliverDue(Now.AddDays(1));

        // The summary only replaces the desktop messages; the returned list and the event still
        // cover each notification.
        Assert.Equal(count, delivered.Count);
        Assert.Equal(count, fired);
        Assert.Empty(Started().Pending);
        if (!summary)
        {
            // The arguments end with title and body, so the second from the end is the title. The
            // titles must come in order of due time.
            Assert.Equal(Enumerable.Range(0, count).Select(i => $"Chapter {i}"), starter.Started.Select(s => s.Arguments[^2]));
        }
        else
        {
            var (program, arguments) = Assert.Single(starter.Started);
            Assert.Equal("notify-send", program);
            Assert.Equal(["--app-name=Comic Reader", "--", "Several", $"{count} are out"], arguments);
        }
    }

    [Fact]
    public void A_cancellation_by_a_run_holding_an_old_list_does_not_bring_back_what_another_run_delivered()
    {
        var app = Started();
        var due = app.Schedule("Due", "b", "i", Now.AddHours(1));
        var later = app.Schedule("Later", "b", "i", Now.AddDays(1));

        // Delivers "Due" behind the back of app, whose list in memory still holds it.
        new NotificationService(folder.Path, clock, starter).DeliverDue(Now.AddHours(2));
        // Cancelling changes the saved list. It must remove only "Later" and not write the stale
        // "Due" back, and the update that follows must not send it again.
        app.Cancel(later);
        app.Update(Now.AddHours(3));

        Assert.DoesNotContain(Started().Pending, n => n.Id == due);
        Assert.Single(starter.Started);
    }

    [Fact]
    public void Without_a_desktop_notifier_only_the_event_is_raised()
    {
        var bare = new RecordingProcessStarter();
        var service = new NotificationService(folder.Path, clock, bare);
        service.Initialize();
        // Due exactly at the time passed to Update, which counts as due.
        service.Schedule("t", "b", "i", Now);
        var count = 0;
        service.NotificationFired += _ => count++;
        service.Update(Now);
        Assert.Equal(1, count);
        Assert.Empty(bare.Started);
    }

    [Fact]
    public void Scheduling_before_initialising_returns_an_empty_id()
    {
        var service = new NotificationService(folder.Path, clock, starter);
        Assert.False(service.IsInitialized);
        // An empty id means that nothing was scheduled, which the empty Pending list after
        // Initialize confirms.
        Assert.Equal(string.Empty, service.Schedule("t", "b", "i", Now));
        service.Initialize();
        Assert.True(service.IsInitialized);
        Assert.Empty(service.Pending);
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_and_the_service_starts_empty()
    {
        var path = Path.Combine(folder.Path, NotificationService.FileName);
        // JSON that breaks off in the middle of an entry, so it cannot be parsed.
        File.WriteAllText(path, "{\"pending\": [ {\"id\": ");
        using var cap = Log.Capture();
        var service = Started();
        Assert.Empty(service.Pending);
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(path, StringComparison.Ordinal));
        // The damaged file is kept under a name stamped from the manual clock, which makes the
        // suffix predictable.
        Assert.True(File.Exists(path + ".corrupt-20260501-120000"));
        // Scheduling and saving must work again once the damaged file is out of the way.
        Assert.NotEqual(string.Empty, service.Schedule("t", "b", "i", Now.AddDays(1)));
        Assert.Single(Started().Pending);
    }

    /// <summary>
    /// Each call builds a new service that knows only what is on disk, so calling it again checks
    /// what was really saved.
    /// </summary>
    private NotificationService Started()
    {
        var service = new NotificationService(folder.Path, clock, starter);
        service.Initialize();
        return service;
    }
}
