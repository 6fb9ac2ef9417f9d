using ComicReader.Core;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// The HUD's sound button: switches the sound setting and shows it (icon, half alpha when off), and
/// keeps the engine's global audio pause in step with it.
/// </summary>
public class SoundController : Behaviour
{
    public Image? soundIconImage;
    public Image? soundBackImage;
    public Sprite? soundOnIcon;
    public Sprite? soundOffIcon;

    protected override void Awake() => Game.Events?.SoundEnabled.Listen(OnSoundEnabled);

    // A button hidden by the HUD misses the signal; it catches up here.
    protected override void OnEnable() => Refresh();

    /// <summary>The button's action.</summary>
    public void SoundTurn()
    {
        if (Game.Settings is { } settings)
        {
            settings.SoundEnabled = !settings.SoundEnabled;
        }
    }

    private void OnSoundEnabled(bool value) => Refresh();

    private void Refresh()
    {
        var on = Game.Settings?.SoundEnabled ?? true;
        AudioSystem.Of(Runtime.Current).Paused = !on;
        if (soundIconImage is not null)
        {
            soundIconImage.Sprite = on ? soundOnIcon : soundOffIcon;
            soundIconImage.Color = soundIconImage.Color.WithAlpha(on ? 1f : 0.5f);
        }

        if (soundBackImage is not null)
        {
            soundBackImage.Color = soundBackImage.Color.WithAlpha(on ? 1f : 0.5f);
        }
    }
}
