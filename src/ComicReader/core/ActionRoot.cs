using Engine.Core;

namespace ComicReader.Core;

/// <summary>The root of the framework's action state (not reached by the reader).</summary>
public sealed class ActionRoot : PlayRoot
{
    public SceneObject? UICamera;

    protected override void Awake()
    {
        WakeRoot();
        Game.ActionRoot = this;
    }

    protected override void OnFirstFrame() => Game.AudioManager?.StopAllMusic(0);

    public override void Unload()
    {
        Game.ActionRoot = null;
        base.Unload();
    }

    public void OpenTeaser() => Game.StateManager?.SetState(GameState.Teaser, withAnim: true, restartState: false);
}
