using ComicReader.Core;
using Engine.Core;
using Engine.Rendering;
using Engine.Resources;

namespace ComicReader.Scenes;

/// <summary>The full-screen fade of animated state switches, registered as a template the state manager finds by type.</summary>
public static class FadeScreenTemplate
{
    public const string Path = "Prefabs/UI/SwitchSceneScreen";

    /// <summary>In front of every canvas, the generic popups included.</summary>
    public const int SortOrder = 1000;

    public static void Register(Resources resources)
    {
        var template = SceneObject.CreateTemplate("SwitchSceneScreen", rect: true);
        template.AddComponent<Engine.UI.CanvasScaler>();
        template.AddComponent<Engine.UI.Canvas>(c => c.SortOrder = SortOrder);
        var splash = UiImages.AddImage(UiLayout.Stretched(template, "Splash"), null, Color.Black, raycast: true);
        template.AddComponent<SwitchSceneScreen>(s => s.splashImage = splash);
        resources.RegisterTemplate(Path, template);
        StateManager.FindFadeScreenTemplate = () => resources.FindTemplatesWith<SwitchSceneScreen>().FirstOrDefault()?.Object;
    }
}
