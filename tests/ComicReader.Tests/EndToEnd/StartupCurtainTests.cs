using ComicReader.Ambience;
using ComicReader.Scenes;

namespace ComicReader.Tests.EndToEnd;

/// <summary>The menu appears whole: until its pictures are on the device the loading screen's picture stays in front.</summary>
public sealed class StartupCurtainTests
{
    // A window as large as the art: the layers are kept whole, so they go up one a frame.
    [Fact]
    public void No_frame_shows_the_menu_before_its_background_is_on_the_device_and_then_it_fades_in()
    {
        using var run = new AppRun();
        run.Host.Resize(new System.Numerics.Vector2(1440, 2160), run.Runtime.RawInput);
        var sawCovered = false;
        StartupCurtain? curtain = null;
        for (var frame = 0; frame < 600; frame++)
        {
            run.Runtime.RunFrame();
            curtain ??= run.Runtime.FindObjectsOfType<StartupCurtain>().FirstOrDefault();
            var keeper = run.Runtime.FindObjectsOfType<BackgroundPictureKeeper>().FirstOrDefault();
            if (keeper is null || curtain is null)
            {
                continue;
            }

            // From the frame the fade starts, the menu shows through.
            if (!curtain.IsFading)
            {
                sawCovered = true;
                continue;
            }

            Assert.True(keeper.CurrentPicturesReady, $"frame {frame} showed the menu through the curtain before its background was on the device");
            if (!curtain.Object.ActiveInHierarchy)
            {
                break;
            }
        }

        Assert.True(sawCovered, "the menu was never covered while it arrived");
        Assert.NotNull(curtain);
        Assert.False(curtain!.Object.ActiveInHierarchy, "the curtain never went away");
    }
}
