using System.Globalization;
using ComicReader.Content;
using Engine.Core;
using Engine.Input;
using Engine.Packages;
using Engine.UI;

namespace ComicReader.Reader;

/// <summary>
/// A row of small page pictures along the foot of the reader, opened and closed by T or G (or a page
/// number typed while reading, which it then holds): the page being read
/// in the middle with its neighbours either side; a click on one goes to that page, and typing a page
/// number then Enter goes straight there (Backspace takes a digit back). The pictures are decoded at
/// their own small size, through their own handles and their own bounded window, so they never disturb
/// the pages the reader holds. Works with the page reader, the strip and the panels.
/// </summary>
public sealed class PageThumbnailStrip : Behaviour
{
    /// <summary>How many pictures the row shows (odd, so the current page sits in the middle).</summary>
    public const int SlotCount = 9;

    /// <summary>Decoded pixels the pictures may hold at once.</summary>
    public const long MaxThumbnailBytes = 16L << 20;

    /// <summary>
    /// The loader priority of every picture: behind the page on screen (0), ahead of the neighbours the
    /// reader decodes in advance, so the row fills while those are still on their way; among themselves
    /// the pictures come nearest first.
    /// </summary>
    public const int ThumbnailPriority = 1;

    private static readonly Key[] DigitKeys = [Key.Zero, Key.One, Key.Two, Key.Three, Key.Four, Key.Five, Key.Six, Key.Seven, Key.Eight, Key.Nine];

    [Configured]
    internal SceneObject? panel;

    [Configured]
    internal SceneObject[] slots = [];

    [Configured]
    internal Text? entryText;

    private PagesController? pages;
    private StripReader? strip;
    private PanelsReader? panelsReader;

    // Looked up when first needed: the panels mode may be added to the reader after this row wakes.
    private PanelsReader? Panels => panelsReader ??= Object.GetComponent<PanelsReader>();
    private PageSprite[] thumbnails = [];
    private PageWindow? window;
    private string typed = string.Empty;
    private int shownAround = -1;

    public bool IsOpen { get; private set; }

    /// <summary>The page number typed so far (empty when none).</summary>
    public string Typed => typed;

    /// <summary>The small pictures' own window (while the row is open).</summary>
    public PageWindow? Window => window;

    /// <summary>The page each slot shows now (-1 for an empty slot).</summary>
    public IReadOnlyList<int> SlotPages { get; private set; } = [];

    public void Open()
    {
        if (IsOpen || ChapterPages() is not { Length: > 0 } sprites)
        {
            return;
        }

        thumbnails = sprites.Select(p => new PageSprite(p.Package, new PackagePage(p.Entry, p.Width, p.Height, p.Format), p.Name + "Thumbnail")).ToArray();
        window = new PageWindow(thumbnails, Math.Min(SlotCount, PageWindow.MaxPages), MaxThumbnailBytes, priority: ThumbnailPriority);
        typed = string.Empty;
        shownAround = -1;
        IsOpen = true;

        // The hints would stand over the row.
        pages?.HoldHints(true);
        panel?.SetActive(true);
        panel?.SetSiblingIndex(int.MaxValue);
        Refresh();
    }

    /// <summary>Opens the row, or closes it when open (the key and the reader's button).</summary>
    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        window?.Clear();
        window = null;
        foreach (var slot in slots)
        {
            if (PageImage(slot) is { } image)
            {
                image.Sprite = null;
            }
        }

        thumbnails = [];
        IsOpen = false;
        panel?.SetActive(false);
        pages?.HoldHints(false);
    }

    /// <summary>Goes to a page (0-based) in whichever mode the reader is in.</summary>
    public void GoTo(int page)
    {
        var count = thumbnails.Length;
        if (count == 0)
        {
            return;
        }

        page = Math.Clamp(page, 0, count - 1);
        if (strip is { IsActive: true })
        {
            strip.ScrollToPage(page);
        }
        else if (Panels is { IsActive: true } panelsMode)
        {
            panelsMode.GoTo(page);
        }
        else
        {
            pages?.TurnTo(page);
        }
    }

    /// <summary>A click on a slot's picture.</summary>
    internal void OnSlotClicked(int slot)
    {
        if (slot >= 0 && slot < SlotPages.Count && SlotPages[slot] >= 0)
        {
            GoTo(SlotPages[slot]);
        }
    }

    protected override void Awake()
    {
        pages = Object.GetComponent<PagesController>();
        strip = Object.GetComponent<StripReader>();
        panel?.SetActive(false);
    }

    protected override void OnDisable() => Close();

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        if (input.GetKeyDown(Key.T) || input.GetKeyDown(Key.G))
        {
            if (IsOpen)
            {
                Close();
            }
            else
            {
                Open();
            }

            return;
        }

        if (!IsOpen)
        {
            // A page number typed while reading opens the row with it (0 is the zoom and width reset key).
            var first = Array.FindIndex(DigitKeys, 1, input.GetKeyDown);
            if (first > 0 && (pages is { IsActiveAndEnabled: true } || strip is { IsActive: true } || Panels is { IsActive: true })
                && Object.GetComponent<ChapterEndCard>() is not { HoldsInput: true })
            {
                Open();
                if (IsOpen)
                {
                    typed = first.ToString(CultureInfo.InvariantCulture);
                    Refresh();
                }
            }

            return;
        }

        if (ChapterPages() is not { } sprites || sprites.Length != thumbnails.Length)
        {
            // Another chapter (or none) is open now.
            Close();
            return;
        }

        for (var digit = 0; digit < DigitKeys.Length; digit++)
        {
            if (input.GetKeyDown(DigitKeys[digit]) && typed.Length < 6)
            {
                typed += digit.ToString(CultureInfo.InvariantCulture);
            }
        }

        if (input.GetKeyDown(Key.Backspace) && typed.Length > 0)
        {
            typed = typed[..^1];
        }

        if (input.GetKeyDown(Key.Enter) && typed.Length > 0)
        {
            GoTo(int.Parse(typed, CultureInfo.InvariantCulture) - 1);
            typed = string.Empty;
        }

        Refresh();
    }

    private PageSprite[]? ChapterPages() => (pages?.Chapter ?? null)?.ChapterSettings?.Pages;

    private int CurrentPage() => strip is { IsActive: true } ? strip.CurrentPage
        : Panels is { IsActive: true } panelsMode ? panelsMode.CurrentPage
        : pages?.CurrentPageId ?? -1;

    private void Refresh()
    {
        ShowSlots();
        ShowPlaceholders();
    }

    private void ShowSlots()
    {
        if (entryText is not null)
        {
            entryText.Content = typed.Length > 0
                ? string.Format(CultureInfo.InvariantCulture, "{0}_ / {1}", typed, thumbnails.Length)
                : string.Format(CultureInfo.InvariantCulture, "1\u2013{0}", thumbnails.Length);
        }

        var current = Math.Max(0, CurrentPage());
        if (current == shownAround || window is null)
        {
            return;
        }

        shownAround = current;

        // Both pages of a spread on screen are framed as the current one.
        var onScreen = strip is { IsActive: true } || Panels is { IsActive: true } || pages is null || pages.Spreads.PageCount != thumbnails.Length
            ? [current]
            : pages.Spreads.PagesAt(current);
        var first = Math.Clamp(current - (slots.Length / 2), 0, Math.Max(0, thumbnails.Length - slots.Length));
        var shown = new int[slots.Length];
        for (var k = 0; k < slots.Length; k++)
        {
            var page = first + k;
            shown[k] = page < thumbnails.Length ? page : -1;
            var slot = slots[k];
            slot.SetActive(shown[k] >= 0);
            if (shown[k] < 0)
            {
                continue;
            }

            if (PageImage(slot) is { } image)
            {
                image.Sprite = thumbnails[page];
            }

            if (slot.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                label.Content = (page + 1).ToString(CultureInfo.InvariantCulture);
            }

            if (slot.GetComponent<Image>() is { } frame)
            {
                frame.Color = onScreen.Contains(page) ? CurrentFrame : OtherFrame;
            }
        }

        SlotPages = shown;
        if (slots.Length > 0 && PageImage(slots[0]) is { } sample)
        {
            window.SetViewport(PageViewport.Of(sample.Object));
        }

        window.Focus(current);
    }

    // Until its picture arrives a slot shows a plain page-shaped block, so the row reads as filling rather than broken.
    private void ShowPlaceholders()
    {
        foreach (var slot in slots)
        {
            if (PageImage(slot) is not { } image || slot.Find("PlaceholderArea")?.Find("Placeholder") is not { RectTransform: { } rect } placeholder)
            {
                continue;
            }

            var waiting = image.Sprite is PageSprite { IsReady: false } sprite && sprite.State != PageImageState.Failed;
            if (placeholder.ActiveSelf != waiting)
            {
                placeholder.SetActive(waiting);
            }

            if (waiting && image.Sprite is PageSprite page && placeholder.Parent?.RectTransform is { } area)
            {
                var box = area.Size;
                var ratio = page.Width > 0 && page.Height > 0 ? (float)page.Width / page.Height : 1f;
                var height = MathF.Min(box.Y, box.X / ratio);
                rect.SizeDelta = new System.Numerics.Vector2(height * ratio, height);
            }
        }
    }

    private static readonly Engine.Rendering.Color CurrentFrame = new(0.16f, 0.55f, 0.52f, 1f);
    private static readonly Engine.Rendering.Color OtherFrame = new(1f, 1f, 1f, 0.9f);

    private static Image? PageImage(SceneObject slot) =>
        slot.GetComponentsInChildren<Image>(includeInactive: true).FirstOrDefault(i => i.Object != slot && i.Object.Name == "Picture");
}
