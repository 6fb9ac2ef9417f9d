/*
 * Runs the background builder on real files and checks the scene it makes, and how picture memory
 * follows the time of day, the window size and the menu mode. The constructor writes the PNG
 * layers and WAV tracks under the fixture's platform folder, so each test starts with a full set
 * on disk. Most tests then set the clock, build, and run a few frames, since decoding and handing
 * pictures to the device take effect over frames. Others use the sprite library directly, without
 * the builder, to check a single picture or the background work.
 */
using ComicReader.Ambience;
using ComicReader.Menu;
using ComicReader.Scenes;
using ContentKit.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace ComicReader.Tests.Ambience;

/// <summary>The builder over a small resources folder of real PNG layers and WAV tracks, in a canvas of its own.</summary>
public sealed class BackgroundBuilderTests : IDisposable
{
    /// <summary>
    /// These names serve as both the picture folders and the track file names, and the first test
    /// expects the loaded clips to carry them in this order.
    /// </summary>
    private static readonly string[] Modes = ["Day", "Evening", "Night"];

    /// <summary>
    /// The clock starts in the evening, when the cloud layer has no picture. Tests that need
    /// another hour set it before they build.
    /// </summary>
    private readonly AmbienceFixture fixture = new(AmbienceFixture.At(19, 0), withMenuRoot: true);
    private readonly string folder;

    public BackgroundBuilderTests()
    {
        folder = Path.Combine(fixture.Core.Platform.Folder, "Resources");
        foreach (var mode in Modes)
        {
            // With five layers this writes five pictures for day, four for evening and five for
            // night, the counts the decoding test relies on.
            for (var i = 0; i < BackgroundBuilder.LayerCount; i++)
            {
                // Like the shipped art: the cloud layer has no evening picture.
                if (!(i == 1 && mode == "Evening"))
                {
                    WritePng(Path.Combine(folder, "Backgrounds", mode, $"layer{i}.png"));
                }
            }

            WriteWav(Path.Combine(folder, "Audio", "Ambient", mode + ".wav"));
        }

        WriteWav(Path.Combine(folder, "Audio", "Sound", "Basic_click", "click_01.wav"));
        WriteWav(Path.Combine(folder, "Audio", "Sound", "Basic_click", "click_02.wav"));
    }

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Builds_five_layers_behind_the_screens_that_follow_the_clock_the_menu_and_the_tilt()
    {
        var theme = new UiTheme(TestPlatform.AssetsFolder(), new SpriteLibrary(folder));
        var canvas = UiLayout.CreateCanvas("MenuCanvas");
        var ctx = new MenuSceneContext(theme, canvas);

        BackgroundBuilder.Build(ctx);
        fixture.Frames(2);

        var system = ctx.Find<BackgroundSystem>()!;
        Assert.Equal(BackgroungMode.Evening, system.BackgroundMode);
        var layers = ctx.Background.GetComponentsInChildren<ParallaxLayerController>().ToArray();
        // Compares in order, so the layers must sit in the hierarchy in the same order as the
        // builder's parallax table.
        Assert.Equal(BackgroundBuilder.LayerParallax, layers.Select(l => l.gyroOffset));
        var images = layers.Select(l => l.GetComponent<Image>()!).ToArray();
        // The second layer is the cloud layer, which has no evening picture and is therefore
        // switched off at 19:00.
        Assert.Equal([true, false, true, true, true], images.Select(i => i.Enabled));
        Assert.All(images.Where(i => i.Enabled), i => Assert.Equal(Material.Shaders.Default, i.Material!.Shader));

        fixture.MenuRoot!.PushMode(Mode.Books, false);
        // No frame runs after the push, so the material has to change within the call. The hidden
        // cloud layer must change too, or it would come back sharp at night while the others are
        // blurred.
        Assert.All(images, i => Assert.True(i.Material!.Shader == Material.Shaders.Blur && i.Material.GetFloat("radius") > 0));

        fixture.Clock.LocalNow = AmbienceFixture.At(22, 0);
        fixture.Frames(1);
        // Night has a picture for each of the five layers, so the cloud layer is shown again.
        Assert.All(images, i => Assert.True(i.Enabled));

        var sound = ctx.Find<SoundSystem>()!;
        Assert.Same(canvas, sound.Object);
        Assert.Equal(["Day", "Evening", "Night"], new[] { sound.daySound, sound.eveningSound, sound.nightSound }.Select(c => c!.Name));
        Assert.Equal(2, sound.btnSounds.Length);
        // ActiveMusicSource is an index into AudioSources; the source it points at must have moved
        // to the night track along with the pictures.
        Assert.Same(sound.nightSound, sound.AudioSources[sound.ActiveMusicSource].Clip);
    }

    [Fact]
    public void Only_the_time_of_day_on_screen_is_decoded_the_next_shortly_before_it_comes_and_the_last_is_freed()
    {
        // Twenty minutes before the evening starts is still outside the lead time, so only the
        // day's pictures should be decoded.
        fixture.Clock.LocalNow = AmbienceFixture.At(17, 40);
        var ctx = new MenuSceneContext(new UiTheme(TestPlatform.AssetsFolder(), new SpriteLibrary(folder)), UiLayout.CreateCanvas("MenuCanvas"));
        BackgroundBuilder.Build(ctx);
        fixture.Frames(3);
        var keeper = ctx.Find<BackgroundPictureKeeper>()!;
        // Counts the pictures of one time of day that have decoded pixels in memory, whether or
        // not they are on screen.
        int Held(BackgroungMode mode) => keeper.pictures[mode].Count(p => p.HasPixels);

        Assert.Equal((5, 0, 0), (Held(BackgroungMode.Day), Held(BackgroungMode.Evening), Held(BackgroungMode.Night)));
        Assert.True(keeper.CurrentPicturesReady);

        // Within the lead time of 18:00 the evening's pictures are decoded ahead; the day's stay while shown.
        fixture.Clock.LocalNow = AmbienceFixture.At(18, 0) - BackgroundPictureKeeper.LeadTime + TimeSpan.FromSeconds(10);
        fixture.Frames(2);
        // Four is the full evening set, as the cloud layer has none. Both sets are held at once
        // here, so the change at 18:00 needs no wait.
        Assert.Equal((5, 4, 0), (Held(BackgroungMode.Day), Held(BackgroungMode.Evening), Held(BackgroungMode.Night)));

        fixture.Clock.LocalNow = AmbienceFixture.At(18, 1);
        fixture.Frames(2);
        // Past the boundary the day's five pictures are freed, while the evening's four stay as
        // decoded earlier.
        Assert.Equal((0, 4, 0), (Held(BackgroungMode.Day), Held(BackgroungMode.Evening), Held(BackgroungMode.Night)));
        Assert.True(keeper.CurrentPicturesReady);
    }

    /// <summary>
    /// For art 1440 wide, halving gives 720, which covers 720 and 719 but not 721. For 300, a
    /// quarter gives 360 and still covers, while an eighth gives 180 and does not, so the answer is
    /// 4. A window larger than the art, or one of size 0, gets the full picture.
    /// </summary>
    [Theory]
    [InlineData(720f, 1440f, 2)]
    [InlineData(719f, 1440f, 2)]
    [InlineData(721f, 1440f, 1)]
    [InlineData(300f, 1440f, 4)]
    [InlineData(2400f, 1440f, 1)]
    [InlineData(0f, 1440f, 1)]
    public void Pictures_shrink_by_the_largest_power_of_two_that_still_covers_the_window(float shown, float art, int expected) =>
        Assert.Equal(expected, BackgroundPictureKeeper.ReductionFor(shown, art));

    [Fact]
    public void A_picture_held_smaller_for_a_small_window_is_decoded_again_in_full_when_the_window_grows()
    {
        var library = new SpriteLibrary(folder);
        var picture = library.GetDeferred("Backgrounds/Day/layer0")!;
        picture.Want(2);
        // Want only notes the size; decoding waits until the texture is first read.
        Assert.False(picture.HasPixels);
        _ = picture.Texture; // the first draw asks for it
        // Half of the 12 by 18 source.
        Assert.Equal((6, 9), (picture.Texture!.Width, picture.Texture.Height));
        fixture.Frames(1);
        var small = picture.Texture;

        // The small copy stays on screen until the full one is on the device, then is freed.
        picture.Want(1);
        // Reading the texture after the new wish still returns the small copy, so nothing blank is
        // drawn meanwhile. IsCoarserThanWanted is what tells that a finer copy is due.
        Assert.Same(small, picture.Texture);
        Assert.True(picture.IsCoarserThanWanted);
        fixture.Frames(1);
        Assert.Equal((12, 18), (picture.Texture!.Width, picture.Texture.Height));
        Assert.True(picture.Texture.IsUploaded);
        Assert.Equal(1, picture.Reduction);
        Assert.False(picture.IsCoarserThanWanted);
        Assert.True(small.IsReleased);

        // A coarser size is kept unless asked for exactly.
        picture.Want(2);
        // The full picture already held is finer than the half size asked for, so no decode
        // starts. Only the exact request that follows makes it shrink.
        Assert.False(picture.IsPending);
        picture.Want(4, exact: true);
        _ = picture.Texture; // drawn: the finished decode goes to the device
        fixture.Frames(1);
        // A quarter of 12 by 18 is 3 by 4.5, and the height comes out as 4.
        Assert.Equal((3, 4), (picture.Texture!.Width, picture.Texture.Height));
    }

    [Fact]
    public void Behind_the_reader_the_layers_are_held_at_a_quarter_blurring_as_many_art_pixels_and_come_back_in_full_before_the_menu_is_sharp()
    {
        fixture.Clock.LocalNow = AmbienceFixture.At(12, 0);
        var ctx = new MenuSceneContext(new UiTheme(TestPlatform.AssetsFolder(), new SpriteLibrary(folder)), UiLayout.CreateCanvas("MenuCanvas"));
        BackgroundBuilder.Build(ctx);
        fixture.Frames(3);
        var keeper = ctx.Find<BackgroundPictureKeeper>()!;
        var images = ctx.Background.GetComponentsInChildren<ParallaxLayerController>().Select(l => l.GetComponent<Image>()!).ToArray();
        var day = keeper.pictures[BackgroungMode.Day];
        // Read from the keeper instead of assumed, because the normal reduction depends on the
        // window and art sizes.
        var full = keeper.Reduction;
        Assert.All(day, p => Assert.Equal(full, p.Reduction));

        // The library's blur keeps the pictures as they are; the reader's lets them shrink.
        fixture.MenuRoot!.PushMode(Mode.Books, false);
        fixture.Frames(3);
        // Books blurs the layers but must not shrink them, so a blurred material alone does not
        // decide the size.
        Assert.All(day, p => Assert.Equal(full, p.Reduction));
        fixture.MenuRoot.PushMode(Mode.Pages, false);
        fixture.Frames(3);
        Assert.All(day, p => Assert.Equal(BackgroundPictureKeeper.BlurredReduction, p.Reduction));
        Assert.All(day, p => Assert.Equal((3, 4), (p.Texture!.Width, p.Texture.Height)));
        // The radius is divided by the reduction because each texel of a shrunken picture stands
        // for more art pixels. At a quarter size, a quarter of the radius spans the same stretch
        // of art, so the blur looks equally wide.
        Assert.All(images, i => Assert.Equal(BackgroundBuilder.BlurRadius / BackgroundPictureKeeper.BlurredReduction, i.Material!.GetFloat("radius")));

        // Out of the reader the full size comes back behind the library's blur.
        fixture.MenuRoot.PopMode();
        // One pop leaves Books on top, which is still blurred but wants full size.
        fixture.Frames(3);
        Assert.All(day, p => Assert.Equal(full, p.Reduction));
        Assert.All(images, i => Assert.Equal(BackgroundBuilder.BlurRadius / full, i.Material!.GetFloat("radius")));

        // Straight from the reader to the menu: until the full-size pictures are on the device the small ones stay blurred.
        fixture.MenuRoot.PushMode(Mode.Pages, false);
        fixture.Frames(3);
        fixture.MenuRoot.PopMode();
        fixture.MenuRoot.PopMode();
        // Two pops with no frame between them leave the menu on top while only quarter-size
        // pictures are held. A sharp material now would show them coarse, so the blur has to
        // outlast the mode change.
        Assert.All(images, i => Assert.Equal(Material.Shaders.Blur, i.Material!.Shader));
        fixture.Frames(3);
        Assert.All(day, p => Assert.Equal(full, p.Reduction));
        // With the full-size pictures in place, the sharp material may return.
        Assert.All(images, i => Assert.Equal(Material.Shaders.Default, i.Material!.Shader));
    }

    [Fact]
    public void Pictures_decoded_ahead_or_on_first_draw_are_the_runtimes_background_work()
    {
        // Threaded, as in the window: the decodes count as the runtime's work, so its idle wait ends with them.
        var work = Runtime.Current.Work;
        var library = new SpriteLibrary(folder) { RunInline = false };
        Assert.Same(work, library.Work);
        var picture = library.GetDeferred("Backgrounds/Day/layer1")!;
        // Taken before anything is queued, so a higher version afterwards shows that these decodes
        // were counted.
        var seen = work.Version;

        library.Prefetch(["Backgrounds/Night/layer0", "Backgrounds/Night/layer2"]);
        picture.Request();

        // Waits for both conditions: pending work covers the requested picture as well as the
        // prefetch, and PrefetchDone covers the library's own list.
        Assert.True(work.RunResultsUntil(() => work.Pending == 0 && library.PrefetchDone));
        Assert.True(work.Version > seen);
        Assert.True(picture.HasPixels);
    }

    private static void WritePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The size is small enough to write quickly, and the reduced sizes the tests expect, 6 by
        // 9 and 3 by 4, follow from it. Changing it means changing those numbers.
        using var bitmap = new SKBitmap(12, 18, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bitmap.Erase(new SKColor(90, 140, 200, 255));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    private static void WriteWav(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A short, quiet tone is enough, since the tests look at which clip is loaded and not at
        // how it sounds.
        var samples = new float[4410];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(i * 0.06f);
        }

        File.WriteAllBytes(path, WavWriter.Encode(samples, 1));
    }
}
