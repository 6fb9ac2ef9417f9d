/*
 * Subscribes to the menu root's mode changes in Awake and, on each one, switches its own object by
 * comparing the new mode and the front panel with the configured mode and book.
 */
using ComicReader.Core;
using ComicReader.Menu;
using Engine.Core;

namespace ComicReader.Library;

/// <summary>Shows its object only on the book in front of the carousel and only in one mode (or the opposite).</summary>
public sealed class ActivityModeSetter : Behaviour
{
    /// <summary>
    /// State applied on a match; any other mode change applies the opposite, so false hides the
    /// object only on the match.
    /// </summary>
    public bool isActive;
    public Mode mode;
    public BookBtn? book;

    private MenuRoot? subscribedRoot;

    protected override void Awake()
    {
        // Stays hidden until the first mode change, whatever isActive says.
        Object.SetActive(false);
        if (Game.MenuRoot is { } root)
        {
            root.ModeChanged += OnModeChanged;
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

    private void OnModeChanged(Mode newMode)
    {
        // Panel 2 stands for book number 3; with no carousel, -1 + 1 gives 0.
        var frontNumber = (subscribedRoot?.BooksScroll?.CurrentPanel ?? -1) + 1;
        var matches = newMode == mode && book?.BookModel is { } model && model.Number == frontNumber;
        Object.SetActive(matches ? isActive : !isActive);
    }
}
