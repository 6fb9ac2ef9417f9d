using Engine.Core;

namespace ComicReader.Reader;

/// <summary>On a page's root object: keeps the object active exactly while it is the reader's current page.</summary>
public sealed class PageActivitySetter : Behaviour
{
    private PagesController? pagesController;

    protected override void Awake()
    {
        pagesController = Object.GetComponentInParent<PagesController>(includeInactive: true);
        if (pagesController is not null)
        {
            pagesController.PageChanged += OnPageChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (pagesController is not null)
        {
            pagesController.PageChanged -= OnPageChanged;
        }
    }

    private void OnPageChanged(SceneObject activePage) => Object.SetActive(activePage == Object);
}
