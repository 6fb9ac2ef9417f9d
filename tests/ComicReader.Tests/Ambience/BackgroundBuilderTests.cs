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
    private static readonly string[] Modes = ["Day", "Evening", "Night"];

    private readonly AmbienceFixture fixture = new(AmbienceFixture.At(19, 0), withMenuRoot: true);
    private readonly string folder;

    public BackgroundBuilderTests()
    {
        folder = Path.Combine(fixture.Core.Platform.Folder, "Resources");
        foreach (var mode in Modes)
        {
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
        var canvas = UiFactory.CreateCanvas("MenuCanvas");
        var ctx = new MenuSceneContext(theme, canvas);

        BackgroundBuilder.Build(ctx);
        fixture.Frames(2);

        var system = ctx.Find<BackgroundSystem>()!;
        Assert.Equal(BackgroungMode.Evening, system.BackgroundMode);
        var layers = ctx.Background.GetComponentsInChildren<ParallaxLayerController>().ToArray();
        Assert.Equal(BackgroundBuilder.LayerParallax, layers.Select(l => l.gyroOffset));
        var images = layers.Select(l => l.GetComponent<Image>()!).ToArray();
        Assert.Equal([true, false, true, true, true], images.Select(i => i.Enabled));
        Assert.All(images.Where(i => i.Enabled), i => Assert.Equal(Material.Shaders.Default, i.Material!.Shader));

        fixture.MenuRoot!.PushMode(Mode.Books, false);
        Assert.All(images, i => Assert.True(i.Material!.Shader == Material.Shaders.Blur && i.Material.GetFloat("radius") > 0));

        fixture.Clock.LocalNow = AmbienceFixture.At(22, 0);
        fixture.Frames(1);
        Assert.All(images, i => Assert.True(i.Enabled));

        var sound = ctx.Find<SoundSystem>()!;
        Assert.Same(canvas, sound.Object);
        Assert.Equal(["Day", "Evening", "Night"], new[] { sound.daySound, sound.eveningSound, sound.nightSound }.Select(c => c!.Name));
        Assert.Equal(2, sound.btnSounds.Length);
        Assert.Same(sound.nightSound, sound.AudioSources[sound.ActiveMusicSource].Clip);
    }

    private static void WritePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var bitmap = new SKBitmap(12, 18, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bitmap.Erase(new SKColor(90, 140, 200, 255));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    private static void WriteWav(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var samples = new float[4410];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(i * 0.06f);
        }

        File.WriteAllBytes(path, WavWriter.Encode(samples, 1));
    }
}
