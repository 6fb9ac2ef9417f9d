/*
 * Checks fades and colour tweens on UI components by stepping an engine fixture through frames,
 * then reading back the colour or alpha and the tween's completed or killed state.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class UiFadeTests
{
    [Fact]
    public void Fades_change_only_alpha_and_land_on_the_end()
    {
        using var f = new EngineFixture();
        var obj = new SceneObject("Splash", rect: true);
        var image = obj.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.4f, 0.6f, 0f));
        var group = obj.AddComponent<CanvasGroup>();

        image.DoFade(1f, 0.03f);
        var groupFade = group.DoFade(0f, 0.2f).SetDelay(0.1f);
        f.Frames(2);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.Color);
        Assert.Equal(1f, group.Alpha);

        // With the two frames above, 18 frames must cover 0.1 s of delay plus 0.2 s of fade.
        f.Frames(16);
        Assert.True(groupFade.IsComplete);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_colour_tween_replaces_a_running_fade_of_the_same_graphic()
    {
        using var f = new EngineFixture();
        var text = new SceneObject("Label", rect: true).AddComponent<Text>();
        var fade = text.DoFade(0f, 1f);
        var tint = text.DoColor(Color.Black, 0.5f);

        // Long enough for the 0.5 s tint but not the 1 s fade, which would leave a partial alpha
        // if it still ran.
        f.Frames(30);

        Assert.True(fade.IsKilled);
        Assert.True(tint.IsComplete);
        Assert.Equal(Color.Black, text.Color);
    }
}
