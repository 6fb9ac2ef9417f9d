using ComicReader.Core;
using ComicReader.Local;
using ComicReader.Scenes;
using ComicReader.Tests.EndToEnd;

namespace ComicReader.Tests.Local;

/// <summary>
/// A start that names a book goes to its first page first: the loading screen's picture gives way to the
/// page itself (not to the menu), the archive is read off the main thread from the start, and the menu
/// behind the reader then works as after any other start.
/// </summary>
public sealed class StartWithABookTests : IDisposable
{
    private readonly ComicFixtures fixtures = new();

    public void Dispose() => fixtures.Dispose();

    [Fact]
    public void The_first_thing_shown_after_the_logo_is_the_books_page_and_back_then_leads_to_a_working_menu()
    {
        var cbz = fixtures.Cbz("Space Tales.cbz", 6);
        using var run = new AppRun(openPaths: [cbz]);
        StartupCurtain? curtain = null;
        var lifted = -1;
        for (var frame = 0; frame < 600 && lifted < 0; frame++)
        {
            WaitWhileTheBookIsRead(run.Runtime);
            run.Runtime.RunFrame();
            curtain ??= run.Runtime.FindObjectsOfType<StartupCurtain>().FirstOrDefault();
            if (curtain is null)
            {
                continue;
            }

            // No frame shows the menu through a fading curtain: it stays whole until the page is there.
            if (curtain.Object.ActiveInHierarchy)
            {
                Assert.False(curtain.IsFading, $"frame {frame}: the curtain fades over the menu instead of giving way to the page");
                continue;
            }

            lifted = frame;
            var reader = Game.MenuRoot?.PageController;
            Assert.True(reader is { IsActiveAndEnabled: true }, $"frame {frame}: the curtain went before the reader was open");
            Assert.Equal(0, reader!.CurrentPageId);
            Assert.True(reader.Chapter!.ChapterSettings!.Pages[0].IsReady, $"frame {frame}: the curtain went before the first page was on the device");
        }

        Assert.True(lifted >= 0, "the curtain never went away");
        Assert.True(EarlyBookOpening.Current is { HandedOver: true }, "the chapter read its archive again instead of taking the one opened at start");

        // Once the reader is up, the menu behind it is whole: back, the library, and Continue at the page read.
        run.Run("key Right", "key Right", "wait 0.5", "state");
        Assert.Equal(2, run.States[^1].GetProperty("readerPage").GetInt32());
        for (var i = 0; i < 4 && AppRun.Modes(run.States[^1]).Length > 1; i++)
        {
            run.Run("key Escape", "wait 1", "state");
        }

        Assert.Equal(["Menu"], AppRun.Modes(run.States[^1]));
        run.Run("tap LibraryButton", "wait 1", "state");
        Assert.Equal(["Menu", "Books"], AppRun.Modes(run.States[^1]));
        run.Run("key Escape", "wait 1", "tap ContinueButton", "wait 1.5", "state");
        Assert.Equal(["Menu", "Books", "Chapters", "Pages"], AppRun.Modes(run.States[^1]));
        Assert.Equal(cbz, Game.MenuRoot!.PageController!.Chapter!.LocalOrigin);
        Assert.Equal(2, run.States[^1].GetProperty("readerPage").GetInt32());
    }

    [Fact]
    public void The_first_page_shows_on_the_loading_picture_before_the_reader_is_up_and_a_book_read_before_opens_at_its_page_without_it()
    {
        var cbz = fixtures.Cbz("Space Tales.cbz", 6);
        string folder;
        using (var first = new AppRun(openPaths: [cbz]))
        {
            var (previewed, lifted, size) = FramesUntilTheBookShows(first);
            Assert.True(previewed >= 0 && previewed < lifted, $"the page showed on frame {previewed}, the reader on frame {lifted}");

            // Decoded to fit the window whole: a 300x450 page in a 540x960 window is not enlarged.
            Assert.Equal((300, 450), size);
            Assert.Null(EarlyBookOpening.Current!.Preview);
            first.Run("key Right", "key Right", "wait 0.5", "state");
            Assert.Equal(2, first.States[^1].GetProperty("readerPage").GetInt32());
            folder = first.DataFolder;
        }

        // The next start opens the book at page 3: showing page 1 first would be the wrong page.
        using var again = new AppRun(restartIn: folder, openPaths: [cbz]);
        var (shown, up, _) = FramesUntilTheBookShows(again);
        Assert.True(up >= 0, "the curtain never went away");
        Assert.Equal(-1, shown);
        Assert.Equal(2, Game.MenuRoot!.PageController!.CurrentPageId);
    }

    /// <summary>Steps frames until the curtain goes: the first frame a book preview was on screen (-1: never), that frame, and the preview's size.</summary>
    private static (int Previewed, int Lifted, (int Width, int Height) Size) FramesUntilTheBookShows(AppRun run)
    {
        var previewed = -1;
        var size = (0, 0);
        StartupCurtain? curtain = null;
        for (var frame = 0; frame < 600; frame++)
        {
            WaitWhileTheBookIsRead(run.Runtime);
            run.Runtime.RunFrame();
            var shown = run.Runtime.FindObjectsOfType<BookPreview>().FirstOrDefault(p => p.image is { Object.ActiveInHierarchy: true, Sprite.Texture: not null });
            if (shown?.image?.Sprite?.Texture is { } texture && previewed < 0)
            {
                previewed = frame;
                size = (texture.Width, texture.Height);
            }

            curtain ??= run.Runtime.FindObjectsOfType<StartupCurtain>().FirstOrDefault();
            if (curtain is not null && !curtain.Object.ActiveInHierarchy)
            {
                return (previewed, frame, size);
            }
        }

        return (previewed, -1, size);
    }

    /// <summary>
    /// The archive and the first page are read on worker threads: the frames (and so the manual clock,
    /// which bounds the curtain's hold) wait for that work instead of running past it on a busy machine.
    /// </summary>
    private static void WaitWhileTheBookIsRead(Engine.Core.Runtime runtime)
    {
        bool Reading() =>
            EarlyBookOpening.Current is { IsDone: false }
            || Game.MenuRoot?.PageController?.Chapter?.ChapterSettings?.Pages is [{ State: ComicReader.Content.PageImageState.Queued or ComicReader.Content.PageImageState.Decoding }, ..];

        // Bounded only so that a decode that never ends fails the test instead of hanging it.
        for (var i = 0; i < 600 && Reading(); i++)
        {
            runtime.Work.WaitForChange(runtime.Work.Version, TimeSpan.FromMilliseconds(100));
        }
    }
}
