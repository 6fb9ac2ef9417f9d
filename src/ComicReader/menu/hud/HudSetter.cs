using ComicReader.Core;
using Engine.Core;

namespace ComicReader.Menu;

/// <summary>Pushes its screen's HUD settings while its object is enabled, keyed by its own object.</summary>
public class HudSetter : Behaviour
{
    public HudSettings? hudSettings;

    protected override void OnEnable()
    {
        if (hudSettings is not null && Game.MenuRoot?.HudController is { } hud)
        {
            hud.PushSettings(Object, hudSettings);
        }
    }

    protected override void OnDisable() => Game.MenuRoot?.HudController?.PopSettings(Object);
}
