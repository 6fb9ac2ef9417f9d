using ComicReader.Content;
using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>
/// Builds the book carousel once and remembers the chapter the reader must show. It sits above the
/// carousel, the chapter buttons and the reader, which find it there.
/// The carousel has a light panel per book from the start; a book's button (its page with the cover, the
/// title and the chapters panel) is taken from the pool only when the carousel comes near that panel, and
/// goes back when it has moved well away, so a catalog of thousands of books starts as fast as a small one.
/// </summary>
public sealed class ChapterSelector : Behaviour
{
    /// <summary>Append at the end.</summary>
    public const int NoPosition = -1;

    /// <summary>Panels beyond those in view that keep their page ready, so a swipe never shows an empty one.</summary>
    public const int PanelMargin = 1;

    /// <summary>In a window wider than tall, the distance between books' centres as a share of the carousel's height, so the neighbours show beside the centred cover.</summary>
    public const float WideSpacingPerHeight = 0.56f;

    public SnapScrollView? myScrollRect;

    /// <summary>The book buttons that exist now (those near the carousel's view), in carousel order.</summary>
    [NonConfigured]
    public List<ComicBtnBasic> myBtns = [];

    private readonly List<SceneObject> slots = [];
    private readonly List<BookModel> slotBooks = [];
    private readonly Dictionary<SceneObject, BookBtn> builtOn = [];
    private ChapterModel? currentOpenChapter;
    private bool arcApplied;

    public SnapScrollView? MyScrollRect => myScrollRect;

    /// <summary>The chapter the reader shows; written by the chapter buttons just before they open it.</summary>
    public ChapterModel? CurrentOpenChapter
    {
        get => currentOpenChapter;
        set => currentOpenChapter = value;
    }

    public IReadOnlyList<ComicBtnBasic> Buttons => myBtns;

    /// <summary>The books with a panel in the carousel, in panel order.</summary>
    public IReadOnlyList<BookModel> Books => slotBooks;

    public void ApplyArc(ArchController? UsedArc)
    {
        if (UsedArc is null)
        {
            Log.Error("ApplyArc got null at UsedArc");
            return;
        }

        if (!UsedArc.hasBooks)
        {
            Log.Error("Chapter Selector got Arc with no books.");
            return;
        }

        foreach (var book in UsedArc.books)
        {
            if (!book.HasImage)
            {
                Log.Error("Book has no image.");
                continue;
            }

            PushSlot(book);
        }

        ResetPositions();
    }

    /// <summary>Adds a book's panel at the end of the carousel (a book that joined the shelf while the app runs).</summary>
    public void AddBook(BookModel book)
    {
        // Before it has started the carousel takes every book of the arc itself; a panel now would be a second one.
        if (!book.HasImage || !arcApplied)
        {
            return;
        }

        var slot = PushSlot(book);
        myScrollRect?.AddPanel(slot);
        BuildNearView();
    }

    /// <summary>Takes a book's panel out of the carousel (a book that left the shelf); false when it had none.</summary>
    public bool RemoveBook(BookModel book)
    {
        var index = slotBooks.IndexOf(book);
        if (index < 0)
        {
            return false;
        }

        var slot = slots[index];
        Release(slot);
        slots.RemoveAt(index);
        slotBooks.RemoveAt(index);
        foreach (var (built, button) in builtOn)
        {
            button.PanelIndex = slots.IndexOf(built);
        }

        if (myScrollRect is not null)
        {
            myScrollRect.RemovePanel(slot);
        }
        else
        {
            Destroy(slot);
        }

        BuildNearView();
        return true;
    }

    /// <summary>The carousel panel of the book numbered <paramref name="bookNumber"/>, or -1.</summary>
    public int PanelOf(int bookNumber) => slotBooks.FindIndex(b => b.Number == bookNumber);

    /// <summary>The button of the book on panel <paramref name="panelIndex"/>, made now when it did not exist; null outside the carousel.</summary>
    public BookBtn? ButtonAt(int panelIndex) =>
        panelIndex >= 0 && panelIndex < slots.Count ? Build(panelIndex) : null;

    /// <summary>The button of <paramref name="book"/>, made now when it did not exist; null when the book has no panel.</summary>
    public BookBtn? ButtonOf(BookModel book) => ButtonAt(slotBooks.IndexOf(book));

    /// <summary>The button on a panel when it exists, without making it.</summary>
    public BookBtn? BuiltButtonAt(int panelIndex) =>
        panelIndex >= 0 && panelIndex < slots.Count ? builtOn.GetValueOrDefault(slots[panelIndex]) : null;

    protected override void Awake() => myBtns = [];

    protected override void Start()
    {
        if (myScrollRect is null)
        {
            Log.Error("MyScrollRect is null. Assign it in editor.");
        }

        var arcs = GameData.ArcCollection?.Arch;
        ApplyArc(arcs is { Length: > 0 } ? arcs[0] : null);
        arcApplied = true;
    }

    protected override void LateUpdate()
    {
        if (myScrollRect is { } carousel && carousel.Object.RectTransform is { } view)
        {
            var size = view.Rect.Size;
            carousel.PanelSpacing = size.X > size.Y ? size.Y * WideSpacingPerHeight : 0f;
        }

        BuildNearView();
    }

    private SceneObject PushSlot(BookModel book)
    {
        // Named as the book's button is, so a path to a book reaches it whether its page is made or not.
        var slot = new SceneObject("Book_" + book.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), Object, rect: true);
        slots.Add(slot);
        slotBooks.Add(book);
        return slot;
    }

    private void PushBtn(ComicBtnBasic? btn, int position)
    {
        if (btn is null)
        {
            Log.Error("ChapterSelector.PushBtn got null at btn.");
            return;
        }

        if (position < 0)
        {
            myBtns.Add(btn);
            btn.RectTransform.Object.SetSiblingIndex(int.MaxValue);
        }
        else
        {
            myBtns.Insert(position, btn);
            btn.RectTransform.Object.SetSiblingIndex(position);
        }
    }

    private void ResetPositions()
    {
        myScrollRect?.AddPanels(slots);
        BuildNearView();
    }

    /// <summary>Makes the pages of the panels in and near the view and lets go of those far from it.</summary>
    private void BuildNearView()
    {
        if (slots.Count == 0)
        {
            return;
        }

        var (first, last) = NearView(PanelMargin);
        for (var i = first; i <= last; i++)
        {
            Build(i);
        }

        if (builtOn.Count <= last - first + 1)
        {
            return;
        }

        // A little beyond the kept range, so a page at the edge is not made and dropped at every small move.
        var (keepFirst, keepLast) = NearView(PanelMargin + 1);
        foreach (var (slot, button) in builtOn.ToArray())
        {
            var index = slots.IndexOf(slot);
            if ((index < keepFirst || index > keepLast) && !button.IsChapterPanelOpened)
            {
                Release(slot);
            }
        }
    }

    private (int First, int Last) NearView(int margin)
    {
        if (myScrollRect is not { } carousel)
        {
            return (0, Math.Min(slots.Count - 1, margin));
        }

        // How many panels either side of the centre the view shows, whole or in part.
        var view = carousel.Object.RectTransform!.Rect.Width;
        var step = carousel.PanelStep;
        var side = step > 0 ? (int)MathF.Ceiling(MathF.Max(0, view / 2 - step / 2) / step) : 0;
        var at = carousel.ScrollPosition;
        var first = (int)MathF.Floor(at) - side - margin;
        var last = (int)MathF.Ceiling(at) + side + margin;
        return (Math.Clamp(first, 0, slots.Count - 1), Math.Clamp(last, 0, slots.Count - 1));
    }

    private BookBtn? Build(int index)
    {
        var slot = slots[index];
        if (builtOn.TryGetValue(slot, out var built))
        {
            return built;
        }

        var button = Game.PoolManager?.Pop<BookBtn>(ObjectPoolName.ABookBtn);
        if (button is null)
        {
            return null;
        }

        button.Object.SetParent(slot);
        button.RectTransform.Stretch();
        button.RectTransform.LocalScale = System.Numerics.Vector3.One;
        button.SetBook(slotBooks[index], this);
        button.PanelIndex = index;
        builtOn[slot] = button;
        PushBtn(button, InsertionPoint(index));
        return button;
    }

    /// <summary>Where a newly made button goes in <see cref="myBtns"/> to keep it in carousel order.</summary>
    private int InsertionPoint(int panelIndex)
    {
        for (var i = 0; i < myBtns.Count; i++)
        {
            if (myBtns[i] is BookBtn { BookModel: { } book } && slotBooks.IndexOf(book) > panelIndex)
            {
                return i;
            }
        }

        return myBtns.Count;
    }

    private void Release(SceneObject slot)
    {
        if (!builtOn.Remove(slot, out var button))
        {
            return;
        }

        myBtns.Remove(button);

        // A cover of the user's own is read again from its small cached copy when the page comes back.
        if (button.BookModel?.Image is Local.LocalCoverSprite cover)
        {
            cover.ReleaseTexture();
        }

        if (!button.IsDestroyed)
        {
            button.ReturnToPool();
        }
    }
}
