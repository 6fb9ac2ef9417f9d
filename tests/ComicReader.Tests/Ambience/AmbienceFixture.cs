/*
 * Sets up the scene the background tests run in, on a headless engine whose clock only the test
 * moves. The constructor builds the engine first, because the clock and the scene objects depend
 * on it, then sets the start time and adds the optional menu root and the background system. Tests
 * hang layers and sound on that scene, change the clock or the menu mode, and call Frames to let
 * the system react. Dispose removes the scene before it shuts the engine down.
 */
using ComicReader.Ambience;
using ComicReader.Menu;
using ComicReader.Tests.Core;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Tests.Ambience;

/// <summary>
/// A small background scene on the headless engine: optionally a real menu root, a background system
/// with layers beneath it, and a sound system on real PCM clips. The clock is the host's manual clock.
/// </summary>
public sealed class AmbienceFixture : IDisposable
{
    private readonly CoreFixture core;

    public AmbienceFixture(DateTime start, bool withMenuRoot = false)
    {
        core = new CoreFixture();
        Clock.LocalNow = start;
        if (withMenuRoot)
        {
            MenuRoot = new SceneObject("MenuRoot").AddComponent<MenuRoot>();
        }

        Root = new SceneObject("Background", rect: true);
        System = Root.AddComponent<BackgroundSystem>();
    }

    public CoreFixture Core => core;

    public HeadlessHost Host => core.Engine.Host;

    public Engine.Timing.ManualClock Clock => Host.ManualClock;

    public SceneObject Root { get; }

    public BackgroundSystem System { get; }

    public MenuRoot? MenuRoot { get; }

    /// <summary>
    /// Moments share one calendar day, so going from 23:10 to 9:00 moves the clock backwards, not
    /// on to the next morning.
    /// </summary>
    public static DateTime At(int hour, int minute, int second = 0) => new(2026, 5, 14, hour, minute, second);

    /// <summary>
    /// Builds a 4 by 4 picture with 4 bytes a pixel, 64 in all. The content is the same for each
    /// sprite, so tests compare sprites by reference.
    /// </summary>
    public static Sprite MakeSprite(string name) => new(new Texture2D(4, 4, new byte[4 * 4 * 4], name), name);

    /// <summary>One second of a quiet tone, so clips differ by name and content.</summary>
    public static AudioClip MakeClip(string name)
    {
        var samples = new short[8000];
        for (var i = 0; i < samples.Length; i++)
        {
            // The wave depends on the index alone, so two clips hold equal samples and tests tell
            // them apart by name or reference. The peak of 1000 stays far inside the range of a
            // short.
            samples[i] = (short)(1000 * Math.Sin(i * 0.05));
        }

        return AudioClip.FromPcm(name, 8000, 1, samples);
    }

    public ParallaxLayerController AddLayer(string name, float gyroOffset, Sprite? day, Sprite? evening, Sprite? night, Material? basic = null, Material? blurred = null)
    {
        var layer = new SceneObject(name, Root, rect: true);
        layer.RectTransform!.Stretch();
        layer.AddComponent<Image>();
        return layer.AddComponent<ParallaxLayerController>(c =>
        {
            c._daySprite = day;
            c._eveningSprite = evening;
            c._nightSprite = night;
            c.gyroOffset = gyroOffset;
            // A material that is not given leaves its key out of the dictionary instead of storing
            // null, which is how a test gets a layer with a missing material.
            if (basic is not null)
            {
                c.materials[BackgroundMaterialType.Basic] = basic;
            }

            if (blurred is not null)
            {
                c.materials[BackgroundMaterialType.Blurred] = blurred;
            }
        });
    }

    public SoundSystem AddSound(AudioClip? day, AudioClip? evening, AudioClip? night, params AudioClip[] clicks)
    {
        var o = new SceneObject("Sound");
        var clickPlayer = o.AddComponent<AudioSource>();
        return o.AddComponent<SoundSystem>(s =>
        {
            s.backgroundSystem = System;
            s.daySound = day;
            s.eveningSound = evening;
            s.nightSound = night;
            s.btnSoundSource = clickPlayer;
            s.btnSounds = clicks;
        });
    }

    public void Frames(int n = 1) => core.Engine.Frames(n);

    public void Dispose()
    {
        // The scene goes while the engine is still running; core must be disposed last.
        EngineObject.DestroyImmediate(Root);
        if (MenuRoot is not null)
        {
            EngineObject.DestroyImmediate(MenuRoot.Object);
        }

        core.Dispose();
    }
}
