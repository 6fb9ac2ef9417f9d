/*
 * Drives the running app to a popup or overlay, presses Escape twice, and compares the stack of
 * open modes before, between and after the presses. Setups maps a popup's name to the steps that
 * reach it and the three stacks expected. Cases turns each name into two theory rows, and the test
 * looks the name up again to find its setup. Each row builds its own AppRun, so no row sees
 * screens or downloads left by another.
 */
using ComicReader.Core;
using ComicReader.Menu;

namespace ComicReader.Tests.EndToEnd;

/// <summary>
/// One press of Escape undoes exactly one step on every popup and overlay of the menu, through the real
/// key path of the whole app, whether the menu root or the popup serves the press first.
/// </summary>
public sealed class BackKeyEndToEndTests
{
    /// <summary>
    /// Ends on the stack "Menu Books Chapters". It holds no wait for the start of the app, because
    /// the test does that before it calls Reach.
    /// </summary>
    private static readonly string[] OpenBookOne = ["tap LibraryButton", "wait 1.5", "tap Book_1/CoverImage", "wait 2"];

    /// <summary>
    /// Rows carry only the name and a flag, since a Setup holds a delegate. The 11 entries of
    /// Setups give 22 rows, and a new entry there is covered under both orders without a change
    /// here.
    /// </summary>
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Setups.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }

        return data;
    }

    // What the user does to reach the popup, the stack then, after one Escape and after a second one.
    private static readonly Dictionary<string, Setup> Setups = new()
    {
        ["delete confirmation"] = new(
            run =>
            {
                run.Run(OpenBookOne);
                run.Run("tap Book_1/LoadButton");
                // A download has no fixed length, so this waits on a condition. Both halves
                // matter: the next tap needs a loaded chapter and the chapters panel back on top.
                run.RunUntil(() => AppRun.ChapterModel(1, 2).IsLoaded && AppRun.TopMode == "Chapters", "chapter 2 is downloaded and the frog has gone");
                run.Run("wait 0.5", "tap Book_1/CleanButton", "wait 1");
            },
            "Menu Books Chapters DeleteConfirmation",
            "Menu Books Chapters",
            "Menu Books"),
        ["exit"] = new(run => run.Run("key Escape", "wait 1"), "Menu ExipPopup", "Menu", "Menu ExipPopup"),
        ["options"] = new(run => run.Run("tap OptionsButton", "wait 1"), "Menu Options", "Menu", "Menu ExipPopup"),
        ["credits"] = new(run => run.Run("tap CreditsButton", "wait 1"), "Menu Credits", "Menu", "Menu ExipPopup"),
        ["copyright"] = new(run => run.Run("tap CopyrightButton", "wait 1"), "Menu Copyright", "Menu", "Menu ExipPopup"),
        ["info on the main menu"] = new(run => run.Run("tap InfoButton", "wait 1"), "Menu Info", "Menu", "Menu ExipPopup"),
        ["info over the chapters"] = new(
            run =>
            {
                run.Run(OpenBookOne);
                run.Run("tap Hud/InfoButton", "wait 1");
            },
            "Menu Books Chapters Info",
            "Menu Books Chapters",
            "Menu Books"),
        ["no connection over the chapters"] = new(
            run =>
            {
                run.Run(OpenBookOne);
                run.Run("tap Book_1/LoadButton", "wait 1");
            },
            "Menu Books Chapters NoConnection",
            "Menu Books Chapters",
            "Menu Books",
            Offline: true),
        ["no connection over the options"] = new(
            run => run.Run("tap OptionsButton", "wait 1", "tap Language_Russian", "wait 1"),
            "Menu Options NoConnection",
            "Menu Options",
            "Menu",
            Offline: true),
        // The last step not yet seen: closing it leaves no queued step to open a new tutorial popup.
        ["chapters tutorial"] = new(run => run.Run(OpenBookOne), "Menu Books Chapters ChaptersTutorial", "Menu Books Chapters", "Menu Books", TutorialStepsSeen: ["Load", "Delete"]),
        ["generic popup over the carousel"] = new(
            run =>
            {
                run.Run("tap LibraryButton", "wait 1.5");
                // Opened directly through the UI manager, not by a tap. This popup adds no mode to
                // the stack, which is why Before and AfterOne are both "Menu Books".
                Game.UiManager!.Open(PopupId.Ok, "A message over the carousel.", PopupId.NoPopUp);
                run.RunUntil(() => Game.UiManager.CurrentPopup == PopupId.Ok && Game.UiManager.QueuedCount == 0, "the popup has shown");
                run.Run("wait 0.5");
            },
            "Menu Books",
            "Menu Books",
            "Menu"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_Escape_closes_the_popup_alone_and_a_second_acts_on_the_screen_beneath(string popup, bool menuRootLast)
    {
        var setup = Setups[popup];
        // Naming the steps already seen switches tutorialSeen to false; a null list means the
        // whole tutorial counts as seen, so it opens no popup over the other cases.
        using var run = new AppRun(offline: setup.Offline, tutorialSeen: setup.TutorialStepsSeen is null, tutorialStepsSeen: setup.TutorialStepsSeen, menuRootLast: menuRootLast);
        run.Run("wait 0.5");
        setup.Reach(run);
        // The two snapshots bracket the first Escape, so counted from the end they are ^2 (before)
        // and ^1 (after), whatever Reach recorded earlier.
        run.Run("state", "key Escape", "wait 1.5", "state");
        var s = run.States;
        Assert.Equal(setup.Before, string.Join(' ', AppRun.Modes(s[^2])));
        Assert.Equal(setup.AfterOne, string.Join(' ', AppRun.Modes(s[^1])));
        // In these two cases the stack is not proof enough: it reads the same after a confirmed
        // deletion, and the generic popup never appears in it.
        switch (popup)
        {
            case "delete confirmation":
                // Declined: the chapter stays on the device.
                Assert.True(AppRun.Chapter(s[^1], 1, 2).GetProperty("IsLoaded").GetBoolean());
                break;
            case "generic popup over the carousel":
                Assert.Null(Game.UiManager!.CurrentPopup);
                break;
        }

        // The second press must reach the screen beneath. From "Menu Books Chapters" it leaves
        // "Menu Books", while on the bare menu it opens ExipPopup.
        run.Run("key Escape", "wait 1.5", "state");
        Assert.Equal(setup.AfterTwo, string.Join(' ', AppRun.Modes(run.States[^1])));
    }

    /// <summary>
    /// The three stacks are mode names from bottom to top, joined by single spaces exactly as the
    /// test joins them.
    /// </summary>
    private sealed record Setup(Action<AppRun> Reach, string Before, string AfterOne, string AfterTwo, bool Offline = false, string[]? TutorialStepsSeen = null);
}
