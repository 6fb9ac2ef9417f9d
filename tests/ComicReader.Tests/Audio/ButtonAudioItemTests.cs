/*
 * Drives a button with a simulated mouse and checks which sound starts and in which frame. Each
 * theory row builds a stretched button on a canvas, holds the left mouse button at the screen
 * centre for a frame, then releases it for another, counting the manager's active sound sources
 * after each.
 */
using System.Numerics;
using ComicReader.Core;
using ComicReader.Scenes;
using Engine.Core;

namespace ComicReader.Tests.Audio;

public sealed class ButtonAudioItemTests : IDisposable
{
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The last row gives no clips and expects ClickSound, so an empty list still makes a sound;
    /// the bool is true when the sound must already play on the press.
    /// </summary>
    public static TheoryData<ButtonAudioItem.Mode, AudioId[], AudioId, bool> Cases => new()
    {
        { ButtonAudioItem.Mode.OnUp, [AudioId.CatSound], AudioId.CatSound, false },
        { ButtonAudioItem.Mode.OnDown, [AudioId.CatSound], AudioId.CatSound, true },
        { ButtonAudioItem.Mode.OnClick, [AudioId.CatSound], AudioId.CatSound, false },
        { ButtonAudioItem.Mode.OnUp, [], AudioId.ClickSound, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_press_and_release_plays_once_on_the_event_of_the_mode(ButtonAudioItem.Mode mode, AudioId[] ids, AudioId expected, bool onPress)
    {
        var canvas = UiLayout.CreateCanvas("Canvas");
        var button = UiLayout.Stretched(canvas, "Button");
        UiImages.AddImage(button, null, raycast: true);
        button.AddComponent<ButtonAudioItem>(b =>
        {
            b.mode = mode;
            b.clip = ids;
        });
        f.Frames(1);
        var raw = f.Engine.Runtime.RawInput;
        var sounds = f.Manager.ActiveSoundSources;

        raw.PointerPosition = f.Engine.Host.ScreenSize / 2f;
        raw.PointerInside = true;
        raw.LeftButtonHeld = true;
        f.Frames(1);
        Assert.Equal(onPress ? 1 : 0, sounds.Count);

        raw.LeftButtonHeld = false;
        f.Frames(1);
        Assert.Single(sounds);
        Assert.Same(f.Manager.GetCollection(expected)!.Clips[0], sounds[0].Clip);
    }
}
