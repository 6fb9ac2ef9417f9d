using ComicReader.Core;
using ComicReader.Menu;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Library;

/// <summary>
/// The keyboard in the book carousel: Left and Right move between the books (the carousel's own keys) and
/// show the ring round the centred cover; Enter or Space opens that book's chapters panel.
/// </summary>
public sealed class CarouselFocus : KeyboardFocus
{
    public ChapterSelector? selector;

    private BookBtn? Shown =>
        selector is { MyScrollRect: { } carousel } s ? s.BuiltButtonAt(carousel.CurrentPanel) : null;

    protected override int Count => Shown is null ? 0 : 1;

    protected override bool InFront => Game.MenuRoot is { Mode: Mode.Books };

    protected override RectTransform? ControlAt(int index) => Shown?.CoverPicture?.Object.RectTransform;

    protected override bool Reveal(int index) => Shown is not null;

    protected override void Press(RectTransform control) => Shown?.BtnClicked();

    protected override void PressDefault() => Shown?.BtnClicked();

    // The carousel moves itself; the keys show the ring on the book that comes to the centre.
    protected override bool StepSideways(int step)
    {
        FocusAt(0);
        return true;
    }

    protected override void CameToFront(bool byKeyboard) => FocusAt(0);

    /// <summary>The cover as drawn: its picture keeps its shape inside a taller or wider rectangle.</summary>
    protected override Rect RectOf(RectTransform control)
    {
        var rect = control.Rect;
        if (control.Object.GetComponent<Image>()?.Sprite is not { } sprite || sprite.AspectRatio <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        var aspect = sprite.AspectRatio;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + ((rect.Width - w) / 2f), rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + ((rect.Height - h) / 2f), rect.Width, h);
    }
}
