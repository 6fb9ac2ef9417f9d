using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>
/// Lays out a book's page in the carousel for the window it is in. In a tall window the cover fills the
/// page and shrinks to the top as the chapters panel rises under it, the panel as tall as its rows (up to
/// the page's foot). In a wide one the cover stands at a
/// readable size with the neighbouring books beside it (smaller and dimmed, their titles hidden), and when
/// the panel opens the cover moves to the left and the panel takes the rest of the width beside it; the
/// neighbours step out of the way meanwhile. The panel clips drive <see cref="openAmount"/> (its x scale,
/// 0 closed to 1 open); everything else follows from it here.
/// </summary>
public sealed class BookPageLayout : Behaviour
{
    /// <summary>The cover's scale in a tall window with the panel open.</summary>
    public const float PortraitOpenCoverScale = 0.36f;

    /// <summary>How far the panel travels as it opens, in canvas units.</summary>
    public const float PanelTravel = 240f;

    /// <summary>A neighbour's cover, against the centred one.</summary>
    public const float NeighbourScale = 0.8f;

    /// <summary>A neighbour's cover brightness: dimmed, so the centred book leads.</summary>
    public const float NeighbourBrightness = 0.6f;

    // In a wide window: the cover's band of the page's height, its width for that height (covers are about
    // 2:3), the share of the width the cover's column takes when the panel is open, and the margins.
    private const float WideCoverBottom = 0.2f;
    private const float WideCoverTop = 0.89f;
    private const float CoverAspect = 0.7f;
    private const float WideColumn = 0.36f;
    private const float WideMargin = 0.025f;
    private const float WidePanelBottom = 0.03f;
    private const float WidePanelTop = 0.87f;

    // In a tall window: the panel's band under the shrunken cover.
    private const float TallPanelBottom = 0.025f;
    private const float TallPanelTop = 0.64f;

    // The panel's edge around its list (the viewport is inset 30 on each side).
    private const float PanelChrome = 60f;

    public RectTransform? cover;
    public Image? coverPicture;
    public RectTransform? chaptersPanel;
    public RectTransform? openAmount;
    public CanvasGroup? titleGroup;
    public CanvasGroup? bottomGroup;
    public CanvasGroup? hintGroup;

    private BookBtn? book;
    private float othersShown = 1f;

    /// <summary>How open the chapters panel is (0 closed, 1 open).</summary>
    public float OpenAmount => openAmount is null ? 0f : Math.Clamp(openAmount.LocalScale.X, 0f, 1f);

    /// <summary>How far, in panels, this page stands from the carousel's centre (0 when it is the one shown).</summary>
    public float DistanceFromCentre { get; private set; }

    protected override void Awake() => book = Object.GetComponent<BookBtn>();

    // Back from the reader with the panel open, the other books stay out of the way from the first frame.
    protected override void OnEnable() => othersShown = book?.Carousel is { InputEnabled: false } ? 0f : 1f;

    protected override void LateUpdate()
    {
        var page = Object.RectTransform;
        if (page is null || cover is null)
        {
            return;
        }

        var size = page.Rect.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        var t = OpenAmount;
        var wide = size.X > size.Y;
        var carousel = book?.Carousel;
        DistanceFromCentre = wide && carousel is not null && book is { PanelIndex: >= 0 } b ? MathF.Abs(b.PanelIndex - carousel.ScrollPosition) : 0f;

        // While a panel is open the other books give it the room; they come back as it closes.
        var step = (float)Runtime.Current.Time.UnscaledDeltaTime / 0.2f;
        othersShown = Math.Clamp(othersShown + (carousel is { InputEnabled: true } ? step : -step), 0f, 1f);
        var near = Math.Clamp(DistanceFromCentre, 0f, 1f);
        var neighbourScale = 1f - (1f - NeighbourScale) * near;
        var fade = Math.Clamp((2f - DistanceFromCentre) / 0.8f, 0f, 1f) * (DistanceFromCentre < 0.5f ? 1f : othersShown);

        if (wide)
        {
            LayOutWide(size, t, neighbourScale);
        }
        else
        {
            LayOutTall(size, t);
        }

        if (coverPicture is not null)
        {
            var light = 1f - (1f - NeighbourBrightness) * near;
            coverPicture.Color = new Color(light, light, light, fade);
        }

        var decor = Math.Clamp(1f - 2f * DistanceFromCentre, 0f, 1f);
        foreach (var group in new[] { titleGroup, bottomGroup, hintGroup })
        {
            if (group is not null)
            {
                group.Alpha = decor;
            }
        }

        // Anything on the cover (release lock, no-chapters mark) fades with it.
        if (cover.Object.GetComponent<CanvasGroup>() is { } coverGroup)
        {
            coverGroup.Alpha = fade;
            coverGroup.BlocksRaycasts = fade > 0.05f;
        }
    }

    private void LayOutTall(Vector2 size, float t)
    {
        cover!.AnchorMin = new Vector2(0.1f, 0.22f);
        cover.AnchorMax = new Vector2(0.9f, 0.885f);
        cover.Pivot = new Vector2(0.5f, 1f);
        cover.SizeDelta = Vector2.Zero;
        cover.AnchoredPosition = Vector2.Zero;
        var scale = 1f + (PortraitOpenCoverScale - 1f) * t;
        cover.LocalScale = new Vector3(scale, scale, 1f);

        if (chaptersPanel is not null)
        {
            // Hung under the cover and as tall as its rows, so a book of few chapters leaves no empty card
            // below them (the art shows there instead); a long list reaches the page's foot and scrolls.
            var height = PanelHeight((TallPanelTop - TallPanelBottom) * size.Y, 0f);
            chaptersPanel.AnchorMin = new Vector2(0.04f, TallPanelTop);
            chaptersPanel.AnchorMax = new Vector2(0.96f, TallPanelTop);
            chaptersPanel.Pivot = new Vector2(0.5f, 1f);
            chaptersPanel.SizeDelta = new Vector2(0, height);
            chaptersPanel.AnchoredPosition = new Vector2(0, -PanelTravel * (1f - t));
        }
    }

    private void LayOutWide(Vector2 size, float t, float neighbourScale)
    {
        var coverHeight = (WideCoverTop - WideCoverBottom) * size.Y;
        var coverWidth = coverHeight * CoverAspect;
        var margin = WideMargin * size.X;
        var column = WideColumn * size.X;

        // Open: the cover centred in the left column, smaller only when that column is too narrow for it.
        var openScale = MathF.Min(1f, (column - 1.5f * margin) / coverWidth);
        var openCentre = (margin + column) / 2f;
        var x = (openCentre - size.X / 2f) * t;
        var scale = (1f + (openScale - 1f) * t) * neighbourScale;

        cover!.AnchorMin = new Vector2(0.5f, WideCoverBottom);
        cover.AnchorMax = new Vector2(0.5f, WideCoverTop);
        cover.Pivot = new Vector2(0.5f, 1f);
        cover.SizeDelta = new Vector2(coverWidth, 0);

        // A neighbour shrinks about its middle, not toward the top; an open book's cover comes down level with
        // the panel beside it.
        var panelMiddle = (WidePanelBottom + WidePanelTop) / 2f;
        var coverMiddle = WideCoverTop - (WideCoverTop - WideCoverBottom) * (1f + (openScale - 1f) * t) / 2f;
        var lower = (coverMiddle - panelMiddle) * size.Y * t;
        cover.AnchoredPosition = new Vector2(x, -(1f - neighbourScale) * coverHeight / 2f - lower);
        cover.LocalScale = new Vector3(scale, scale, 1f);

        if (chaptersPanel is not null)
        {
            // As tall as its rows (even a single chapter leaves no empty card under it), level with the
            // cover's middle; a long list takes the whole height and scrolls.
            var left = column + margin / 2f;
            var height = PanelHeight((WidePanelTop - WidePanelBottom) * size.Y, 0f);
            chaptersPanel.AnchorMin = new Vector2(0f, panelMiddle);
            chaptersPanel.AnchorMax = new Vector2(0f, panelMiddle);
            chaptersPanel.Pivot = new Vector2(0f, 0.5f);
            chaptersPanel.SizeDelta = new Vector2(MathF.Max(0, size.X - margin - left), height);
            chaptersPanel.AnchoredPosition = new Vector2(left + PanelTravel * 0.5f * (1f - t), 0);
        }
    }

    /// <summary>The panel's height for its rows, at least <paramref name="least"/> and at most <paramref name="full"/>.</summary>
    private float PanelHeight(float full, float least)
    {
        var rows = book is { ChapterCount: > 0 } b ? b.ListHeight + PanelChrome : full;
        return Math.Clamp(rows, MathF.Min(full, least), full);
    }
}
