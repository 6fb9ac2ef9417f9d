/*
 * Awake instantiates the Game template and starts Boot, which waits, requests the first state,
 * signals the start and unloads this object's own scene.
 */
using Engine.Core;
using Engine.Routines;

namespace ComicReader.Core;

/// <summary>Boots the app from the loading scene: creates <see cref="Game"/>, waits, asks for the first state.</summary>
public sealed class LoadingScript : Behaviour
{
    public SceneObject? gameRef;
    public float gameLogoDelay = 0.3f;

    protected override void Awake()
    {
        if (gameRef is null)
        {
            Engine.Diagnostics.Log.Error("LoadingScript has no Game template.");
            return;
        }

        SceneObject.Instantiate(gameRef);
        StartRoutine(Boot());
    }

    /// <summary>
    /// Managers are reached through Game's static members with null checks, so one still missing
    /// after the delay is skipped without an error.
    /// </summary>
    private IEnumerator<Wait> Boot()
    {
        yield return Wait.Seconds(gameLogoDelay);
        Game.StateManager?.SwitchToFirstState();
        Game.Events?.GameStarted.Invoke();
        Engine.Diagnostics.Log.Info("GameStarted");
        Runtime.Current.Scenes.UnloadSceneAsync(Object.Scene);
    }
}
