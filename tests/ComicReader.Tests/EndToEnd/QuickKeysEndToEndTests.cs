using ComicReader.Core;
using ComicReader.Library;
using ComicReader.Menu;
using Engine.Core;

namespace ComicReader.Tests.EndToEnd;

/// <summary>
/// Keys pressed in consecutive frames, as a user pressing quickly does, while a popup or a panel is still
/// opening or closing: afterwards the mode stack and what is on screen agree, and the next key still acts.
/// </summary>
public sealed class QuickKeysEndToEndTests
{
    private static readonly string[] OpenBookOne = ["tap LibraryButton", "wait 1.5", "tap Book_1/CoverImage", "wait 1"];

    private static readonly Dictionary<string, Setup> Setups = new()
    {
        // A fresh tutorial: its first step shows over the panel, two more are waiting.
        ["tutorial"] = new(run => run.Run(OpenBookOne), Offline: false, TutorialFresh: true),
        ["chapters"] = new(run => run.Run([.. OpenBookOne, "wait 1"])),
        ["exit question"] = new(run => run.Run("key Escape", "wait 1")),
        ["options"] = new(run => run.Run("tap OptionsButton", "wait 1")),
        ["credits"] = new(run => run.Run("tap CreditsButton", "wait 1")),
        ["copyright"] = new(run => run.Run("tap CopyrightButton", "wait 1")),
        ["info"] = new(run => run.Run("tap InfoButton", "wait 1")),
        ["info over the chapters"] = new(run => run.Run([.. OpenBookOne, "wait 1", "tap Hud/InfoButton", "wait 1"])),
        ["no connection"] = new(run => run.Run([.. OpenBookOne, "wait 1", "tap Book_1/LoadButton", "wait 1"]), Offline: true),
        ["no connection over the options"] = new(
            run =>
            {
                run.Run("tap OptionsButton", "wait 1", "tap Language_Russian", "wait 1");
                Assert.Equal("Menu Options NoConnection", string.Join(' ', Game.MenuRoot!.Modes));
            },
            Offline: true),

        // The message card takes no keys: the keys go to the screen beneath it, as without it.
        ["download failure message over the chapters"] = new(run =>
        {
            run.Run([.. OpenBookOne, "wait 1"]);
            run.StopContentServer();
            run.Run("tap Book_1/LoadButton");
            run.RunUntil(() => AppRun.Toast!.IsShowing && AppRun.TopMode == "Chapters", "the failure's message shows over the panel");
        }),
        ["release notice over the chapters"] = new(run =>
        {
            run.Run([.. OpenBookOne, "wait 1"]);
            run.Clock.LocalNow = run.Platform.Notifications.Pending[0].FireAt.AddSeconds(-1);
            run.RunUntil(() => AppRun.Toast!.IsShowing, "the release notice shows");
        }),
        ["reader"] = new(run => run.Run([.. OpenBookOne, "wait 1", "tap Book_1/A Light in the Reeds", "wait 1.5"])),
        ["delete confirmation"] = new(run =>
        {
            run.Run([.. OpenBookOne, "wait 1", "tap Book_1/LoadButton"]);
            run.RunUntil(() => AppRun.ChapterModel(1, 2).IsLoaded && AppRun.TopMode == "Chapters", "chapter 2 is downloaded and the frog has gone");
            run.Run("wait 0.5", "tap Book_1/CleanButton", "wait 1");
        }),
    };

    public static TheoryData<string, string, bool> Cases()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var keys in new[] { "Escape Escape", "Escape Escape Escape", "Escape Enter", "Enter Escape" })
        {
            // Enter on the exit question is its answer: the app ends.
            foreach (var setup in Setups.Keys.Where(s => !(s == "exit question" && keys.StartsWith("Enter", StringComparison.Ordinal))))
            {
                data.Add(setup, keys, false);
            }

            // The order in which the menu root and the popups serve the same frame's key.
            data.Add("tutorial", keys, true);
            data.Add("options", keys, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keys_in_consecutive_frames_leave_the_screen_as_the_modes_say_and_the_next_key_acts(string setupName, string keys, bool menuRootLast)
    {
        var setup = Setups[setupName];
        using var run = new AppRun(offline: setup.Offline, tutorialSeen: !setup.TutorialFresh, menuRootLast: menuRootLast);
        run.Run("wait 0.5");
        setup.Reach(run);
        run.Run([.. keys.Split(' ').Select(k => "key " + k), "wait 2"]);
        AssertScreenAgreesWithModes($"after {keys}");

        // However the keys left it, the user can still step back, and the screen follows.
        // (A closed tutorial step is followed by the next one, so there the stack may read as before.)
        var before = (Modes: string.Join(' ', Game.MenuRoot!.Modes), Step: Game.MenuRoot.TutorialController?.CurrentStep);
        run.Run("key Escape", "wait 2");
        var after = (Modes: string.Join(' ', Game.MenuRoot!.Modes), Step: Game.MenuRoot.TutorialController?.CurrentStep);
        AssertScreenAgreesWithModes($"after {keys} and one more Escape");
        Assert.True(before != after, $"Escape changed nothing: {before.Modes} before and after");
    }

    /// <summary>The mode in front is the one the user sees, and every popup on screen has its mode on the stack.</summary>
    private static void AssertScreenAgreesWithModes(string when)
    {
        var root = Game.MenuRoot!;
        var modes = root.Modes;
        var said = $"{when}: {string.Join(' ', modes)}";
        Assert.False(root.IsBackLocked, $"{said}, the back lock is still held");
        var carousel = root.BooksScroll!.Object;
        var books = carousel.GetComponentsInChildren<BookBtn>(includeInactive: true);
        var openBooks = books.Where(b => b.IsChapterPanelOpened).ToArray();
        var popups = Runtime.Current.FindObjectsOfType<PopupController>().ToArray();
        foreach (var popup in popups)
        {
            Assert.True(modes.Contains(popup.PopupMode), $"{said}, yet the {popup.PopupMode} popup is on screen");
        }

        var chaptersBelow = modes.Contains(Mode.Chapters);
        Assert.True(chaptersBelow ? openBooks.Length == 1 : openBooks.Length == 0, $"{said}, and {openBooks.Length} chapters panels are open");
        foreach (var book in openBooks)
        {
            Assert.True(book.chaptersScroll!.Object.ActiveSelf, $"{said}, yet the open panel is hidden");
        }

        switch (root.Mode)
        {
            case Mode.Menu:
                Assert.True(root.menuFeatures!.ActiveInHierarchy, $"{said}, yet the main menu is hidden");
                Assert.False(carousel.ActiveSelf, $"{said}, yet the carousel shows");
                break;
            case Mode.Books:
            case Mode.Chapters:
                Assert.True(carousel.ActiveInHierarchy, $"{said}, yet the carousel is hidden");
                Assert.False(root.PageController!.Object.ActiveSelf, $"{said}, yet the reader shows");
                break;
            case Mode.Pages:
                Assert.True(root.PageController!.Object.ActiveInHierarchy, $"{said}, yet the reader is hidden");
                break;
            default:
                Assert.True(popups.Any(p => p.PopupMode == root.Mode && p.IsOpen), $"{said}, yet no {root.Mode} popup is open");
                break;
        }
    }

    private sealed record Setup(Action<AppRun> Reach, bool Offline = false, bool TutorialFresh = false);
}
