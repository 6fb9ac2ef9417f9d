using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Core;

/// <summary>The root of the framework's teaser state (not reached by the reader).</summary>
public sealed class TeaserRoot : RootBase
{
    public SceneObject? canvas;
    public SceneObject? camera;
    public int TutorialStep;
    private bool firstFrameDone;

    public SceneObject? Canvas => canvas;

    public SceneObject? Camera => camera;

    public float GetScaleFactor => CanvasScale.Of(canvas);

    protected override void Awake()
    {
        WakeRoot();
        Game.TeaserRoot = this;
    }

    protected override void Update()
    {
        if (firstFrameDone)
        {
            return;
        }

        firstFrameDone = true;
        Game.AudioManager?.PlayMusic(AudioId.Music, true, 0.6f, 1.2f);
        if (Game.Settings?.IsFirstLaunch == true)
        {
            Log.Info("First Launch detected (action phase).");
            EndTheFirstLaunch();
        }
    }

    public override void Unload()
    {
        Game.TeaserRoot = null;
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
}
