using Engine.Core;

namespace ComicReader.Core;

/// <summary>
/// Sits in every scene but the loading one. Normally it removes itself; when its scene was opened first,
/// it switches the scene off and boots through the loading scene, then comes back to its state.
/// </summary>
public sealed class GameStarter : Behaviour
{
    public GameState preferredState;

    protected override void Awake()
    {
        var scene = Object.Scene;
        DestroyImmediate(Object);
        if (Game.InitStarted)
        {
            return;
        }

        if (scene is not null)
        {
            foreach (var root in scene.GetRootObjects())
            {
                root.SetActive(false);
            }
        }

        Game.InitStarted = true;
        Game.PreferredFirstState = preferredState;
        Runtime.Current.Scenes.LoadScene(0);
    }
}
