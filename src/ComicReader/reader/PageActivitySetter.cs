using Engine.Core;

namespace ComicReader.Reader;

/// <summary>On a page's root object: keeps the object active exactly while it is the reader's current page.</summary>
public sealed class PageActivitySetter : Behaviour
{
    private PagesController? pagesController;

    protected override void Awake()
    {
        pagesController = Object.GetComponentInParent<PagesController>(includeInactive: true);
        pagesController?.AddActivitySetter(this);
    }

    protected override void OnDestroy() => pagesController?.RemoveActivitySetter(this);

    /// <summary>The reader's page changed: this page shows exactly when it is the current one.</summary>
    internal void OnPageChanged(SceneObject activePage) => Object.SetActive(activePage == Object);
}
