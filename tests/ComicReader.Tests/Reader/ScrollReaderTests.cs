/*
 * Assembles a swipe-driven scroll reader under the fixture's chapter selector and checks its
 * panels, counter, title, sound and decode window. The constructor builds it inactive. Each test
 * then calls Show to choose a chapter and enable the reader, and SwipeToTheRight to drag with the
 * mouse until the view has snapped. xUnit creates a new instance for each test, so the fixture and
 * the count of page changes start afresh.
 */
using System.Numerics;
using ComicReader.Reader;
using ComicReader.Scenes;
using Engine.Audio;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Tests.Reader;

/// <summary>The scroll reader and its swipe sound, swiped with the mouse through the real pointer events.</summary>
public sealed class ScrollReaderTests : IDisposable
{
    private readonly ReaderFixture f = new(5, 2);
    private readonly SceneObject readerObject;
    private readonly PagesScrollController reader;
    private readonly SnapScrollView view;
    private readonly AudioSource swipeSound;
    private readonly Text counter;
    private readonly Text title;
    private int changes;

    public ScrollReaderTests()
    {
        // The selector sits above the reader, which finds it there when it wakes.
        f.Selector.Object.RectTransform!.Stretch();
        readerObject = UiLayout.Stretched(f.Selector.Object, "ScrollReader");
        // Kept inactive while its parts are added, so that they are all in place when Show first
        // activates it.
        readerObject.SetActive(false);
        view = readerObject.AddComponent<SnapScrollView>(v => v.SnapDuration = 0.2f);
        swipeSound = readerObject.AddComponent<AudioSource>(a => a.Clip = f.Reader.swapSounds[0]);
        readerObject.AddComponent<SoundOnScrollTrigger>();
        counter = UiTexts.Label(f.Selector.Object, "Counter", f.Context.Theme, string.Empty, 40);
        title = UiTexts.Label(f.Selector.Object, "Title", f.Context.Theme, string.Empty, 40);
        var template = SceneObject.CreateTemplate("Panel", rect: true);
        UiImages.AddImage(template, null, raycast: true, preserveAspect: true);
        reader = readerObject.AddComponent<PagesScrollController>(c =>
        {
            c.pageTemplate = template;
            c.pageNumber = counter;
            c.chapterTitle = title;
        });
        reader.PageChanged += _ => changes++;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The chapter is set first because enabling is what loads it. Switching off and on makes that
    /// happen even when the reader is already active.
    /// </summary>
    private void Show(int chapter)
    {
        f.Selector.CurrentOpenChapter = f.Chapters[chapter - 1];
        readerObject.SetActive(false);
        readerObject.SetActive(true);
        f.Frames();
    }

    /// <summary>
    /// The pointer travels left, from x 450 to 150 on a 540 pixel screen, which pulls in the panel
    /// on the right.
    /// </summary>
    private void SwipeToTheRight()
    {
        f.Raw.PointerPosition = new Vector2(450, 480);
        f.Raw.LeftButtonHeld = true;
        f.Frames();
        foreach (var x in new[] { 350f, 250f, 150f })
        {
            f.Raw.PointerPosition = new Vector2(x, 480);
            f.Frames();
        }

        // Releasing starts the snap. The wait allows 120 frames for a 0.2 second snap, and one
        // more frame follows before the results are read.
        f.Raw.LeftButtonHeld = false;
        f.Frames();
        Assert.True(f.Until(() => view.IsSettled, 120));
        f.Frames();
    }

    [Fact]
    public void Five_pages_read_1_of_5_then_3_of_5_after_two_swipes_each_with_its_sound()
    {
        Show(1);
        Assert.Equal("1 / 5", counter.Content);
        Assert.Equal("THE POND, PART 1", title.Content);
        // Opening the chapter raises one change, so two swipes bring the total to 3.
        Assert.Equal(1, changes);
        Assert.Equal(5, view.PanelCount);
        Assert.All(view.Panels, p => Assert.Equal(Vector3.One, p.Transform.LocalScale));

        SwipeToTheRight();
        Assert.Equal("2 / 5", counter.Content);
        Assert.True(swipeSound.IsPlaying);
        // Silenced so that the later check can pass only if the second swipe plays the sound
        // itself.
        swipeSound.Stop();
        SwipeToTheRight();

        Assert.Equal("3 / 5", counter.Content);
        Assert.Equal(3, changes);
        Assert.True(swipeSound.IsPlaying);
        Assert.Contains(2, reader.Window!.Held);
    }

    [Fact]
    public void Enabling_again_with_another_chapter_shows_only_its_pages()
    {
        Show(1);
        SwipeToTheRight();
        readerObject.SetActive(false);
        // Disabling empties the panel list at once, before another chapter is chosen.
        Assert.Equal(0, view.PanelCount);

        Show(2);

        Assert.Equal("1 / 2", counter.Content);
        Assert.Equal(2, view.PanelCount);
        var chapterTwo = f.Chapters[1].ChapterSettings!.Pages;
        Assert.True(view.Panels.Select(p => p.GetComponent<Image>()!.Sprite).SequenceEqual(chapterTwo));
        // The content may need a few frames to drop the first chapter's objects, so up to five are
        // allowed until just the two new pages remain.
        Assert.True(f.Until(() => view.Content!.Object.ChildCount == 2, 5));
    }
}
