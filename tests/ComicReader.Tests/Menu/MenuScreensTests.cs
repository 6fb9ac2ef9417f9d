/*
 * Calls MenuRoot's Open methods by name through reflection, so that one test body can serve a
 * table of operations. Screen operations are judged by the active flags of the three screens and
 * by the mode stack. Social operations are judged by the program start that the platform's
 * LinkStarter recorded, and must leave the stack and the main menu as they were.
 */
using ComicReader.Menu;

namespace ComicReader.Tests.Menu;

/// <summary>The menu root's button operations: which screens each one shows and which mode it pushes, and the social links.</summary>
public sealed class MenuScreensTests
{
    /// <summary>
    /// The columns are the method's name, whether the main menu, carousel and reader are active
    /// afterwards, and the mode pushed.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, Mode> Operations => new()
    {
        // Each starts from the carousel, so a screen left as it was shows as "books on".
        { nameof(MenuRoot.OpenMainMenu), true, false, false, Mode.Menu },
        { nameof(MenuRoot.OpenBooksScroll), false, true, false, Mode.Books },
        { nameof(MenuRoot.OpenPagesScroll), false, false, true, Mode.Pages },
        { nameof(MenuRoot.OpenOptions), false, false, false, Mode.Options },
        { nameof(MenuRoot.OpenCredits), false, false, false, Mode.Credits },
        { nameof(MenuRoot.OpenCopyright), false, false, false, Mode.Copyright },
        { nameof(MenuRoot.OpenInfo), false, true, false, Mode.Info },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sets_the_three_screens_and_pushes_its_own_mode(string operation, bool menu, bool books, bool pages, Mode mode)
    {
        using var f = new MenuFixture();
        f.Root.OpenBooksScroll();
        f.Settle();

        typeof(MenuRoot).GetMethod(operation)!.Invoke(f.Root, null);

        Assert.Equal((menu, books, pages), (f.MainMenu.ActiveSelf, f.Carousel.Object.ActiveSelf, f.Reader.Object.ActiveSelf));
        // Each operation adds to the stack and does not unwind it: OpenMainMenu from the carousel
        // gives Menu, Books, Menu.
        Assert.Equal([Mode.Menu, Mode.Books, mode], f.Modes);
    }

    [Theory]
    [InlineData(nameof(MenuRoot.OpenInstagram), MenuRoot.InstagramKey)]
    [InlineData(nameof(MenuRoot.OpenFacebook), MenuRoot.FacebookKey)]
    [InlineData(nameof(MenuRoot.OpenYoutube), MenuRoot.YoutubeKey)]
    public void Each_social_button_opens_its_own_page_in_the_browser_and_changes_no_screen(string operation, string key)
    {
        using var f = new MenuFixture();
        // The address is made from the key, so each operation expects a different one.
        var own = "https://example.org/" + key.Replace(':', '-');
        foreach (var other in new[] { MenuRoot.InstagramKey, MenuRoot.FacebookKey, MenuRoot.YoutubeKey })
        {
            // The other two keys get another address, so an operation that reads the wrong key
            // fails.
            f.Platform.Platform.Preferences.SetString(other, other == key ? own : "https://example.org/not-this-one");
        }

        typeof(MenuRoot).GetMethod(operation)!.Invoke(f.Root, null);

        var (program, args) = Assert.Single(f.Platform.LinkStarter.Started);
        // The link is handed to the system's own opener, whose name depends on the platform the
        // test runs on.
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", program);
        Assert.Equal([own], args);
        Assert.Equal([Mode.Menu], f.Modes);
        Assert.True(f.MainMenu.ActiveSelf);
    }
}
