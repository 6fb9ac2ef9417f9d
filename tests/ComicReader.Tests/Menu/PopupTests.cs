using ComicReader.Menu;

namespace ComicReader.Tests.Menu;

public sealed class PopupTests
{
    [Fact]
    public void Credits_open_and_close_under_the_lock_and_closing_pops_exactly_one_mode()
    {
        using var f = new MenuFixture();
        var credits = f.Popup<PopupController>("CreditsPopup");

        f.Root.OpenCredits();
        Assert.True(f.Root.IsBackLocked);
        Assert.False(credits.IsOpen);
        f.Settle();
        Assert.True(credits.IsOpen);

        f.Escape();
        Assert.True(f.Root.IsBackLocked);
        f.Settle();
        Assert.False(credits.Object.ActiveSelf);
        Assert.Equal([Mode.Menu], f.Modes);
        Assert.True(f.MainMenu.ActiveSelf);
    }
}
