using System.Numerics;
using ComicReader.Core;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// The reader's small buttons for what the keys also do: one or two pages (D), reading direction (R), fit
/// (F), the strip (V), the panels (P) and the thumbnail row (T). Each shows the state it is in by its icon and, while the pointer rests on
/// it, says so in a tooltip in the interface language, with its key. They stand in a row along the foot of
/// a tall window and in a column down its left side in a wide one (clear of the page either way; the
/// reader's chrome keeps the page off them and fades them with it). In the strip and the panels only the
/// strip, panels and thumbnails buttons stay.
/// </summary>
public sealed class ReaderControls : Behaviour
{
    [Configured]
    internal Button? spreadButton;

    [Configured]
    internal Button? directionButton;

    [Configured]
    internal Button? fitButton;

    [Configured]
    internal Button? thumbnailsButton;

    [Configured]
    internal Button? stripButton;

    [Configured]
    internal Button? panelsButton;

    /// <summary>Icons by <see cref="SpreadMode"/>, <see cref="ReadingDirection"/> and <see cref="FitMode"/> order.</summary>
    [Configured]
    internal Sprite?[] spreadIcons = [];

    [Configured]
    internal Sprite?[] directionIcons = [];

    [Configured]
    internal Sprite?[] fitIcons = [];

    [Configured]
    internal SceneObject? tooltip;

    [Configured]
    internal Text? tooltipText;

    [Configured]
    internal float buttonSize = 110f;

    [Configured]
    internal float spacing = 18f;

    private static readonly string[] SpreadTerms = ["Reader/SpreadsAuto", "Reader/SpreadsSingle", "Reader/SpreadsDouble"];
    private static readonly string[] DirectionTerms = ["Reader/LeftToRight", "Reader/RightToLeft"];
    private static readonly string[] FitTerms = ["Reader/FitPage", "Reader/FitWidth", "Reader/FitHeight", "Reader/FitOriginal"];
    private const string ThumbnailsTerm = "Reader/Thumbnails";
    private const string StripTerm = "Reader/Strip";
    private const string StripLeaveTerm = "Reader/StripLeave";
    private const string PanelsTerm = "Reader/Panels";
    private const string PanelsLeaveTerm = "Reader/PanelsLeave";

    private PagesController? pages;
    private SpreadPresenter? spreads;
    private StripReader? strip;
    private PageThumbnailStrip? thumbnails;
    private PanelsReader? panels;

    /// <summary>The term the tooltip shows now, or null when it is hidden.</summary>
    public string? TooltipTerm { get; private set; }

    public Button? SpreadButton => spreadButton;

    public Button? DirectionButton => directionButton;

    public Button? FitButton => fitButton;

    public Button? ThumbnailsButton => thumbnailsButton;

    public Button? StripButton => stripButton;

    public Button? PanelsButton => panelsButton;

    public void OnSpreadPressed() => spreads?.CycleMode();

    public void OnDirectionPressed() => spreads?.ToggleDirection();

    public void OnFitPressed() => spreads?.CycleFit();

    public void OnThumbnailsPressed() => thumbnails?.Toggle();

    public void OnStripPressed()
    {
        if (panels is { IsActive: true })
        {
            panels.Leave();
            strip?.Enter();
        }
        else
        {
            strip?.Toggle();
        }
    }

    public void OnPanelsPressed() => panels?.Toggle();

    protected override void Start()
    {
        var reader = Object.GetComponentInParent<PagesController>(includeInactive: true);
        pages = reader;
        spreads = reader?.Object.GetComponent<SpreadPresenter>();
        strip = reader?.Object.GetComponent<StripReader>();
        thumbnails = reader?.Object.GetComponent<PageThumbnailStrip>();
        panels = reader?.Object.GetComponent<PanelsReader>();
    }

    protected override void OnDisable()
    {
        tooltip?.SetActive(false);
        TooltipTerm = null;
    }

    protected override void LateUpdate()
    {
        var inPages = strip is not { IsActive: true } && panels is not { IsActive: true };
        SetShown(spreadButton, inPages);
        SetShown(directionButton, inPages);
        SetShown(fitButton, inPages);
        Arrange();
        if (spreads is not null)
        {
            SetIcon(spreadButton, spreadIcons, (int)spreads.Mode);
            SetIcon(fitButton, fitIcons, (int)spreads.Fit);
        }

        if (pages is not null)
        {
            SetIcon(directionButton, directionIcons, (int)pages.Direction);
        }

        ShowTooltip();
    }

    // The mode buttons first: the ones that hide in the strip and the panels come after them, so a mode
    // button stays under the pointer that pressed it.
    private IEnumerable<Button> Shown() =>
        new[] { stripButton, panelsButton, spreadButton, directionButton, fitButton, thumbnailsButton }.OfType<Button>().Where(b => b.Object.ActiveSelf);

    // A row when the group is wider than tall, else a column, from its first corner.
    private void Arrange()
    {
        if (Object.RectTransform is not { } box)
        {
            return;
        }

        var row = box.Size.X >= box.Size.Y;
        var k = 0;
        foreach (var button in Shown())
        {
            if (button.Object.RectTransform is not { } rect)
            {
                continue;
            }

            var step = k * (buttonSize + spacing);
            rect.AnchorMin = rect.AnchorMax = row ? Vector2.Zero : new Vector2(0f, 1f);
            rect.Pivot = row ? Vector2.Zero : new Vector2(0f, 1f);
            rect.SizeDelta = new Vector2(buttonSize, buttonSize);
            rect.AnchoredPosition = row ? new Vector2(step, 0f) : new Vector2(0f, -step);
            k++;
        }
    }

    private void ShowTooltip()
    {
        var input = Runtime.Current.Input;
        var canvas = Object.GetComponentInParent<Canvas>(includeInactive: true);
        Button? over = null;
        if (canvas is not null && input.PointerInside && input.TouchCount == 0 && GroupAlpha() > 0.5f)
        {
            var point = canvas.ScreenToCanvas(input.PointerPosition);
            over = Shown().FirstOrDefault(b => b.Object.RectTransform is { } r && r.WorldRect.Contains(point));
        }

        var term = over is null ? null : TermOf(over);
        if (term != TooltipTerm && tooltipText is not null && term is not null)
        {
            tooltipText.Content = AppPlatform.IsInstalled ? AppPlatform.Current.Localization.Translate(term) : term;
        }

        TooltipTerm = term;
        tooltip?.SetActive(term is not null);
        if (over?.Object.RectTransform is { } rect && tooltip?.RectTransform is { } tip && Object.RectTransform is { } box)
        {
            // Beside the button: above it in a row, right of it in a column.
            var row = box.Size.X >= box.Size.Y;
            tip.AnchorMin = tip.AnchorMax = row ? Vector2.Zero : new Vector2(0f, 1f);
            tip.Pivot = row ? Vector2.Zero : new Vector2(0f, 0.5f);
            tip.AnchoredPosition = row
                ? new Vector2(rect.AnchoredPosition.X, buttonSize + spacing)
                : new Vector2(buttonSize + spacing, rect.AnchoredPosition.Y - (buttonSize / 2f));
            var width = tooltipText is null ? 400f : MathF.Min(900f, tooltipText.PreferredWidth + 56f);
            tip.SizeDelta = new Vector2(width, 76f);
        }
    }

    private string? TermOf(Button button)
    {
        if (button == thumbnailsButton)
        {
            return ThumbnailsTerm;
        }

        if (button == stripButton)
        {
            return strip is { IsActive: true } ? StripLeaveTerm : StripTerm;
        }

        if (button == panelsButton)
        {
            return panels is { IsActive: true } ? PanelsLeaveTerm : PanelsTerm;
        }

        if (button == spreadButton && spreads is not null)
        {
            return SpreadTerms[Math.Clamp((int)spreads.Mode, 0, SpreadTerms.Length - 1)];
        }

        if (button == fitButton && spreads is not null)
        {
            return FitTerms[Math.Clamp((int)spreads.Fit, 0, FitTerms.Length - 1)];
        }

        if (button == directionButton && pages is not null)
        {
            return DirectionTerms[Math.Clamp((int)pages.Direction, 0, DirectionTerms.Length - 1)];
        }

        return null;
    }

    private float GroupAlpha() => Object.GetComponent<CanvasGroup>() is { } group ? group.Alpha : 1f;

    private static void SetShown(Button? button, bool shown)
    {
        if (button is not null && button.Object.ActiveSelf != shown)
        {
            button.Object.SetActive(shown);
        }
    }

    private static void SetIcon(Button? button, Sprite?[] icons, int index)
    {
        if (button?.Object.Find("Icon")?.GetComponent<Image>() is { } image && index >= 0 && index < icons.Length && image.Sprite != icons[index])
        {
            image.Sprite = icons[index];
        }
    }
}
