using ComicReader.Menu;
using ComicReader.Reader;
using ComicReader.Tests.Reader;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace ComicReader.Tests.Menu;

/// <summary>
/// Screens and pages come in with a short fade instead of a cut, and the fades never hold input back:
/// the screen or page underneath is already the new one, and a second press acts at once.
/// </summary>
public sealed class ScreenTransitionTests
{
    [Fact]
    public void Menu_library_and_reader_fade_in_over_about_200_ms_and_take_input_from_their_first_frame()
    {
        using var f = new MenuFixture();
        Assert.Equal(1f, Group(f.MainMenu).Alpha);

        f.Root.OpenBooksScroll();
        f.Frames(1);
        var library = Group(f.Carousel.Object);
        Assert.InRange(library.Alpha, 0.01f, 0.5f);
        Assert.True(f.Carousel.Object.GetComponent<ScreenFade>()!.IsFading);
        Assert.Equal(0, f.Runtime.NextFrameWait);
        Assert.False(f.Root.IsBackLocked);

        // Mid-fade the back key already goes back, and the menu fades in in its turn.
        f.Frames(3);
        Assert.True(library.Alpha < 1f);
        f.Root.Back();
        f.Frames(1);
        Assert.True(f.MainMenu.ActiveSelf);
        Assert.False(f.Carousel.Object.ActiveSelf);
        Assert.Equal(1f, library.Alpha);
        Assert.True(Group(f.MainMenu).Alpha < 0.5f);

        // 200 ms at 60 frames a second.
        f.Frames(12);
        Assert.Equal(1f, Group(f.MainMenu).Alpha);
        Assert.False(f.MainMenu.GetComponent<ScreenFade>()!.IsFading);

        f.Root.OpenPagesScroll();
        f.Frames(1);
        Assert.True(Group(f.Reader.Object).Alpha < 0.5f);
        f.Frames(12);
        Assert.Equal(1f, Group(f.Reader.Object).Alpha);
    }

    [Fact]
    public void The_main_menu_steps_back_behind_the_info_card_and_comes_back_when_it_closes_but_the_library_stays()
    {
        using var f = new MenuFixture();
        var menu = Group(f.MainMenu);
        f.Root.OpenInfo();
        f.Settle();
        f.Frames(15);
        Assert.True(f.MainMenu.ActiveSelf, "the Info card opens over the screen, which stays");
        Assert.Equal(0f, menu.Alpha);

        f.Popup<PopupController>("InfoPopup").ClosePopup();
        f.Settle();
        f.Frames(15);
        Assert.Equal(Mode.Menu, f.Root.Mode);
        Assert.Equal(1f, menu.Alpha);

        // Over the library the card keeps the book it is about in sight.
        f.Root.OpenBooksScroll();
        f.Frames(15);
        f.Root.OpenInfo();
        f.Settle();
        f.Frames(15);
        Assert.Equal(1f, Group(f.Carousel.Object).Alpha);
    }

    [Fact]
    public void A_page_turn_fades_the_new_page_up_and_a_second_press_during_it_turns_on_at_once()
    {
        using var f = new ReaderFixture(6);
        var fade = f.Reader.Object.AddComponent<PageTurnFade>();
        f.Open(1);
        f.Frames(2);

        // The first page of a chapter is not faded.
        Assert.Equal(1f, Alpha(f.Reader.Pages[0]));

        f.PressKey(Key.Right);
        Assert.Equal(1, f.Reader.CurrentPageId);
        Assert.InRange(Alpha(f.Reader.Pages[1]), PageTurnFade.StartAlpha, 0.6f);
        Assert.True(fade.IsFading);

        // A press mid-fade is not held: the next page is on at once and starts its own fade; the one left is whole again.
        f.PressKey(Key.Right);
        Assert.Equal(2, f.Reader.CurrentPageId);
        Assert.False(f.Reader.Pages[1].ActiveSelf);
        Assert.Equal(1f, Alpha(f.Reader.Pages[1]));
        Assert.True(Alpha(f.Reader.Pages[2]) < 0.6f);

        // About 150 ms later it is whole and nothing is moving.
        f.Frames(10);
        Assert.Equal(1f, Alpha(f.Reader.Pages[2]));
        Assert.False(fade.IsFading);

        // With the fade off, pages cut as before.
        fade.duration = 0f;
        f.PressKey(Key.Left);
        Assert.Equal(1f, Alpha(f.Reader.Pages[1]));
    }

    private static CanvasGroup Group(SceneObject o) => o.GetComponent<CanvasGroup>()!;

    private static float Alpha(SceneObject page) => page.GetComponent<CanvasGroup>()?.Alpha ?? 1f;
}
