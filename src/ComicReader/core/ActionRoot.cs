using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Core;

/// <summary>The root of the framework's action state (not reached by the reader).</summary>
public sealed class ActionRoot : RootBase
{
    public SceneObject? canvas;
    public SceneObject? UICamera;
    public int TutorialStep;
    private bool firstFrameDone;

    public SceneObject? Canvas => canvas;

    public float GetScaleFactor => CanvasScale.Of(canvas);

    protected override void Awake()
    {
        WakeRoot();
        Game.ActionRoot = this;
    }

    protected override void Update()
    {
        if (firstFrameDone)
        {
            return;
        }

        firstFrameDone = true;
        Game.AudioManager?.StopAllMusic(0);
        if (Game.Settings?.IsFirstLaunch == true)
        {
            Log.Info("First Launch detected (action phase).");
            EndTheFirstLaunch();
        }
    }

    public override void Unload()
    {
        Game.ActionRoot = null;
        base.Unload();
    }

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

    public void OpenTeaser() => Game.StateManager?.SetState(GameState.Teaser, withAnim: true, restartState: false);
}
