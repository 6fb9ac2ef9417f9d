/*
 * Sets its own object's active state from the reading-begun setting, once at start and again
 * whenever the menu root enters Mode.Menu, so reading begun meanwhile shows on return.
 */
using ComicReader.Core;
using ComicReader.Menu;
using Engine.Core;

namespace ComicReader.Library;

/// <summary>Shows the main menu's continue-reading button once reading has begun.</summary>
public sealed class ContinueBtnController : Behaviour
{
    private MenuRoot? subscribedRoot;

    protected override void Start()
    {
        Refresh();
        if (Game.MenuRoot is { } root)
        {
            root.ModeChanged += OnModeChanged;
            // Kept so that OnDestroy detaches from this same root even if Game.MenuRoot has
            // changed by then.
            subscribedRoot = root;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedRoot is not null)
        {
            subscribedRoot.ModeChanged -= OnModeChanged;
            subscribedRoot = null;
        }
    }

    private void OnModeChanged(Mode mode)
    {
        if (mode == Mode.Menu)
        {
            Refresh();
        }
    }

    private void Refresh() => Object.SetActive(Game.Settings is { IsReadingBegun: true });
}
