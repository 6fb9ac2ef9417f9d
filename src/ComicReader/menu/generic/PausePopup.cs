/*
 * Loads the language, music and sound settings into its own state when opened, then writes each
 * change straight back to Game.Settings, so closing has nothing left to save. Activate has to run
 * first, or the toggles and the selected language do not reflect the settings. Resume closes
 * through GenericPopup.CloseSelf, while exit and restart only ask Game.StateManager for a state.
 */
using ComicReader.Core;
using ComicReader.UI;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// The game menu: resume, exit to the menu, restart the action, the music and sound switches, the
/// language choice and the app's version.
/// </summary>
public class PausePopup : GenericPopup
{
#pragma warning disable IDE1006 // the framework's own lower-case names
    public MyToggleController? musicToggle;

    public MyToggleController? soundToggle;

    public Button? ExitBtn;

    public Text? VersionText;

    public SceneObject? languagesContainer;

    public LanguageKind selectedLanguage;

    [NonConfigured]
    public PausePopupData? data;
#pragma warning restore IDE1006

    /// <summary>"1.2.3": the version the app was built with.</summary>
    public static string ApplicationVersion => typeof(PausePopup).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public override void Activate(object? data)
    {
        if (VersionText is not null)
        {
            VersionText.Content = "v. " + ApplicationVersion;
        }

        if (data is PausePopupData pause)
        {
            this.data = pause;
        }

        var settings = Game.Settings;
        // Without settings the version text and the data are already in place, while the selected
        // language and both toggles keep what they had.
        if (settings is null)
        {
            return;
        }

        // A stored value that LanguageKind does not define matches nothing, so FirstOrDefault
        // falls back to the enum's zero value.
        selectedLanguage = Enum.GetValues<LanguageKind>().FirstOrDefault(k => k == settings.Language);
        musicToggle?.SetState(settings.MusicEnabled, true);
        soundToggle?.SetState(settings.SoundEnabled, true);
    }

    public void OnItemClicked(LanguageKind kind)
    {
        // The field follows the click even when there are no settings to store it in.
        selectedLanguage = kind;
        if (Game.Settings is { } settings)
        {
            settings.Language = kind;
        }
    }

    public void OnSoundChanged(bool enabled)
    {
        if (Game.Settings is { } settings)
        {
            settings.SoundEnabled = enabled;
        }
    }

    public void OnMusicChanged(bool enabled)
    {
        if (Game.Settings is { } settings)
        {
            settings.MusicEnabled = enabled;
        }
    }

    public void OnResumeClick() => CloseSelf();

    public void OnExitClick() => Game.StateManager?.SetState(GameState.Menu, withAnim: true, restartState: false);

    /// <summary>
    /// Passes restartState as true, unlike exit; neither calls CloseSelf, so OnClose and the
    /// CallBack popup are not triggered from here.
    /// </summary>
    public void OnRestartClick() => Game.StateManager?.SetState(GameState.Action, withAnim: true, restartState: true);

    /// <summary>What the game menu is opened with.</summary>
    public sealed class PausePopupData
    {
#pragma warning disable IDE1006 // the framework's own lower-case names
        public bool isOpenedFromActionPhase;
#pragma warning restore IDE1006
    }
}
