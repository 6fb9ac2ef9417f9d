/*
 * Drives the chapters-panel tutorial through a running LibraryFixture app and checks the step
 * shown, the steps queued, the stack of modes and the saved keys. Opening a book makes the panel's
 * triggers queue their steps; the first becomes the current step in a popup, and the rest wait
 * until the popup is stepped on or closed. Queue handling runs over frames, so the tests advance a
 * few frames before asserting that a popup came or stayed away. The tests of the queue handler,
 * the points and the scroll view need no app: they build bare scene objects under an
 * EngineFixture. Helpers at the end read point brightness, click sounds, buttons and saved keys.
 */
using ComicReader.Ambience;
using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Menu;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using static ComicReader.Library.ChapterTutorialTrigger;
using static ComicReader.Library.PointsController;

namespace ComicReader.Tests.Library;

/// <summary>The chapters-panel tutorial: triggers in the panel, the queue, the popup's steps and the saved keys.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Follows one popup session through both ways of leaving a step: ClosePopup, which leaves the
    /// queue to open the next popup, and StartNextStep, which moves on within the same popup.
    /// </summary>
    [Fact]
    public async Task Panel_queues_its_steps_in_trigger_order_and_shows_them_one_at_a_time_until_info_saves_all_keys()
    {
        await using var app = await LibraryFixture.StartAsync(tutorialDone: false);
        var second = app.Chapter(1, 2);
        // Loaded before the book opens, so that row 2 already has its delete button when the
        // triggers ask for their steps. Loading takes several frames, hence the wait.
        second.LoadAssetBundles(false);
        Assert.True(app.Until(() => second.IsLoaded));

        // Row 2 is on the device (delete), row 3 is not (load); the information step comes after the rows.
        app.OpenBook(1);
        // The step on show has already left the queue, so Queued lists just the two behind it.
        Assert.Equal(TutorialStepName.Delete, app.Tutorial.CurrentStep);
        Assert.Equal([TutorialStepName.Load, TutorialStepName.Info], app.Queue.Queued);
        Assert.Equal(Mode.ChaptersTutorial, app.Root.Mode);
        Assert.Equal("TutorialDelete", app.Tutorial.PanelInstance!.Name);
        Assert.Equal([1f, 0.5f, 0.5f], Alphas(app));

        // Closed instead of stepped: the next queued step opens a new popup in a following frame.
        app.Tutorial.ClosePopup();
        // No frame has passed since the close, so the popup is gone while Load and Info still wait
        // in the queue.
        Assert.Equal(Mode.Chapters, app.Root.Mode);
        Assert.False(app.Tutorial.IsInTutorial);
        app.Frames(2);
        Assert.Equal(TutorialStepName.Load, app.Tutorial.CurrentStep);
        Assert.Equal(Mode.ChaptersTutorial, app.Root.Mode);
        // A new popup counts its points afresh: Delete is over, so Load and Info make two points
        // with the first lit.
        Assert.Equal([1f, 0.5f], Alphas(app));
        // Showing Load does not save its key; that is still 0 while the step is on screen.
        Assert.Equal(0, Key(app, "Load"));

        // The next-step action replaces the panel inside the open popup.
        app.Tutorial.StartNextStep();
        Assert.Equal(TutorialStepName.Info, app.Tutorial.CurrentStep);
        // A single tutorial mode on the stack shows that Info took over the open popup and did not
        // push a second one.
        Assert.Equal(1, app.Root.Modes.Count(m => m == Mode.ChaptersTutorial));
        // Reaching Info is enough to save the three keys, before it is dismissed. Delete's key is
        // among them although that step was closed and not stepped through.
        Assert.Equal([1, 1, 1], new[] { Key(app, "Info"), Key(app, "Load"), Key(app, "Delete") });

        app.Tutorial.StartNextStep();
        // Frames pass before the checks so that a step left in the queue would have had time to
        // open a popup.
        app.Frames(3);
        Assert.Equal(new[] { Mode.Menu, Mode.Books, Mode.Chapters }, app.Modes);
        Assert.False(app.Tutorial.IsInTutorial);
        Assert.True(app.Queue.IsQueueEmpty);
    }

    [Fact]
    public async Task Points_count_the_steps_this_popup_shows_when_a_step_has_no_control_on_screen()
    {
        await using var app = await LibraryFixture.StartAsync(tutorialDone: false);

        // Nothing is on the device, so no delete button and no delete step: two steps, two points.
        app.OpenBook(1);
        Assert.Equal(TutorialStepName.Load, app.Tutorial.CurrentStep);
        Assert.Equal([1f, 0.5f], Alphas(app));

        // Goes through the real button, so its wiring to the next step is tested along with the
        // points.
        TutorialButton(app, "NextStepButton").Click();
        Assert.Equal(TutorialStepName.Info, app.Tutorial.CurrentStep);
        Assert.Equal([0.5f, 1f], Alphas(app));
    }

    [Fact]
    public async Task The_close_button_ends_the_tutorial_for_good_with_a_click()
    {
        // Two runs share this folder, so what the first saves is there for the second. keepFolder
        // stops the first run's disposal from removing it, and the finally block deletes it.
        var folder = TestRun.NewFolderPath();
        try
        {
            await using (var app = await LibraryFixture.StartAsync(folder, tutorialDone: false, keepFolder: true))
            {
                app.OpenBook(1);
                Assert.Equal(TutorialStepName.Load, app.Tutorial.CurrentStep);
                // Info still waits here, which gives the close button something to discard.
                // Without this check the empty queue asserted later would prove nothing.
                Assert.False(app.Queue.IsQueueEmpty);
                // The capture starts just before the press, so a click logged earlier cannot
                // satisfy the check.
                using (var cap = Log.Capture())
                {
                    TutorialButton(app, "CloseButton").Click();
                    Assert.True(ClickPlayed(cap), "the close button made no click");
                }

                // After ClosePopup a waiting step would open in these frames; after the close
                // button none may.
                app.Frames(3);

                Assert.Equal(new[] { Mode.Menu, Mode.Books, Mode.Chapters }, app.Modes);
                Assert.False(app.Tutorial.IsInTutorial);
                Assert.False(app.Tutorial.Object.ActiveSelf);
                Assert.True(app.Queue.IsQueueEmpty);

                // A delete button that appears later asks for its step: it no longer comes.
                var second = app.Chapter(1, 2);
                second.LoadAssetBundles(false);
                Assert.True(app.Until(() => second.IsLoaded));
                app.Frames(3);
                Assert.False(app.Tutorial.IsInTutorial);
            }

            // The first app was disposed at the end of its block, so this run starts from what was
            // stored in the folder. It is itself disposed on leaving the try block, before the
            // folder is deleted.
            await using var next = await LibraryFixture.StartAsync(folder, tutorialDone: false);
            next.OpenBook(1);
            next.Frames(3);
            Assert.False(next.Tutorial.IsInTutorial);
        }
        finally
        {
            AppFixture.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// Here the tutorial ends by stepping through it, from Load to Info to closed, and not by the
    /// close button.
    /// </summary>
    [Fact]
    public async Task A_finished_tutorial_stays_away_when_a_delete_button_appears_or_the_reader_closes()
    {
        await using var app = await LibraryFixture.StartAsync(tutorialDone: false);
        app.OpenBook(1);
        using (var cap = Log.Capture())
        {
            TutorialButton(app, "NextStepButton").Click();
            Assert.True(ClickPlayed(cap), "the next-step button made no click");
        }

        Assert.Equal(TutorialStepName.Info, app.Tutorial.CurrentStep);
        TutorialButton(app, "NextStepButton").Click();
        app.Frames(3);
        Assert.False(app.Tutorial.IsInTutorial);

        var second = app.Chapter(1, 2);
        second.LoadAssetBundles(false);
        Assert.True(app.Until(() => second.IsLoaded));
        app.Frames(3);
        // Proves that the delete button really is on screen, so the missing tutorial is not just a
        // missing trigger.
        Assert.True(app.Row(1, 2).cleanButton!.Object.ActiveInHierarchy);
        Assert.False(app.Tutorial.IsInTutorial);

        // Into the reader and back: every trigger in the panel wakes again.
        app.Row(1, 2).OnBtnPress();
        // The row opens the reader because its chapter was loaded above.
        Assert.Equal(Mode.Pages, app.Root.Mode);
        app.Frames(2);
        app.Root.PopMode();
        app.Frames(3);
        Assert.Equal(Mode.Chapters, app.Root.Mode);
        Assert.False(app.Tutorial.IsInTutorial);
        Assert.Equal(new[] { Mode.Menu, Mode.Books, Mode.Chapters }, app.Modes);
    }

    [Fact]
    public async Task Next_on_the_last_step_closes_the_popup_though_steps_wait_and_the_queue_is_served_after()
    {
        await using var app = await LibraryFixture.StartAsync(tutorialDone: false);
        app.OpenBook(1);
        app.Tutorial.StartNextStep();
        Assert.Equal(TutorialStepName.Info, app.Tutorial.CurrentStep);
        // Both steps are accepted although Info is already showing, so the popup's last step has
        // entries behind it.
        app.Tutorial.QueueTutorial(TutorialStepName.Load);
        app.Tutorial.QueueTutorial(TutorialStepName.Delete);

        app.Tutorial.StartNextStep();
        Assert.Equal(Mode.Chapters, app.Root.Mode);
        Assert.False(app.Tutorial.Object.ActiveSelf);
        // Checked before any frame runs: closing from the last step neither takes from the queue
        // nor clears it.
        Assert.Equal([TutorialStepName.Load, TutorialStepName.Delete], app.Queue.Queued);

        // The frames empty the queue, yet no popup is left open, since Info has already been
        // shown.
        app.Frames(4);
        Assert.True(app.Queue.IsQueueEmpty);
        Assert.False(app.Tutorial.IsInTutorial);
    }

    [Fact]
    public async Task A_trigger_switched_off_ignores_its_panel_opening_and_asks_once_it_is_on_again()
    {
        await using var app = await LibraryFixture.StartAsync(tutorialDone: false);
        app.Root.OpenBooksScroll();
        // Nothing is on the device in this test, so the book's own rows ask for no Delete step; if
        // one appears, it comes from this extra trigger.
        var trigger = new SceneObject("ExtraTrigger", app.Book(1).Object, rect: true);
        trigger.AddComponent<ChapterTutorialTrigger>(t => t.tutorialStep = TutorialStepName.Delete);
        trigger.SetActive(false);

        app.OpenBook(1);
        // A requested step may be waiting or already on show, so both places are checked.
        Assert.DoesNotContain(TutorialStepName.Delete, app.Queue.Queued);
        Assert.NotEqual(TutorialStepName.Delete, app.Tutorial.CurrentStep);

        trigger.SetActive(true);
        // Switching the trigger on queues its step at once, without a frame. It stays in the queue
        // because the popup is busy with Load.
        Assert.Contains(TutorialStepName.Delete, app.Queue.Queued);
    }

    /// <summary>
    /// With true the first run ends on Info, with false on Load. Both end with the popup still
    /// open, so the difference in the next run comes from having shown Info, not from closing it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Only_the_information_step_keeps_the_tutorial_away_in_later_runs(bool infoShown)
    {
        var folder = TestRun.NewFolderPath();
        try
        {
            await using (var first = await LibraryFixture.StartAsync(folder, tutorialDone: false, keepFolder: true))
            {
                first.OpenBook(1);
                Assert.Equal(TutorialStepName.Load, first.Tutorial.CurrentStep);
                if (infoShown)
                {
                    first.Tutorial.StartNextStep();
                    Assert.Equal(TutorialStepName.Info, first.Tutorial.CurrentStep);
                }
            }

            await using var next = await LibraryFixture.StartAsync(folder, tutorialDone: false);
            next.OpenBook(1);
            next.Frames(3);
            Assert.Equal(!infoShown, next.Tutorial.IsInTutorial);
            Assert.Equal(infoShown ? Mode.Chapters : Mode.ChaptersTutorial, next.Root.Mode);
        }
        finally
        {
            AppFixture.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task Step_asked_for_during_a_download_waits_until_the_panel_is_in_front_again()
    {
        await using var app = await LibraryFixture.StartAsync(tutorialDone: false);
        app.Root.OpenBooksScroll();
        // Chapters is put under Loading by hand, which imitates a download covering the panel
        // without starting one.
        app.Root.PushMode(Mode.Chapters, false);
        app.Root.PushMode(Mode.Loading, false);

        app.Tutorial.QueueTutorial(TutorialStepName.Delete);
        app.Frames(3);
        Assert.False(app.Tutorial.IsInTutorial);
        Assert.Equal(Mode.Loading, app.Root.Mode);

        // Removing Loading brings Chapters to the front, and the waiting step is served within the
        // next two frames.
        app.Root.PopMode();
        app.Frames(2);
        Assert.Equal(TutorialStepName.Delete, app.Tutorial.CurrentStep);
        Assert.Equal(new[] { Mode.Menu, Mode.Books, Mode.Chapters, Mode.ChaptersTutorial }, app.Modes);
    }

    [Fact]
    public void Queue_keeps_one_entry_per_step_in_arrival_order()
    {
        using var engine = new EngineFixture();
        var queue = new SceneObject("Queue").AddComponent<ChapterTutorialQueueHandler>();

        queue.TryEnqueueTutorialStep(TutorialStepName.Load);
        queue.TryEnqueueTutorialStep(TutorialStepName.Delete);
        queue.TryEnqueueTutorialStep(TutorialStepName.Load);

        // The second Load is dropped and the first keeps its place, so a repeated request does not
        // move a step back.
        Assert.Equal([TutorialStepName.Load, TutorialStepName.Delete], queue.Queued);
        Assert.Equal(TutorialStepName.Load, queue.DequeueNextTutorialStep());
    }

    /// <summary>
    /// Middle lights all the points between the ends: with four points, the second and third. A
    /// single point is both first and last, and the last rule wins, so First leaves it at 0.5 and
    /// End lights it to 1.
    /// </summary>
    [Theory]
    [InlineData(3, PointsState.First, new[] { 1f, 0.5f, 0.5f })]
    [InlineData(3, PointsState.Middle, new[] { 0.5f, 1f, 0.5f })]
    [InlineData(4, PointsState.Middle, new[] { 0.5f, 1f, 1f, 0.5f })]
    [InlineData(3, PointsState.End, new[] { 0.5f, 0.5f, 1f })]
    [InlineData(1, PointsState.First, new[] { 0.5f })]
    [InlineData(1, PointsState.End, new[] { 1f })]
    public void Points_light_by_state_and_a_single_point_takes_the_last_rule(int count, PointsState state, float[] alphas)
    {
        using var engine = new EngineFixture();
        var points = Points(count);

        points.UpdatePoints(state);

        Assert.Equal(alphas, points.points.Select(p => p.Color.A));
    }

    /// <summary>
    /// An index that matches no point, such as -1, dims them all and does not throw.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0.5f, 1f, 0.5f })]
    [InlineData(-1, new[] { 0.5f, 0.5f, 0.5f })]
    public void Points_by_index_light_only_that_one(int index, float[] alphas)
    {
        using var engine = new EngineFixture();
        var points = Points(3);

        points.UpdatePoints(index);

        Assert.Equal(alphas, points.points.Select(p => p.Color.A));
    }

    [Fact]
    public void Scroll_points_follow_the_settled_panel()
    {
        using var engine = new EngineFixture();
        var view = new SceneObject("View", rect: true);
        view.RectTransform!.SizeDelta = new System.Numerics.Vector2(400, 300);
        var points = Points(3);
        var snap = view.AddComponent<SnapScrollView>(s => s.SnapDuration = 0);
        for (var i = 0; i < 3; i++)
        {
            snap.AddPanel(new SceneObject("Panel" + i, rect: true));
        }

        // Added after the panels and given its points in the initializer, because the next
        // assertion expects the first point lit without a frame having run.
        view.AddComponent<ScrollPointsOwner>(o => o.pointsController = points);
        Assert.Equal([1f, 0.5f, 0.5f], points.points.Select(p => p.Color.A));

        snap.GoToPanel(1, animate: false);
        // The points follow the scroll view over frames, so even an unanimated jump needs them
        // before the check.
        engine.Frames(2);
        Assert.Equal([0.5f, 1f, 0.5f], points.points.Select(p => p.Color.A));
        snap.GoToPanel(2, animate: false);
        engine.Frames(2);
        Assert.Equal([0.5f, 0.5f, 1f], points.points.Select(p => p.Color.A));
    }

    /// <summary>
    /// Builds a row of image points named P0, P1 and so on, and hands them to the controller in its
    /// initializer. Callers create the EngineFixture first.
    /// </summary>
    private static PointsController Points(int count)
    {
        var row = new SceneObject("Points", rect: true);
        var images = Enumerable.Range(0, count).Select(i => new SceneObject("P" + i, row, rect: true).AddComponent<Image>()).ToArray();
        return row.AddComponent<PointsController>(c => c.points = images);
    }

    // The points shown, in order.
    private static float[] Alphas(LibraryFixture app) => app.Tutorial.pointsController!.points.Where(p => p.Object.ActiveSelf).Select(p => p.Color.A).ToArray();

    // The fixture has no sound files, so the audio manager reports each click it was asked for.
    private static bool ClickPlayed(LogCapture cap) => cap.Lines.Any(l => l.Contains("PlaySound was called for ID:" + AudioId.ClickSound, StringComparison.Ordinal));

    /// <summary>
    /// Searches by name at each call, so it still finds the right button after a step has replaced
    /// the panel. A missing object or Button component makes the test fail with an exception.
    /// </summary>
    private static Button TutorialButton(LibraryFixture app, string name) => app.Tutorial.Object.FindDeep(name)!.GetComponent<Button>()!;

    /// <summary>
    /// Reads the saved flag under "Tutorial_" plus the step's name, such as Tutorial_Load: 1 once
    /// saved, 0 before.
    /// </summary>
    private static int Key(LibraryFixture app, string step) => app.Platform.Preferences.GetInt("Tutorial_" + step);
}
