/*
 * Walks the whole app from the menu through the library into a chapter and keeps hold of the sharp
 * title and cover textures met on the way. With the reader in front, both must be released and
 * replaced by narrower ones. The test then steps back to the menu and inspects the draw commands
 * frame by frame.
 */
using ComicReader.Content;
using ComicReader.UI;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Tests.EndToEnd;

/// <summary>While a book is read, the menu's title and the library's cover are let go; every frame of the menu afterwards still shows the title.</summary>
public sealed class PicturesWhileReadingTests
{
    [Fact]
    public void The_title_and_the_cover_shrink_while_reading_and_the_menu_never_shows_without_its_title()
    {
        using var run = new AppRun();

        // Large enough that the cover is drawn larger than its stand-in.
        run.Host.Resize(new System.Numerics.Vector2(1080, 1920), run.Runtime.RawInput);
        run.Run("wait 2");
        Assert.Equal("Menu", AppRun.TopMode);
        var title = (ShownSizePicture)run.Runtime.FindObjectsOfType<LocalizedSprite>().Single(l => l.basePath == "UI/title").GetComponent<Image>()!.Sprite!;
        Assert.True(title.IsSharp);
        // Held changes when the picture shrinks, so the sharp texture is kept here for the later
        // release and width checks.
        var sharpTitle = title.Held!;

        run.Run("tap LibraryButton", "wait 1.5", "tap Book_1/CoverImage", "wait 1.5");
        var cover = (ShownSizePicture)GameData.ArcCollection!.Arch[0].books[0].Image!;
        Assert.True(cover.IsSharp);
        var sharpCover = cover.Held!;

        run.Run("tap Book_1/A Light in the Reeds", "wait 2");
        Assert.Equal("Pages", AppRun.TopMode);
        Assert.True(sharpTitle.IsReleased, "the title stayed on the device while reading");
        Assert.True(sharpCover.IsReleased, "the cover stayed on the device while reading");
        Assert.True(title.Held!.Width < sharpTitle.Width && cover.Held!.Width < sharpCover.Width);

        run.Run("key Escape", "wait 1", "key Escape", "wait 1.5", "key Escape");
        var menuFrames = 0;
        for (var frame = 0; frame < 90; frame++)
        {
            run.Runtime.RunFrame();
            var frameCommands = run.Host.LastFrame;
            // Menu frames are recognised by this drawn text; frames without it belong to the way
            // back and are not judged.
            if (!frameCommands.Any(c => c.Kind == DrawCommandKind.Text && c.Lines is { } lines && lines.Contains("Read from the start")))
            {
                continue;
            }

            menuFrames++;
            // Compared with what the title holds now, so the small texture counts too until the
            // sharp one returns.
            Assert.True(frameCommands.Any(c => c.Kind == DrawCommandKind.Quad && c.Texture is { } t && t == title.Held), $"menu frame {menuFrames} showed no title");
        }

        // Without this count the loop would pass even if no menu frame was ever drawn.
        Assert.True(menuFrames > 10, "the menu did not come back");
        Assert.True(title.IsSharp);
    }
}
