/*
 * Checks how BackgroundWork starts work, tracks it and hands results back. Most tests build one
 * directly in a chosen mode, so the test decides when the work runs; those on frame order and
 * failing results go through an EngineFixture, whose Frames calls run the queue. Work counts in
 * Pending until it ends, while a posted result counts in QueuedResults until something runs it.
 * Version serves the waiters: a test reads it first, then asks WaitForChange whether anything has
 * happened since.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>Background work starts through the host's seam and its results come back at one point of the frame.</summary>
public class BackgroundWorkTests
{
    [Fact]
    public void A_posted_result_runs_after_the_input_poll_and_before_updates_and_one_posted_during_a_frame_waits_for_the_next()
    {
        using var engine = new EngineFixture();
        var order = new List<string>();
        var probe = new SceneObject("Probe").AddComponent<Recorder>(r => r.Order = order);
        engine.Frames(1);
        // The warm-up frame has already recorded an update; dropping it leaves just the two frames
        // under test.
        order.Clear();

        engine.Runtime.Work.Post(() => order.Add("result " + engine.Runtime.Time.FrameCount));
        // This post comes from inside Update, when the frame's results have already run, so it can
        // only come out in the next frame.
        probe.PostInUpdate = () => engine.Runtime.Work.Post(() => order.Add("late result " + engine.Runtime.Time.FrameCount));
        engine.Frames(2);

        // After two frames the count stands at the second one, so one less names the first. If it
        // reads 3, the expected entries are result 2, update 2, late result 3, update 3.
        var frame = engine.Runtime.Time.FrameCount - 1;
        Assert.Equal([$"result {frame}", $"update {frame}", $"late result {frame + 1}", $"update {frame + 1}"], order);
    }

    [Fact]
    public void On_demand_work_is_held_until_started_and_counts_as_pending_meanwhile()
    {
        var work = new BackgroundWork(BackgroundWorkMode.OnDemand);
        var runs = 0;
        var task = work.Run(() => runs++);

        Assert.Equal(0, runs);
        Assert.Equal(1, work.Pending);
        // Nobody starts the held work while this thread waits, so no change can come and the
        // answer is no. The minute is only an upper limit.
        Assert.False(work.WaitForChange(work.Version, TimeSpan.FromMinutes(1)));

        // Read before the start, so that the wait with a zero timeout below finds the version
        // already moved on.
        var seen = work.Version;
        Assert.Equal(1, work.RunHeld());
        Assert.Equal(1, runs);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(0, work.Pending);
        Assert.True(work.WaitForChange(seen, TimeSpan.Zero));

        // Started work is no longer held: a second start starts nothing.
        Assert.Equal(0, work.RunHeld());
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Inline_work_runs_on_the_thread_that_starts_it_and_a_fault_reaches_its_task_not_the_caller()
    {
        var work = new BackgroundWork(BackgroundWorkMode.Inline);
        var thread = -1;
        var done = work.Run(() => thread = Environment.CurrentManagedThreadId);
        // Run must return normally although the delegate throws; a fault that escaped would end
        // the test here.
        var failed = work.Run(() => throw new InvalidOperationException("broken"));

        // The field started at -1, which is no thread id, so a match also proves that the delegate
        // ran before Run returned.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(done.IsCompletedSuccessfully);
        // Task.Exception is an AggregateException around the real fault, hence the step through
        // InnerException.
        Assert.Equal("broken", Assert.IsType<InvalidOperationException>(failed.Exception!.InnerException).Message);
        Assert.Equal(0, work.Pending);
    }

    [Fact]
    public async Task Work_with_a_result_gives_it_through_its_task_and_a_fault_reaches_that_task()
    {
        var work = new BackgroundWork(BackgroundWorkMode.Inline);

        var answer = work.Run(() => Task.FromResult(42));
        // The delegate itself does not throw: it returns a task that has already failed, so the
        // fault has to be carried over from the inner task.
        var failed = work.Run<int>(() => Task.FromException<int>(new InvalidOperationException("broken")));

        Assert.Equal(42, await answer);
        Assert.Equal("broken", (await Assert.ThrowsAsync<InvalidOperationException>(() => failed)).Message);
        Assert.Equal(0, work.Pending);
    }

    /// <summary>The window host sleeps between frames when nothing moves; whatever background work does must wake it.</summary>
    [Theory]
    [InlineData("finished")]
    [InlineData("progressed")]
    [InlineData("posted")]
    public void Work_that_finishes_reports_progress_or_posts_a_result_wakes_the_host(string what)
    {
        var work = new BackgroundWork(BackgroundWorkMode.OnDemand);
        using var wake = new FrameWakeSignal();
        work.Wake = wake;
        // Run only holds this work. The check below shows that holding it leaves the signal down,
        // so the raise at the end comes from the case under test.
        work.Run(() => { });
        var seen = work.Version;
        Assert.False(wake.IsRaised);

        switch (what)
        {
            case "finished":
                work.RunHeld();
                break;
            case "progressed":
                work.Progressed();
                break;
            default:
                work.Post(() => { });
                break;
        }

        Assert.True(wake.IsRaised);
        Assert.True(work.Version > seen);
    }

    [Fact]
    public async Task Waiting_for_a_change_says_no_while_the_work_is_stuck_and_yes_once_it_finishes()
    {
        var work = new BackgroundWork(BackgroundWorkMode.Threaded);
        using var release = new ManualResetEventSlim(false);
        using var started = new ManualResetEventSlim(false);
        var task = work.Run(() =>
        {
            started.Set();
            release.Wait();
        });
        // The version is read only once the delegate is known to be running, so nothing that
        // happens up to its start can pass for the awaited change.
        Assert.True(started.Wait(TimeSpan.FromMinutes(1)));
        var seen = work.Version;

        // The work cannot move on until it is released, however long the wait.
        Assert.False(work.WaitForChange(seen, TimeSpan.FromMilliseconds(20)));

        release.Set();
        Assert.True(work.WaitForChange(seen, TimeSpan.FromMinutes(1)));
        // Lets the delegate get past release.Wait before the events are disposed at the end of the
        // test.
        await task;
    }

    [Fact]
    public async Task Running_results_until_a_condition_gives_up_when_nothing_pending_can_make_it_hold()
    {
        var work = new BackgroundWork(BackgroundWorkMode.Inline);
        var ran = 0;
        work.Post(() => ran++);

        // Bounded only so that a broken rule fails the test instead of hanging the run.
        var gaveUp = Task.Run(() => work.RunResultsUntil(() => false));
        // The condition never holds. The one queued result still runs, in case it could help;
        // after that neither work nor results are left to change the answer, so the call gives up.
        Assert.False(await gaveUp.WaitAsync(TimeSpan.FromMinutes(1)));
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_failing_result_is_logged_and_the_results_after_it_still_run()
    {
        using var engine = new EngineFixture();
        using var log = Diagnostics.Log.Capture();
        var ran = false;
        // The failing result is posted first on purpose: the second one runs only if the queue
        // carries on after the exception.
        engine.Runtime.Work.Post(() => throw new InvalidOperationException("bad result"));
        engine.Runtime.Work.Post(() => ran = true);
        engine.Frames(1);

        Assert.True(ran);
        Assert.Contains(log.Lines, l => l.StartsWith("A background result failed", StringComparison.Ordinal) && l.Contains("bad result", StringComparison.Ordinal));
    }

    [Fact]
    public void Waiting_on_the_work_runs_none_of_its_results()
    {
        var work = new BackgroundWork();
        var ran = false;
        // The work posts its result while it is itself still pending, so once Pending reaches 0
        // the result is already in the queue.
        work.Run(() => work.Post(() => ran = true));

        Assert.True(work.WaitUntil(() => work.Pending == 0));
        Assert.False(ran);
        Assert.Equal(1, work.QueuedResults);

        // Unlike WaitUntil above, this call runs queued results while it waits, and that is what
        // turns the condition true.
        Assert.True(work.RunResultsUntil(() => ran));
        Assert.Equal(0, work.QueuedResults);
    }

    [Fact]
    public void Outside_a_runtime_a_result_runs_at_once_on_the_thread_that_posts_it()
    {
        // A precondition: with a runtime current, a posted result would wait for a frame, as the
        // first test shows.
        Assert.False(Runtime.HasCurrent);
        var thread = -1;

        BackgroundWork.Current.Post(() => thread = Environment.CurrentManagedThreadId);

        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(0, BackgroundWork.Current.QueuedResults);
    }

    private sealed class Recorder : Behaviour
    {
        public List<string> Order { get; set; } = [];

        public Action? PostInUpdate { get; set; }

        protected override void Update()
        {
            Order.Add("update " + Runtime.Current.Time.FrameCount);
            // Cleared before the call, so the action runs in one update only. Otherwise the second
            // frame would post another late result.
            var post = PostInUpdate;
            PostInUpdate = null;
            post?.Invoke();
        }
    }
}
