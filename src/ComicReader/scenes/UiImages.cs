using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>Pictures in the app's look: plain and sliced images, the paper panel and a popup's scrim.</summary>
public static class UiImages
{
    public static Image AddImage(SceneObject o, Sprite? sprite, Color? color = null, bool raycast = false, bool sliced = false, bool preserveAspect = false) =>
        o.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color ?? Color.White;
            i.RaycastTarget = raycast;
            i.Type = sliced && sprite is not null ? ImageType.Sliced : ImageType.Simple;
            i.PreserveAspect = preserveAspect;
        });

    /// <summary>A rounded paper panel with a soft edge, filling <paramref name="o"/>.</summary>
    public static Image AddPanel(SceneObject o, UiTheme theme, Color? tint = null, bool raycast = true) =>
        AddImage(o, theme.Panel, tint ?? UiTheme.Paper, raycast, sliced: true);

    /// <summary>A full-size dim layer behind a popup that also swallows taps.</summary>
    public static Image AddScrim(SceneObject parent, string name = "Scrim")
    {
        var o = UiLayout.Stretched(parent, name);
        return AddImage(o, null, UiTheme.Scrim, raycast: true);
    }
}
