using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Core;

/// <summary>
/// What the framework's action and teaser roots share: their canvas, the first-frame step with the
/// first-launch check, and the game-over and pause popups.
/// </summary>
public abstract class PlayRoot : RootBase
{
    public SceneObject? canvas;
    public int TutorialStep;
    private bool firstFrameDone;

    public SceneObject? Canvas => canvas;

    public float GetScaleFactor => canvas?.GetComponent<Engine.UI.Canvas>()?.ScaleFactor ?? 1f;

    protected override void Update()
    {
        if (firstFrameDone)
        {
            return;
        }

        firstFrameDone = true;
        OnFirstFrame();
        if (Game.Settings?.IsFirstLaunch == true)
        {
            Log.Info("First Launch detected (action phase).");
            EndTheFirstLaunch();
        }
    }

    /// <summary>The root's own first-frame step, before the first-launch check.</summary>
    protected abstract void OnFirstFrame();

    public void EndTheFirstLaunch()
    {
        if (Game.Settings is { } s)
        {
            s.IsFirstLaunch = false;
            s.SaveSettings();
        }
    }

    public void GameOver()
    {
        Game.AudioManager?.PlaySound(AudioId.ArcadeJingle, 1f);
        Game.UiManager?.Open(Menu.PopupId.GameOver, null, Menu.PopupId.NoPopUp);
    }

    public void OpenMenu() => Game.UiManager?.Open(Menu.PopupId.GameMenu, null, Menu.PopupId.NoPopUp);
}
