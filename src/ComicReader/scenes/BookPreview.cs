using ComicReader.Core;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// On the loading picture of a start that opens a book: the book's first page, fit whole in the window,
/// as soon as it is decoded (off the main thread, while the window opens), so the page shows while the
/// menu and the reader are still being made behind it. Only when the reader will open at that page:
/// a book read before opens at its saved page, and a strip (pages far taller than wide) is shown otherwise.
/// </summary>
public sealed class BookPreview : Behaviour
{
    /// <summary>A page taller than this many widths may open as a strip, which this whole-page picture would not match.</summary>
    public const float StripRatio = 2.5f;

    public Image? image;

    protected override void Update()
    {
        if (image is null || image.Object.ActiveSelf || Local.EarlyBookOpening.Current is not { IsDone: true } early)
        {
            return;
        }

        if (early.Preview is not { Texture: { } page } sprite || page.Height > StripRatio * page.Width || !OpensAtFirstPage(early))
        {
            Enabled = false;
            return;
        }

        image.Sprite = sprite;
        image.Object.SetActive(true);
    }

    private static bool OpensAtFirstPage(Local.EarlyBookOpening early) =>
        early.FirstChapterKey is { } key && Game.SaveSystem is { } save && save.Read(key + Content.ChapterModel.LocalPageSuffix, 0) <= 0;

    /// <summary>A full-window, aspect-kept picture under <paramref name="canvas"/>, hidden until the page is decoded.</summary>
    public static void AddTo(SceneObject canvas)
    {
        var picture = UiLayout.Stretched(canvas, "BookPreview");
        var image = UiImages.AddImage(picture, null, Color.White, preserveAspect: true);
        picture.SetActive(false);
        canvas.AddComponent<BookPreview>(p => p.image = image);
    }
}
