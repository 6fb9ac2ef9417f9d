using System.Numerics;
using ComicReader.Library;
using ComicReader.Menu;
using ComicReader.Scenes;
using Engine.Core;

namespace ComicReader.Tests.Library;

/// <summary>
/// The library in a window wider than tall: the neighbouring books beside the centred cover, a press on one
/// moving there, and the chapters panel beside the cover with compact rows; a tall window keeps the
/// portrait layout.
/// </summary>
public sealed class WideLibraryTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(1280, 1024)]
    public async Task A_wide_window_shows_the_neighbours_beside_the_centred_cover_and_a_press_on_one_moves_there(int width, int height)
    {
        await using var app = await LibraryFixture.StartAsync(extraBooks: 3);
        Resize(app, width, height);
        app.Root.OpenBooksScroll();
        app.Carousel.GoToPanel(1, animate: false);
        app.Frames(2);

        var centre = Cover(app, 2);
        var left = Cover(app, 1);
        var right = Cover(app, 3);
        var (w, h) = CanvasSize(app);
        var window = new Rect(0, 0, w, h);

        // Side by side and apart, the neighbours smaller and dimmer, all at least partly in the window.
        Assert.True(left.XMax < centre.X && centre.XMax < right.X, $"{left} {centre} {right}");
        Assert.True(left.Height < centre.Height * 0.9f && right.Height < centre.Height * 0.9f);
        Assert.True(right.X < w && left.XMax > 0);
        Assert.InRange(centre.Height, h * 0.45f, h * 0.75f);
        Assert.True(Picture(app, 1).Color.R < 0.8f && Picture(app, 2).Color.R > 0.99f);
        Assert.True(window.Contains(new Vector2(centre.Center.X, centre.Center.Y)));

        // A press on the right neighbour moves the carousel there and opens nothing.
        app.Book(3).BtnClicked();
        Assert.True(app.Until(() => app.Carousel.IsSettled, 120));
        Assert.Equal(2, app.Carousel.CurrentPanel);
        Assert.False(app.Book(3).IsChapterPanelOpened);
        Assert.Equal(Mode.Books, app.Root.Mode);

        // The centred one opens its panel as before.
        app.Book(3).BtnClicked();
        Assert.True(app.Book(3).IsChapterPanelOpened);
        Assert.Equal(Mode.Chapters, app.Root.Mode);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(1280, 1024)]
    public async Task In_a_wide_window_the_panel_stands_beside_the_cover_with_six_or_more_compact_rows(int width, int height)
    {
        await using var app = await LibraryFixture.StartAsync(extraChapters: 20);
        Resize(app, width, height);
        var book = app.OpenBook(2);
        app.Frames(3);

        var cover = Cover(app, 2);
        var panel = ScreenRect(book.chaptersScroll!.Viewport!);
        var (w, h) = CanvasSize(app);
        Assert.True(cover.XMax < panel.X, $"cover {cover} beside panel {panel}");
        Assert.True(cover.X >= 0 && panel.XMax <= w && panel.Y >= 0 && panel.YMax <= h, $"{cover} {panel} in {w}x{h} canvas units");

        var rows = book.Chapters.Select(r => ScreenRect(r.RectTransform)).Where(r => r.Y >= panel.Y - 0.5f && r.YMax <= panel.YMax + 0.5f).ToArray();
        Assert.True(rows.Length >= 6, $"{rows.Length} whole rows in view");
        Assert.All(book.Chapters, r => Assert.Equal(LibraryBuilder.CompactRowHeight, r.RectTransform.Rect.Height, 0.5f));

        // Every row's texts and buttons stay inside its card.
        var row = app.Row(2, 1);
        var card = ScreenRect(row.Object.Find("Card")!.RectTransform!);
        foreach (var part in new[] { "Card/Picture", "Card/Name", "Card/LoadButton" })
        {
            var r = ScreenRect(row.Object.Find(part)!.RectTransform!);
            Assert.True(r.X >= card.X - 0.5f && r.XMax <= card.XMax + 0.5f && r.Y >= card.Y - 0.5f && r.YMax <= card.YMax + 0.5f, $"{part} {r} in {card}");
        }
    }

    [Fact]
    public async Task A_tall_window_keeps_full_width_pages_and_tall_rows_under_the_shrunken_cover()
    {
        await using var app = await LibraryFixture.StartAsync(extraChapters: 20);
        var book = app.OpenBook(2);
        app.Frames(3);

        Assert.Equal(0f, app.Carousel.PanelSpacing);
        Assert.All(book.Chapters, r => Assert.Equal(LibraryBuilder.ChapterRowHeight, r.RectTransform.Rect.Height, 0.5f));
        var cover = Cover(app, 2);
        var panel = ScreenRect(book.chaptersScroll!.Object.RectTransform!);
        Assert.True(cover.Y >= panel.YMax - 1f, $"cover {cover} above panel {panel}");
        Assert.Equal(BookPageLayout.PortraitOpenCoverScale, book.Object.Find("Cover")!.RectTransform!.LocalScale.X, 3);

        // Turned wide and back, the rows follow the window each way.
        Resize(app, 1920, 1080);
        app.Frames(3);
        Assert.All(book.Chapters, r => Assert.Equal(LibraryBuilder.CompactRowHeight, r.RectTransform.Rect.Height, 0.5f));
        Resize(app, 540, 960);
        app.Frames(3);
        Assert.All(book.Chapters, r => Assert.Equal(LibraryBuilder.ChapterRowHeight, r.RectTransform.Rect.Height, 0.5f));
        Assert.Equal(-LibraryBuilder.ChapterRowHeight, book.Chapters[1].RectTransform.AnchoredPosition.Y - book.Chapters[0].RectTransform.AnchoredPosition.Y, 0.5f);
    }

    /// <summary>
    /// In a tall window the panel hangs under the cover as tall as its rows: a book of one or a few chapters
    /// leaves no empty card under its last row; a long one reaches the page's foot and scrolls.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(2, 2, 3)]
    [InlineData(2, 11, 12)]
    [InlineData(2, 20, 21)]
    public async Task A_tall_windows_panel_is_as_tall_as_its_rows_up_to_the_pages_foot(int number, int extraChapters, int chapters)
    {
        await using var app = await LibraryFixture.StartAsync(extraChapters: extraChapters, extraBooks: 1);
        Resize(app, 540, 960);
        var book = app.OpenBook(number);
        app.Frames(3);
        Assert.Equal(chapters, book.ChapterCount);

        var page = ScreenRect(book.Object.RectTransform!);
        var cover = Cover(app, number);
        var panel = ScreenRect(book.chaptersScroll!.Object.RectTransform!);
        var viewport = ScreenRect(book.chaptersScroll.Viewport!);
        Assert.True(cover.Y >= panel.YMax - 1f && cover.Y - panel.YMax < 20f, $"cover {cover} just above panel {panel}");
        Assert.True(panel.Y >= page.Y, $"panel {panel} inside the page {page}");

        if (book.ListHeight <= viewport.Height + 0.5f)
        {
            // Every row in view, and the card ends with the last one.
            var last = ScreenRect(book.Chapters[^1].RectTransform);
            Assert.InRange(last.Y - viewport.Y, -0.5f, 0.5f);
        }
        else
        {
            Assert.Equal(page.Y + (page.Height * 0.025f), panel.Y, 1f);
        }
    }

    /// <summary>Beside the cover the panel is as tall as its rows too: one chapter makes a one-row card.</summary>
    [Theory]
    [InlineData(3, 0, 1, 1920, 1080)]
    [InlineData(3, 0, 1, 1280, 720)]
    [InlineData(2, 1, 2, 1920, 1080)]
    [InlineData(2, 2, 3, 2560, 1440)]
    public async Task A_wide_windows_panel_is_as_tall_as_its_few_rows(int number, int extraChapters, int chapters, int width, int height)
    {
        await using var app = await LibraryFixture.StartAsync(extraChapters: extraChapters, extraBooks: 1);
        Resize(app, width, height);
        var book = app.OpenBook(number);
        app.Frames(3);
        Assert.Equal(chapters, book.ChapterCount);

        var viewport = ScreenRect(book.chaptersScroll!.Viewport!);
        var last = ScreenRect(book.Chapters[^1].RectTransform);
        var first = ScreenRect(book.Chapters[0].RectTransform);
        Assert.InRange(last.Y - viewport.Y, -0.5f, 0.5f);
        Assert.InRange(viewport.YMax - first.YMax, -0.5f, 0.5f);

        // Still level with the cover's middle beside it.
        var cover = Cover(app, number);
        Assert.InRange(viewport.Center.Y, cover.Y, cover.YMax);
    }

    private static void Resize(LibraryFixture app, int width, int height)
    {
        app.Host.Resize(new Vector2(width, height), app.Runtime.RawInput);
        app.Frames(2);
    }

    private static Engine.UI.Image Picture(LibraryFixture app, int book) =>
        app.Book(book).Object.FindDeep("CoverImage")!.GetComponent<Engine.UI.Image>()!;

    private static Rect Cover(LibraryFixture app, int book) => ScreenRect(app.Book(book).Object.Find("Cover")!.RectTransform!);

    /// <summary>The canvas the window shows, in canvas units (the layout's own measure).</summary>
    private static (float Width, float Height) CanvasSize(LibraryFixture app) => (app.Scene.RectTransform!.Rect.Width, app.Scene.RectTransform.Rect.Height);

    /// <summary>Where the rectangle stands on the canvas, in canvas units (y up).</summary>
    private static Rect ScreenRect(RectTransform rt) => rt.WorldRect;
}
