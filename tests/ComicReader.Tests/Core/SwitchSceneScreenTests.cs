/*
 * Takes one SwitchSceneScreen through FadeIn and then FadeOut in 0.01 s frames, reading the splash
 * image's alpha between the two and waiting for each callback.
 */
using ComicReader.Core;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Tests.Core;

/// <summary>The fade of an animated state switch: opaque fast before the old scene goes, clear slowly after a pause.</summary>
public sealed class SwitchSceneScreenTests
{
    [Fact]
    public void The_screen_is_opaque_after_0_03_s_and_clears_over_0_2_s_after_a_0_1_s_pause_then_switches_off()
    {
        using var engine = new EngineFixture();
        engine.Host.FrameStep = 0.01;
        var image = new SceneObject("Splash", rect: true).AddComponent<Image>(i => i.Color = Color.Black);
        var screen = new SceneObject("SwitchSceneScreen", rect: true).AddComponent<SwitchSceneScreen>(s => s.splashImage = image);
        image.Object.SetParent(screen.Object);
        // The image was given black, yet its alpha reads 0 as soon as the screen is added, before
        // a fade is asked for.
        Assert.Equal(0f, image.Color.A);

        var opaque = false;
        screen.FadeIn(() => opaque = true);
        engine.Frames(1);
        Assert.False(opaque);
        Assert.True(engine.Until(() => opaque, 5), "not opaque within 0.05 s");
        Assert.Equal(1f, image.Color.A);
        Assert.Equal(0f, image.Color.R);

        var cleared = false;
        screen.FadeOut(() => cleared = true);
        // Nine frames are 0.09 s, still inside the 0.1 s pause. Eleven more make 0.2 s, about
        // halfway through the 0.2 s fade, hence the wide range.
        engine.Frames(9);
        Assert.Equal(1f, image.Color.A);
        engine.Frames(11);
        Assert.InRange(image.Color.A, 0.05f, 0.95f);
        Assert.True(screen.Object.ActiveSelf);
        Assert.True(engine.Until(() => cleared, 15), "not clear within 0.35 s");
        Assert.Equal(0f, image.Color.A);
        Assert.False(screen.Object.ActiveSelf);
    }
}
