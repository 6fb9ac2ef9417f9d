using Engine.Core;
using Engine.Scenes;

namespace ComicReader.Scenes;

/// <summary>
/// Builds the menu scene: the canvas and its layers, then each screen's builder in turn. The builders
/// run in this order so that later ones (the menu root last) can wire to what earlier ones made.
/// </summary>
public static class MenuScene
{
    public const string Name = "MenuScene";

    private static readonly PerRuntime<List<Action<MenuSceneContext>>> builders = new(() => []);

    /// <summary>The screen builders of this runtime, in order; each adds its part of the scene through the context.</summary>
    public static List<Action<MenuSceneContext>> Builders => builders.Value;

    public static void Build(Scene scene, UiTheme theme, Func<SceneObject?> buildContent)
    {
        new SceneObject("GameStarter").AddComponent<Core.GameStarter>(g => g.preferredState = Core.GameState.Menu);

        // The content first: its models gather their books and chapters before the library starts.
        var content = buildContent();
        var canvas = UiLayout.CreateCanvas("MenuCanvas");
        var context = new MenuSceneContext(theme, canvas) { ContentRoot = content };
        foreach (var build in Builders)
        {
            build(context);
        }
    }
}
