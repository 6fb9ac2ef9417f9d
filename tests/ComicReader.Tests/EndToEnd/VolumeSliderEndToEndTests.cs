/*
 * Opens the Options popup and drags one volume slider from full to a quarter by writing raw
 * pointer input frame by frame. During the drag only the audio group's volume may change; the
 * stored setting follows on release. Each case also checks that the other group stays at full
 * volume.
 */
using System.Numerics;
using ComicReader.Core;
using Engine.Audio;
using Engine.Automation;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace ComicReader.Tests.EndToEnd;

/// <summary>The Options popup's volume sliders, dragged with the pointer through the whole app.</summary>
public sealed class VolumeSliderEndToEndTests
{
    [Theory]
    [InlineData("MusicVolume", AudioGroup.Music)]
    [InlineData("EffectsVolume", AudioGroup.Effects)]
    public void Dragging_a_slider_moves_its_bus_at_once_and_stores_the_setting_when_released(string row, AudioGroup group)
    {
        using var run = new AppRun();
        run.Run("waitfor OptionsButton 60", "wait 2", "tap OptionsButton", "wait 1.5");
        run.RunUntil(() => AppRun.TopMode == "Options", "the Options popup is open");
        var slider = AutomationTargets.Find(run.Runtime, row + "/Slider")?.GetComponent<ComicReader.Menu.VolumeSlider>();
        Assert.NotNull(slider);
        var track = slider.track!;
        // Maps a fraction of the track to a screen point at half its height: 0 is the left edge, 1
        // the right edge.
        Vector2 At(float fraction)
        {
            var m = UiSystem.LocalToScreen(track)!.Value;
            var r = track.Rect;
            return Vector2.Transform(new Vector2(r.X + (r.Width * fraction), r.Y + (r.Height / 2)), m);
        }

        var from = At(1f);
        var to = At(0.25f);
        var audio = AudioSystem.Of(run.Runtime);
        var other = group == AudioGroup.Music ? AudioGroup.Effects : AudioGroup.Music;
        float Stored() => group == AudioGroup.Music ? Game.Settings!.MusicVolume : Game.Settings!.EffectsVolume;

        var raw = run.Runtime.RawInput;
        raw.PointerPosition = from;
        raw.LeftButtonHeld = true;
        // The press gets frames of its own at the starting point, before the pointer moves.
        run.Runtime.RunFrames(2);
        for (var i = 1; i <= 10; i++)
        {
            // Ten even steps: at i = 5 the pointer is at fraction 0.625, at i = 10 at 0.25.
            raw.PointerPosition = Vector2.Lerp(from, to, i / 10f);
            run.Runtime.RunFrames(1);
        }

        // Mid-drag the bus follows the pointer; the setting waits for the release.
        Assert.Equal(0.25f, audio.GetGroupVolume(group), 2);
        Assert.Equal(1f, Stored());
        raw.LeftButtonHeld = false;
        run.Runtime.RunFrames(2);

        Assert.Equal(0.25f, Stored(), 2);
        Assert.Equal(1f, audio.GetGroupVolume(other));
        var key = "Settings:" + row;
        // The fallback of -1 lies outside the volume range, so a missing key cannot pass as a
        // stored value.
        Assert.Equal(0.25f, run.Platform.Preferences.GetFloat(key, -1f), 2);
        Assert.Equal("25%", slider.valueText!.Content);
    }
}
