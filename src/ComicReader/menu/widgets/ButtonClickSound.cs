using ComicReader.Core;
using Engine.Core;

namespace ComicReader.Menu;

/// <summary>The click of a menu button, bound to its press before the button's action.</summary>
public sealed class ButtonClickSound : Behaviour
{
    public AudioId sound = AudioId.ClickSound;

    public void Play() => Game.AudioManager?.PlaySound(sound, 1);
}
