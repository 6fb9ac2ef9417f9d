using ComicReader.Menu;
using ComicReader.Scenes;
using Engine.Core;

namespace ComicReader.Tests.Menu;

/// <summary>The loading overlay and the popups' clips: what stays on screen and who holds the back lock when.</summary>
public sealed class OverlayLockTests
{
    [Fact]
    public void A_hidden_loading_overlay_switches_itself_off_after_its_clip_so_it_swallows_no_tap()
    {
        using var f = new MenuFixture();
        var overlay = SceneObject.Instantiate(MenuPopupsBuilder.LockBackTemplate(f.Context.Theme), f.Hud.Object);
        overlay.Show();
        f.Frames(30);
        Assert.True(overlay.Object.ActiveInHierarchy);

        overlay.Hide();
        Assert.True(overlay.Object.ActiveSelf, "the hide clip plays first");
        Assert.True(f.Until(() => !overlay.Object.ActiveSelf, 120), "the overlay stayed on after its hide clip");
    }

    [Fact]
    public void A_closing_popup_pops_its_mode_while_its_clip_still_holds_the_back_lock()
    {
        using var f = new MenuFixture();
        f.Root.OpenCredits();
        f.Settle();
        var heard = new List<(Mode Mode, bool Locked)>();
        f.Root.ModeChanged += m => heard.Add((m, f.Root.IsBackLocked));

        f.Popup<PopupController>("CreditsPopup").ClosePopup();
        f.Settle();

        // Whatever the pop sets off (the main menu's own handlers) still sees the lock, so no back step slips in.
        Assert.Equal([(Mode.Menu, true)], heard);
        Assert.False(f.Root.IsBackLocked);
    }
}
