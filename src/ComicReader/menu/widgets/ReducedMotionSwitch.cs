using ComicReader.Core;
using ComicReader.UI;
using Engine.Core;

namespace ComicReader.Menu;

/// <summary>The Options switch for reduced motion: shows the setting when the card opens and stores each flip.</summary>
public sealed class ReducedMotionSwitch : Behaviour
{
    public MyToggleController? toggle;

    protected override void OnEnable()
    {
        if (toggle is not null && Game.Settings is { } settings)
        {
            toggle.SetState(settings.ReducedMotion, true);
        }
    }

    /// <summary>The switch was flipped (bound to its change event).</summary>
    public void Store(bool on)
    {
        if (Game.Settings is { } settings)
        {
            settings.ReducedMotion = on;
        }
    }
}
