using ComicReader.Ambience;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Resources;

namespace ComicReader.Scenes;

/// <summary>
/// The time-of-day background behind every screen (five picture layers, sky to foreground, each with its
/// parallax strength and a sharp and a blurred material) and the ambient soundtrack with the library's
/// clicks on the menu root's object.
/// </summary>
public static class BackgroundBuilder
{
    public const int LayerCount = 5;

    /// <summary>Blur of the layers behind the library and the reader, in texture pixels.</summary>
    public const float BlurRadius = 24f;

    /// <summary>Parallax strength per layer, sky (still) to foreground (up to 150 units of its 180 margin).</summary>
    public static IReadOnlyList<float> LayerParallax { get; } = [0f, 3f, 6f, 10f, 15f];

    public const string AmbientFolder = "Audio/Ambient";
    public const string ClickFolder = "Audio/Sound/Basic_click";

    public static void Build(MenuSceneContext ctx)
    {
        var root = UiLayout.Stretched(ctx.Background, "TimeOfDayBackground");
        var system = root.AddComponent<BackgroundSystem>();
        ctx.Publish(system);

        var stack = new SceneObject("Layers", root, rect: true);
        var fitter = stack.AddComponent<BackgroundFitter>();

        var sharp = new Material(Material.Shaders.Default, "BackgroundSharp");
        var blurred = new Material(Material.Shaders.Blur, "BackgroundBlurred").SetFloat("radius", BlurRadius);
        var pictures = new Dictionary<BackgroungMode, List<DeferredPicture>> { [BackgroungMode.Day] = [], [BackgroungMode.Evening] = [], [BackgroungMode.Night] = [] };
        for (var i = 0; i < LayerCount; i++)
        {
            BuildLayer(ctx, stack, i, sharp, blurred, pictures);
        }

        // Only the time of day on screen (and the next one, shortly before it comes) is decoded, at the window's size.
        ctx.Publish(stack.AddComponent<BackgroundPictureKeeper>(k =>
        {
            k.artWidth = fitter.artSize.X;
            k.pictures = pictures.ToDictionary(p => p.Key, p => p.Value.ToArray());
        }));

        BuildSound(ctx, system);
    }

    private static void BuildLayer(MenuSceneContext ctx, SceneObject stack, int index, Material sharp, Material blurred, Dictionary<BackgroungMode, List<DeferredPicture>> pictures)
    {
        var layer = UiLayout.Stretched(stack, "Layer" + index);

        // Shown by the layer controller on the first frame, once the time of day is known.
        var image = UiImages.AddImage(layer, null);
        image.Material = sharp;
        image.Enabled = false;

        layer.AddComponent<ParallaxLayerController>(c =>
        {
            c.materials[BackgroundMaterialType.Basic] = sharp;
            c.materials[BackgroundMaterialType.Blurred] = blurred;
            c._daySprite = Picture(ctx, BackgroungMode.Day, index, pictures);
            c._eveningSprite = Picture(ctx, BackgroungMode.Evening, index, pictures);
            c._nightSprite = Picture(ctx, BackgroungMode.Night, index, pictures);
            c.gyroOffset = LayerParallax[index];
        });
    }

    /// <summary>The library paths of one time of day's layer pictures.</summary>
    public static IEnumerable<string> PicturePaths(BackgroungMode mode) => Enumerable.Range(0, LayerCount).Select(i => $"Backgrounds/{mode}/layer{i}");

    // Some layers have no picture at some times of day (the clouds in the evening); that is no error.
    private static Sprite? Picture(MenuSceneContext ctx, BackgroungMode mode, int index, Dictionary<BackgroungMode, List<DeferredPicture>> pictures)
    {
        var picture = ctx.Theme.Sprites.GetDeferred($"Backgrounds/{mode}/layer{index}");
        if (picture is not null)
        {
            pictures[mode].Add(picture);
        }

        return picture;
    }

    private static void BuildSound(MenuSceneContext ctx, BackgroundSystem system)
    {
        var resources = Resources.Current;
        resources.AddRoot(ctx.Theme.Sprites.Root);

        // The menu root lives on the canvas object; the library's buttons find the sound system there.
        var host = ctx.Canvas;
        var clickPlayer = host.AddComponent<AudioSource>();
        var sound = host.AddComponent<SoundSystem>(s =>
        {
            s.backgroundSystem = system;
            s.daySound = resources.Load<AudioClip>(AmbientFolder + "/Day");
            s.eveningSound = resources.Load<AudioClip>(AmbientFolder + "/Evening");
            s.nightSound = resources.Load<AudioClip>(AmbientFolder + "/Night");
            s.btnSoundSource = clickPlayer;
            s.btnSounds = resources.LoadAll<AudioClip>(ClickFolder);
        });
        ctx.Publish(sound);
    }
}
