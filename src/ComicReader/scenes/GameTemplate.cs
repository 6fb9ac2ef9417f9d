using ComicReader.Core;
using ComicReader.Menu;
using Engine.Core;

namespace ComicReader.Scenes;

/// <summary>
/// The template of the persistent Game object: the locator itself and, beneath it, the service
/// components it finds when it wakes (the save system sits here so it is awake before any chapter).
/// </summary>
public static class GameTemplate
{
    public static SceneObject Build(UiTheme? theme = null)
    {
        var game = SceneObject.CreateTemplate("Game");
        game.AddComponent<Game>();
        new SceneObject("StateManager", game).AddComponent<StateManager>();
        new SceneObject("AudioManager", game).AddComponent<AudioManager>();
        new SceneObject("PoolManager", game).AddComponent<PoolManager>();
        new SceneObject("UIManager", game).AddComponent<UIManager>();
        new SceneObject("TutorialManager", game).AddComponent<TutorialManager>();
        new SceneObject("SaveSystem", game).AddComponent<SaveSystem>();
        GenericPopupsBuilder.AddTo(game, theme);
        return game;
    }
}
