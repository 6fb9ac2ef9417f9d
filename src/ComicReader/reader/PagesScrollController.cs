using System.Globalization;
using ComicReader.Content;
using ComicReader.Library;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// A second reader: every page of the open chapter side by side in a snapping scroll view, with the
/// page counter and the chapter title. No tap zones, hints, zoom, sounds, saved position or analytics.
/// Each enabling rebuilds the panels of the chapter open at that moment; only the pages around the
/// current panel hold decoded pixels.
/// </summary>
public sealed class PagesScrollController : Behaviour
{
    [Configured]
    internal SceneObject? pageTemplate;

    [Configured]
    internal Text? pageNumber;

    [Configured]
    internal Text? chapterTitle;

    /// <summary>Used when the selector is not among the controller's ancestors.</summary>
    [Configured]
    internal ChapterSelector? chapterSelector;

    [Configured]
    internal int windowSize = PagesController.DefaultWindowSize;

    private SnapScrollView? myScrollRect;
    private PageWindow? window;
    private bool subscribed;

    /// <summary>
    /// The panel the next enabling opens at (0, the first, unless set just before); it is taken before the
    /// view is followed, so opening elsewhere raises no panel change of its own. Each enabling resets it.
    /// </summary>
    public int StartPanel { get; set; }

    /// <summary>Raised with the current panel's object at every panel change.</summary>
    public event Action<SceneObject>? PageChanged;

    public SnapScrollView? ScrollView => myScrollRect;

    public PageWindow? Window => window;

    protected override void Awake()
    {
        myScrollRect = Object.GetComponent<SnapScrollView>();
        chapterSelector = Object.GetComponentInParent<ChapterSelector>(includeInactive: true) ?? chapterSelector;
    }

    protected override void OnEnable()
    {
        chapterSelector ??= Object.Scene?.FindAll<ChapterSelector>(includeInactive: true).FirstOrDefault();
        if (chapterSelector?.CurrentOpenChapter is not { ChapterSettings: { } settings } chapter || myScrollRect is null || pageTemplate is null)
        {
            return;
        }

        foreach (var sprite in settings.Pages)
        {
            var page = SceneObject.Instantiate(pageTemplate, Object);
            if (page.GetComponent<Image>() is { } image)
            {
                image.Sprite = sprite;
            }

            myScrollRect.AddPanel(page);
            page.Transform.LocalScale = System.Numerics.Vector3.One;
        }

        var start = StartPanel;
        StartPanel = 0;
        if (start > 0)
        {
            myScrollRect.GoToPanel(start, animate: false);
        }

        window = new PageWindow(settings.Pages, Math.Clamp(windowSize, 1, PageWindow.MaxPages));
        window.SetViewport(PageViewport.Of(Object));
        myScrollRect.PanelChanged += OnPanelChanged;
        subscribed = true;
        OnPanelChanged();
        if (chapterTitle is not null)
        {
            chapterTitle.Content = chapter.Name.ToUpper(CultureInfo.CurrentCulture);
        }
    }

    protected override void Update() => window?.SetViewport(PageViewport.Of(Object));

    protected override void OnDisable()
    {
        window?.Clear();
        window = null;
        if (myScrollRect is null)
        {
            return;
        }

        myScrollRect.RemoveAllPanels();
        if (subscribed)
        {
            myScrollRect.PanelChanged -= OnPanelChanged;
            subscribed = false;
        }
    }

    private void OnPanelChanged()
    {
        if (myScrollRect is null)
        {
            return;
        }

        var current = myScrollRect.CurrentPanel;
        if (pageNumber is not null)
        {
            pageNumber.Content = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", current + 1, myScrollRect.PanelCount);
        }

        window?.Focus(current);
        if (PageChanged is not null && current < myScrollRect.PanelCount)
        {
            PageChanged(myScrollRect.Panels[current]);
        }
    }
}
