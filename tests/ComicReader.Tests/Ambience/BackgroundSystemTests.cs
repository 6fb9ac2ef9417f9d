/*
 * Checks how the background system turns the clock, the pointer and the menu mode into events, and
 * how the layers beneath it respond. Clock and pointer changes are picked up when a frame runs, so
 * those tests set a value and then call Frames. Menu mode changes reach the layers inside the push
 * or pop itself, so those are checked with no frame between. Each test builds its own fixture, and
 * events are collected in lists or counters to show both what was raised and what was not.
 */
using System.Numerics;
using ComicReader.Ambience;
using ComicReader.Core;
using ComicReader.Menu;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Tests.Ambience;

public sealed class BackgroundSystemTests
{
    /// <summary>
    /// The rows sit on both sides of each boundary: day runs from 6:00 to 17:59, evening from 18:00
    /// to 21:59, and night from 22:00 over midnight to 5:59.
    /// </summary>
    [Theory]
    [InlineData(5, 59, BackgroungMode.Night)]
    [InlineData(6, 0, BackgroungMode.Day)]
    [InlineData(17, 59, BackgroungMode.Day)]
    [InlineData(18, 0, BackgroungMode.Evening)]
    [InlineData(21, 59, BackgroungMode.Evening)]
    [InlineData(22, 0, BackgroungMode.Night)]
    [InlineData(0, 0, BackgroungMode.Night)]
    [InlineData(12, 30, BackgroungMode.Day)]
    public void First_frame_takes_the_mode_of_the_local_clock(int hour, int minute, BackgroungMode expected)
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(hour, minute));
        var raised = new List<BackgroungMode>();
        f.System.ModeChanged += raised.Add;
        // Before the first frame no mode is chosen, so a listener added now still hears the first
        // change.
        Assert.Equal(BackgroungMode.None, f.System.BackgroundMode);

        f.Frames(3);

        Assert.Equal(expected, f.System.BackgroundMode);
        // Three frames give one event: the mode is raised when it changes, not on each frame.
        Assert.Equal([expected], raised);
    }

    [Fact]
    public void A_clock_change_takes_effect_on_the_next_frame_and_only_boundaries_raise()
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(17, 58));
        var raised = new List<BackgroungMode>();
        f.System.ModeChanged += raised.Add;
        f.Frames(2);

        f.Clock.LocalNow = AmbienceFixture.At(17, 59, 30);
        f.Frames(1);
        // 17:58 and 17:59:30 are both day, so the list still holds just the first event.
        Assert.Equal([BackgroungMode.Day], raised);

        // The user sets the device clock forward while the app runs.
        f.Clock.LocalNow = AmbienceFixture.At(23, 10);
        f.Frames(1);
        Assert.Equal(BackgroungMode.Night, f.System.BackgroundMode);

        f.Clock.LocalNow = AmbienceFixture.At(9, 0);
        f.Frames(1);
        // The jump from 17:59 to 23:10 raises night alone, with no evening in between, and setting
        // the clock back to 9:00 raises day again. The mode follows the current time, not the
        // order of the day.
        Assert.Equal([BackgroungMode.Day, BackgroungMode.Night, BackgroungMode.Day], raised);
    }

    /// <summary>
    /// The first row has the setting on but no tilt source, the second a source but the setting
    /// off. Either one missing must be enough to stop the tilt.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_tilt_source_no_tilt_event_is_raised_and_layers_stay_put(bool hasSource, bool settingOn)
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(12, 0));
        // The installed platform is shared static state, so the finally block puts this one back
        // even when an assertion fails.
        var original = AppPlatform.Current;
        try
        {
            if (!hasSource)
            {
                AppPlatform.Install(WithoutTilt(original));
            }

            // The replacement platform holds the same Preferences object, so writing through the
            // original reaches whichever one is installed.
            original.Preferences.SetInt(TiltSource.PreferenceKey, settingOn ? 1 : 0);
            var layer = f.AddLayer("Hills", 10f, AmbienceFixture.MakeSprite("d"), null, null);
            var tilts = 0;
            f.System.GyroRotationChanged += _ => tilts++;

            // The right edge would give the strongest tilt, so a layer that stays put shows that
            // tilting is off and not merely centred.
            PointAt(f, 1f);
            f.Frames(5);

            Assert.False(f.System.GyroEnabled);
            Assert.Equal(0, tilts);
            Assert.Equal(layer.DefaultPosX, layer.Transform.LocalPosition.X);
        }
        finally
        {
            AppPlatform.Install(original);
        }
    }

    [Fact]
    public void The_pointer_tilts_layers_by_their_strength()
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(12, 0));
        var sky = f.AddLayer("Sky", 0f, AmbienceFixture.MakeSprite("s"), null, null);
        var near = f.AddLayer("Near", 15f, AmbienceFixture.MakeSprite("n"), null, null);
        var far = f.AddLayer("Far", 3f, AmbienceFixture.MakeSprite("f"), null, null);
        var nearY = near.Transform.LocalPosition.Y;

        PointAt(f, 1f);
        f.Frames(2);
        Assert.True(f.System.GyroEnabled);
        // At the right edge the reading is 1 and a layer moves ten units per unit of strength: 15
        // gives 150 and 3 gives 30. The sky layer has strength 0 and stays where it was.
        Assert.Equal(near.DefaultPosX + 150f, near.Transform.LocalPosition.X, 3);
        Assert.Equal(far.DefaultPosX + 30f, far.Transform.LocalPosition.X, 3);
        Assert.Equal(sky.DefaultPosX, sky.Transform.LocalPosition.X);
        Assert.Equal(nearY, near.Transform.LocalPosition.Y);

        PointAt(f, 0.25f);
        f.Frames(1);
        // A quarter of the way across lies halfway between the centre and the left edge, a reading
        // of -0.5, so strength 15 gives -75.
        Assert.Equal(near.DefaultPosX - 75f, near.Transform.LocalPosition.X, 3);

        // A pointer that left the window no longer tilts: the last reading holds.
        PointAt(f, 0.9f, inside: false);
        // 0.9 would move the layer well to the right, so an unchanged position shows that the
        // reading was ignored and not reset to the centre.
        f.Frames(2);
        Assert.Equal(near.DefaultPosX - 75f, near.Transform.LocalPosition.X, 3);
        PointAt(f, 1.3f);
        // This time the pointer is marked as inside but lies beyond the right edge, at 1.3 widths;
        // such a position is ignored as well.
        f.Frames(2);
        Assert.Equal(near.DefaultPosX - 75f, near.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Five modes show the sharp background and the rest blur it, None included. A new menu mode
    /// needs a row here to have its material checked.
    /// </summary>
    public static TheoryData<Mode, BackgroundMaterialType> MaterialTable => new()
    {
        { Mode.Menu, BackgroundMaterialType.Basic },
        { Mode.Options, BackgroundMaterialType.Basic },
        { Mode.Credits, BackgroundMaterialType.Basic },
        { Mode.ExipPopup, BackgroundMaterialType.Basic },
        { Mode.Info, BackgroundMaterialType.Basic },
        { Mode.Books, BackgroundMaterialType.Blurred },
        { Mode.Pages, BackgroundMaterialType.Blurred },
        { Mode.Chapters, BackgroundMaterialType.Blurred },
        { Mode.ChaptersTutorial, BackgroundMaterialType.Blurred },
        { Mode.Loading, BackgroundMaterialType.Blurred },
        { Mode.DeleteConfirmation, BackgroundMaterialType.Blurred },
        { Mode.ChapterDeleting, BackgroundMaterialType.Blurred },
        { Mode.Content, BackgroundMaterialType.Blurred },
        { Mode.NoConnection, BackgroundMaterialType.Blurred },
        { Mode.Copyright, BackgroundMaterialType.Blurred },
        { Mode.None, BackgroundMaterialType.Blurred },
    };

    [Theory]
    [MemberData(nameof(MaterialTable))]
    public void A_menu_mode_change_picks_the_layer_material(Mode mode, BackgroundMaterialType expected)
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(12, 0), withMenuRoot: true);
        var sharp = new Material(Material.Shaders.Default, "sharp");
        var blurred = new Material(Material.Shaders.Blur, "blurred").SetFloat("radius", 8);
        var layer = f.AddLayer("Hills", 6f, AmbienceFixture.MakeSprite("d"), null, null, sharp, blurred);
        var image = layer.GetComponent<Image>()!;
        f.Frames(1);

        // Leave the material Basic → Blurred → mode, so every row sees a real change or a real no-op.
        f.MenuRoot!.PushMode(Mode.Books, false);
        // No frame has run since the push, so the image must already hold the new material.
        Assert.Same(blurred, image.Material);
        f.MenuRoot.PushMode(Mode.Menu, false);
        Assert.Same(sharp, image.Material);

        f.MenuRoot.PushMode(mode, false);

        Assert.Equal(expected, f.System.MaterialType);
        Assert.Same(expected == BackgroundMaterialType.Basic ? sharp : blurred, image.Material);
    }

    [Fact]
    public void Material_type_raises_only_on_change_and_a_missing_material_keeps_the_current_one()
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(12, 0), withMenuRoot: true);
        var sceneMaterial = new Material(Material.Shaders.Default, "scene");
        var blurred = new Material(Material.Shaders.Blur, "blurred");
        // Only the blurred material is passed, so the layer has no entry for Basic.
        var onlyBlur = f.AddLayer("OnlyBlur", 0f, AmbienceFixture.MakeSprite("d"), null, null, blurred: blurred);
        var image = onlyBlur.GetComponent<Image>()!;
        image.Material = sceneMaterial;
        var raised = new List<BackgroundMaterialType>();
        f.System.MaterialTypeChanged += raised.Add;
        f.Frames(1);

        f.MenuRoot!.PushMode(Mode.Options, false);
        // Options uses Basic, which is already the current type, so nothing is applied and the
        // material set by hand stays.
        Assert.Same(sceneMaterial, image.Material);
        f.MenuRoot.PushMode(Mode.Books, false);
        f.MenuRoot.PushMode(Mode.Chapters, false);
        Assert.Same(blurred, image.Material);
        // The pops uncover Books, then Options, then the starting mode. Only the second crosses
        // from blurred to basic, so the three together raise one event.
        f.MenuRoot.PopMode();
        f.MenuRoot.PopMode();
        f.MenuRoot.PopMode();

        Assert.Equal([BackgroundMaterialType.Blurred, BackgroundMaterialType.Basic], raised);
        // The type is Basic again, but this layer has no material for it and so keeps the blurred
        // one.
        Assert.Same(blurred, image.Material);
    }

    [Fact]
    public void A_layer_without_an_evening_picture_hides_in_the_evening_and_returns_at_night()
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(17, 59));
        var day = AmbienceFixture.MakeSprite("clouds-day");
        var night = AmbienceFixture.MakeSprite("clouds-night");
        var clouds = f.AddLayer("Clouds", 3f, day, null, night);
        var image = clouds.GetComponent<Image>()!;
        var onlyDay = f.AddLayer("Sun", 0f, day, null, null).GetComponent<Image>()!;
        f.Frames(1);
        Assert.True(image.Enabled);
        Assert.Same(day, image.Sprite);

        f.Clock.LocalNow = AmbienceFixture.At(18, 0);
        f.Frames(1);
        // A missing picture both switches the image off and clears its sprite, so the day's clouds
        // are not left behind.
        Assert.False(image.Enabled);
        Assert.Null(image.Sprite);

        f.Clock.LocalNow = AmbienceFixture.At(22, 0);
        f.Frames(1);
        Assert.True(image.Enabled);
        Assert.Same(night, image.Sprite);
        // The rule is not special to the evening: a layer with only a day picture is hidden at
        // night too.
        Assert.False(onlyDay.Enabled);
    }

    [Fact]
    public void A_cloned_layer_keeps_its_materials_and_pictures()
    {
        using var f = new AmbienceFixture(AmbienceFixture.At(20, 0), withMenuRoot: true);
        var template = SceneObject.CreateTemplate("LayerTemplate", rect: true);
        template.AddComponent<Image>();
        var sharp = new Material(Material.Shaders.Default, "sharp");
        var blurred = new Material(Material.Shaders.Blur, "blurred");
        var evening = AmbienceFixture.MakeSprite("evening");
        template.AddComponent<ParallaxLayerController>(c =>
        {
            // The materials sit in a dictionary on the template, and the clone must carry its
            // entries over as well as the plain sprite field.
            c.materials[BackgroundMaterialType.Basic] = sharp;
            c.materials[BackgroundMaterialType.Blurred] = blurred;
            c._eveningSprite = evening;
        });

        // The clone goes under Root so that it sits beneath the background system, like the layers
        // from AddLayer.
        var clone = SceneObject.Instantiate(template, f.Root);
        var image = clone.GetComponent<Image>()!;
        f.Frames(1);
        f.MenuRoot!.PushMode(Mode.Pages, false);

        Assert.Same(evening, image.Sprite);
        Assert.Same(blurred, image.Material);
        Assert.Equal(2, clone.GetComponent<ParallaxLayerController>()!.materials.Count);
    }

    /// <summary>
    /// Places the pointer at a fraction of the screen width: 0 is the left edge, 0.5 the centre, 1
    /// the right edge, and more lies outside. The height is fixed at the middle. It only writes the
    /// raw input, so a frame must run before the layers move.
    /// </summary>
    private static void PointAt(AmbienceFixture f, float fractionOfWidth, bool inside = true)
    {
        var raw = Runtime.Current.RawInput;
        raw.PointerPosition = new Vector2(f.Host.ScreenSize.X * fractionOfWidth, f.Host.ScreenSize.Y / 2f);
        raw.PointerInside = inside;
    }

    /// <summary>
    /// Copies the platform's services by reference but sets no tilt source, so that is the one
    /// difference the test sees.
    /// </summary>
    private static AppPlatform WithoutTilt(AppPlatform p) => new()
    {
        Paths = p.Paths,
        Preferences = p.Preferences,
        Localization = p.Localization,
        Analytics = p.Analytics,
        Notifications = p.Notifications,
        Reachability = p.Reachability,
        Links = p.Links,
    };
}
