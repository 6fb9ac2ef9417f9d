using ComicReader.Content;
using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>
/// Builds the book carousel once, from pooled book buttons, and remembers the chapter the reader
/// must show. It sits above the carousel, the chapter buttons and the reader, which find it there.
/// </summary>
public sealed class ChapterSelector : Behaviour
{
    /// <summary>Append at the end.</summary>
    public const int NoPosition = -1;

    public SnapScrollView? myScrollRect;

    [NonConfigured]
    public List<ComicBtnBasic> myBtns = [];

    private ChapterModel? currentOpenChapter;

    public SnapScrollView? MyScrollRect => myScrollRect;

    /// <summary>The chapter the reader shows; written by the chapter buttons just before they open it.</summary>
    public ChapterModel? CurrentOpenChapter
    {
        get => currentOpenChapter;
        set => currentOpenChapter = value;
    }

    public IReadOnlyList<ComicBtnBasic> Buttons => myBtns;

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

            var button = Game.PoolManager?.Pop<BookBtn>(ObjectPoolName.ABookBtn);
            if (button is null)
            {
                continue;
            }

            button.SetBook(book, this);
            PushBtn(button, NoPosition);
        }

        ResetPositions();
    }

    /// <summary>Adds a book's button at the end of the carousel (a book that joined the shelf while the app runs).</summary>
    public void AddBook(BookModel book)
    {
        if (!book.HasImage || Game.PoolManager?.Pop<BookBtn>(ObjectPoolName.ABookBtn) is not { } button)
        {
            return;
        }

        button.SetBook(book, this);
        PushBtn(button, NoPosition);
        myScrollRect?.AddPanel(button.Object);
    }

    /// <summary>Takes a book's button out of the carousel (a book that left the shelf); false when it had none.</summary>
    public bool RemoveBook(BookModel book)
    {
        var button = myBtns.OfType<BookBtn>().FirstOrDefault(b => b.BookModel == book);
        if (button is null)
        {
            return false;
        }

        myBtns.Remove(button);
        myScrollRect?.RemovePanel(button.Object, destroy: false);
        button.ReturnToPool();
        return true;
    }

    protected override void Awake() => myBtns = [];

    protected override void Start()
    {
        if (myScrollRect is null)
        {
            Log.Error("MyScrollRect is null. Assign it in editor.");
        }

        var arcs = GameData.ArcCollection?.Arch;
        ApplyArc(arcs is { Length: > 0 } ? arcs[0] : null);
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
        if (myScrollRect is null)
        {
            return;
        }

        foreach (var button in myBtns)
        {
            myScrollRect.AddPanel(button.Object);
        }
    }
}
