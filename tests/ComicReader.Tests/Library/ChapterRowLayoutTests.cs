using ComicReader.Library;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Tests.Library;

/// <summary>
/// A chapter row's name heads the row above its second line (here a countdown) and stands in the row's
/// middle when there is none; the line under a book keeps its two texts off the pill's edges.
/// </summary>
public sealed class ChapterRowLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    public async Task A_name_is_centred_in_a_row_without_a_second_line_and_heads_a_row_with_one(int width, int height)
    {
        await using var app = await LibraryFixture.StartAsync();
        app.Host.Resize(new System.Numerics.Vector2(width, height), app.Runtime.RawInput);
        app.Frames(2);
        app.OpenBook(1);
        app.Frames(3);

        // Chapter 2 is released and not read: one line. Chapter 3 is coming: its countdown under the name.
        var plain = app.Row(1, 2);
        var coming = app.Row(1, 3);
        Assert.False(Placement(plain).HasSecondLine);
        Assert.True(Placement(coming).HasSecondLine);

        var (plainCard, plainName) = (Card(plain), Name(plain));
        Assert.Equal(plainCard.Center.Y, plainName.Center.Y, 1f);

        var (comingCard, comingName) = (Card(coming), Name(coming));
        var countdown = coming.timerLabel!.RectTransform.WorldRect;
        Assert.True(comingName.Center.Y > comingCard.Center.Y + 10f, $"name {comingName} in the upper part of {comingCard}");
        Assert.True(countdown.Center.Y < comingCard.Center.Y, $"countdown {countdown} in the lower part of {comingCard}");
        Assert.True(comingName.Y >= countdown.Center.Y, $"name {comingName} above the countdown {countdown}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public async Task The_line_under_a_book_keeps_both_texts_off_its_edges(int width, int height)
    {
        await using var app = await LibraryFixture.StartAsync();
        app.Host.Resize(new System.Numerics.Vector2(width, height), app.Runtime.RawInput);
        app.Frames(2);
        app.Root.OpenBooksScroll();
        app.Carousel.GoToPanel(0, animate: false);
        app.Frames(3);

        var line = app.Book(1).Object.FindDeep("BottomLine")!;
        Assert.True(line.ActiveInHierarchy);
        var pill = line.RectTransform!.WorldRect;
        var title = line.Find("Title")!.GetComponent<Text>()!;
        var timer = line.Find("Timer")!.GetComponent<Text>()!;
        Assert.NotEqual(string.Empty, timer.Content);

        // Each text is centred in its box: its line's band must stand a clear margin inside the pill.
        const float margin = 15f;
        var timerBottom = timer.RectTransform.WorldRect.Center.Y - (timer.LineHeight / 2f);
        var titleTop = title.RectTransform.WorldRect.Center.Y + (title.LineHeight / 2f);
        Assert.True(timerBottom - pill.Y >= margin, $"countdown's foot {timerBottom - pill.Y} above the pill's {pill}");
        Assert.True(pill.YMax - titleTop >= margin, $"title's top {pill.YMax - titleTop} under the pill's {pill}");
    }

    private static ChapterNamePlacement Placement(ChapterBtn row) => row.nameField!.Object.GetComponent<ChapterNamePlacement>()!;

    private static Rect Card(ChapterBtn row) => row.Object.Find("Card")!.RectTransform!.WorldRect;

    private static Rect Name(ChapterBtn row) => row.nameField!.RectTransform.WorldRect;
}
