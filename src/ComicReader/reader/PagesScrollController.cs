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

    /// <summary>Text of the page number a placeholder shows (the template's child named so), if any.</summary>
    internal const string PlaceholderName = "Placeholder";

    private SnapScrollView? myScrollRect;
    private PageWindow? window;
    private bool subscribed;

    /// <summary>
    /// The page the next enabling opens at (0, the first, unless set just before); it is taken before the
    /// view is followed, so opening elsewhere raises no panel change of its own. Each enabling resets it.
    /// </summary>
    public int StartPanel { get; set; }

    /// <summary>
    /// Whether the next enabling lays the pages out from right to left (the first page rightmost), as a
    /// right-to-left book reads; a swipe to the right then brings the next page.
    /// </summary>
    public bool RightToLeft { get; set; }

    /// <summary>Whether the panels shown now run from right to left.</summary>
    public bool ShownRightToLeft { get; private set; }

    /// <summary>The page (0-based) in view, whatever the panels' direction; -1 when none is shown.</summary>
    public int CurrentPage => myScrollRect is { PanelCount: > 0 } view ? PageOf(view.CurrentPanel) : -1;

    /// <summary>The panel showing a page (the same index unless the panels run right to left).</summary>
    public int PanelOf(int page) => ShownRightToLeft && myScrollRect is { } view ? view.PanelCount - 1 - page : page;

    /// <summary>The page a panel shows.</summary>
    public int PageOf(int panel) => PanelOf(panel);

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

        ShownRightToLeft = RightToLeft;
        var count = settings.Pages.Length;
        for (var panel = 0; panel < count; panel++)
        {
            var index = ShownRightToLeft ? count - 1 - panel : panel;
            var page = SceneObject.Instantiate(pageTemplate, Object);
            if (page.GetComponent<Image>() is { } image)
            {
                image.Sprite = settings.Pages[index];
            }

            if (page.Find(PlaceholderName)?.GetComponentInChildren<Text>(includeInactive: true) is { } number)
            {
                number.Content = (index + 1).ToString(CultureInfo.CurrentCulture);
            }

            myScrollRect.AddPanel(page);
            page.Transform.LocalScale = System.Numerics.Vector3.One;
        }

        var start = PanelOf(Math.Clamp(StartPanel, 0, Math.Max(0, count - 1)));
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

    protected override void Update()
    {
        window?.SetViewport(PageViewport.Of(Object));
        ShowPlaceholders();
    }

    /// <summary>
    /// Takes the decode window away, so switching the panels off keeps their pages on the device for the
    /// view that takes over (see <see cref="PageHandOver"/>).
    /// </summary>
    internal PageWindow? TakeWindow()
    {
        var taken = window;
        window = null;
        return taken;
    }

    // A page still on its way shows a muted page-shaped block with its number, as the thumbnail row does,
    // rather than an empty panel.
    private void ShowPlaceholders()
    {
        if (myScrollRect is null)
        {
            return;
        }

        foreach (var panel in myScrollRect.Panels)
        {
            if (panel.Find(PlaceholderName) is not { RectTransform: { } rect } placeholder || panel.GetComponent<Image>()?.Sprite is not PageSprite page
                || panel.RectTransform is not { } box)
            {
                continue;
            }

            var waiting = !page.IsReady && page.Texture is null && page.State != PageImageState.Failed;
            if (placeholder.ActiveSelf != waiting)
            {
                placeholder.SetActive(waiting);
            }

            if (waiting)
            {
                var size = box.Size;
                var ratio = page.Width > 0 && page.Height > 0 ? (float)page.Width / page.Height : 1f;
                var height = MathF.Min(size.Y, size.X / ratio);
                rect.SizeDelta = new System.Numerics.Vector2(height * ratio, height);
            }
        }
    }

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
            pageNumber.Content = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", PageOf(current) + 1, myScrollRect.PanelCount);
        }

        window?.Focus(PageOf(current));
        if (PageChanged is not null && current < myScrollRect.PanelCount)
        {
            PageChanged(myScrollRect.Panels[current]);
        }
    }
}
