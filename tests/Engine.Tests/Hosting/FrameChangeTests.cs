/*
 * Covers the steps that let a still screen rest: FrameChangeDetector tells whether a draw list
 * differs from what it saw before, the runtime presents a frame only then, and FramePacer sets how
 * long the host may wait. Detector tests feed it lists from Build, which gives equal contents for
 * equal arguments, so one altered argument is one altered thing on screen. The detector keeps
 * state between Update calls, so a first call has to set the baseline. Fixture tests run whole
 * frames and read NextFrameWait, while the pacer theory passes in its own times.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Routines;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Hosting;

/// <summary>A still picture is drawn once and then kept; anything that would change a pixel draws again.</summary>
public class FrameChangeTests
{
    /// <summary>
    /// Shared by the builds that name no material, so both lists of a comparison refer to the same
    /// one. A test that alters a material needs its own instance, or it would disturb the others.
    /// </summary>
    private static readonly Material Blur = new Material(Material.Shaders.Blur, "blur").SetFloat("radius", 8);

    [Fact]
    public void The_same_list_twice_is_unchanged_and_a_new_screen_size_is_a_change()
    {
        var detector = new FrameChangeDetector();
        var picture = Uploaded("picture");
        // The first list has nothing to be compared with, so it counts as a change.
        Assert.True(detector.Update(Build(picture), new Vector2(540, 960)));
        Assert.False(detector.Update(Build(picture), new Vector2(540, 960)));
        Assert.False(detector.Update(Build(picture), new Vector2(540, 960)));
        Assert.True(detector.Update(Build(picture), new Vector2(960, 540)));
        // Reset forgets the last picture, so a list that would have been unchanged counts as new.
        detector.Reset();
        Assert.True(detector.Update(Build(picture), new Vector2(960, 540)));
    }

    [Fact]
    public void A_wobble_in_the_last_bit_is_no_change_but_a_slow_drift_adds_up_until_it_shows()
    {
        var detector = new FrameChangeDetector();
        var picture = Uploaded("picture");
        detector.Update(Build(picture, x: 10), new Vector2(540, 960));
        for (var i = 0; i < 50; i++)
        {
            // The two positions lie 0.00006 apart and swing around 10, so the difference never
            // grows, however many frames pass.
            Assert.False(detector.Update(Build(picture, x: i % 2 == 0 ? 10.00003f : 9.99997f), new Vector2(540, 960)));
        }

        var frames = 0;
        var x = 10f;
        do
        {
            // One step of 0.002 is too small to count, yet the drift must show within 2 to 10
            // frames, a shift of 0.004 to 0.02. Comparing with the frame just before would see
            // 0.002 each time and never report it, so the detector has to measure from an older
            // position.
            x += 0.002f;
            frames++;
        }
        while (!detector.Update(Build(picture, x: x), new Vector2(540, 960)) && frames < 1000);

        Assert.InRange(frames, 2, 10);
    }

    /// <summary>
    /// Each name needs a case in one of the two switches below. A name without one leaves the
    /// picture as it was, and the test fails.
    /// </summary>
    public static TheoryData<string> Changes => ["moved", "colour", "text", "line count", "one command more", "one command fewer", "material float", "texture arrived", "texture released", "other texture", "clear colour", "clip"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_a_pixel_could_show_counts(string change)
    {
        var detector = new FrameChangeDetector();
        // Not marked as uploaded, unlike the picture, so that "texture arrived" has something to
        // change. The 64 bytes are 4 x 4 pixels of 4 bytes.
        var late = new Texture2D(4, 4, new byte[64], "late");
        var material = new Material(Material.Shaders.Blur, "own").SetFloat("radius", 8);
        var picture = Uploaded("picture");
        // Builds a new list on each call around the same textures and material, so an unchanged
        // answer rests on the contents and not on the list being the same object.
        DrawList Same() => Build(picture, late: late, material: material);
        detector.Update(Same(), new Vector2(540, 960));
        Assert.False(detector.Update(Same(), new Vector2(540, 960)));

        // Null stands for the changes that leave the arguments alone and alter an object the list
        // refers to; the list is then built by Same() after the alteration.
        var list = change switch
        {
            "moved" => Build(picture, late: late, material: material, x: 11),
            "colour" => Build(picture, late: late, material: material, color: new Color(1, 1, 1, 0.9f)),
            "text" => Build(picture, late: late, material: material, lines: ["Hello", "world!"]),
            "line count" => Build(picture, late: late, material: material, lines: ["Hello"]),
            "one command more" => Build(picture, late: late, material: material, extra: true),
            "one command fewer" => Build(picture, late: late, material: material, withText: false),
            "clear colour" => Build(picture, late: late, material: material, clear: Color.White),
            "clip" => Build(picture, late: late, material: material, clip: new Rect(0, 0, 100, 99)),
            "other texture" => Build(picture, late: Uploaded("other"), material: material),
            _ => null,
        };
        // These objects were already in the lists seen before. The detector can notice the change
        // only if it kept their values, since a reference to them would equal itself.
        switch (change)
        {
            case "material float":
                material.SetFloat("radius", 12);
                break;
            case "texture arrived":
                late.MarkUploaded(new object());
                break;
            case "texture released":
                picture.Release();
                break;
        }

        Assert.True(detector.Update(list ?? Same(), new Vector2(540, 960)));
    }

    [Fact]
    public void A_still_screen_is_drawn_once_and_then_kept_until_something_moves()
    {
        using var f = new EngineFixture(new Vector2(540, 960));
        var canvas = UiTestKit.MakeCanvas();
        var image = UiTestKit.MakeImage("Box", canvas.Object, 0, 0, 100, 100);
        f.Frames(3);
        // The first frames have drawn the new picture by now, so the count must stand still from
        // here until the image moves.
        var presented = f.Host.FramesPresented;
        f.Frames(30);
        Assert.Equal(presented, f.Host.FramesPresented);
        Assert.False(f.Runtime.LastFrameChanged);

        image.RectTransform.AnchoredPosition = new Vector2(5, 0);
        f.Frames();
        Assert.True(f.Runtime.LastFrameChanged);
        Assert.Equal(presented + 1, f.Host.FramesPresented);
        f.Frames();
        Assert.False(f.Runtime.LastFrameChanged);
    }

    [Fact]
    public void After_the_picture_settles_the_host_may_sleep_but_never_past_a_timer_or_through_a_tween()
    {
        using var f = new EngineFixture(new Vector2(540, 960));
        var canvas = UiTestKit.MakeCanvas();
        var image = UiTestKit.MakeImage("Box", canvas.Object, 0, 0, 100, 100);
        f.Frames(2);
        Assert.Equal(0, f.Runtime.NextFrameWait);

        // Still, but not yet for the settle time: the full rate goes on.
        f.Frames((int)(f.Runtime.Pacer.SettleSeconds * 60) - 3);
        // The frame counts assume 60 a second. With a settle time of 0.5 s, for example, 30 - 3 =
        // 27 frames stay short of it, and the five more below go past it.
        Assert.Equal(0, f.Runtime.NextFrameWait);
        f.Frames(5);
        Assert.Equal(f.Runtime.Pacer.MaxIdleSeconds, f.Runtime.NextFrameWait, 6);

        // A timer that ends sooner than the idle tick bounds the wait.
        var fired = false;
        image.Object.AddComponent<Probe>().StartRoutine(After(0.1, () => fired = true));
        f.Frames();
        // One frame of about 0.017 s has gone by since the routine started, so some 0.083 s of the
        // 0.1 s should be left. The lower bound leaves room for a little less.
        Assert.InRange(f.Runtime.NextFrameWait, 0.07, 0.1);
        f.Until(() => fired, 30);

        // A tween still in its delay draws nothing new yet, but it needs every frame.
        f.Frames(60);
        // The delay of 1 s is far longer than the single frame run next, so the alpha is still
        // untouched when the wait is read.
        Tween.To(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), 0f, 0.2f).SetDelay(1f);
        f.Frames();
        Assert.False(f.Runtime.LastFrameChanged);
        Assert.Equal(0, f.Runtime.NextFrameWait);
    }

    [Fact]
    public void A_scene_load_in_flight_keeps_the_full_rate()
    {
        using var f = new EngineFixture();
        f.Frames((int)(f.Runtime.Pacer.SettleSeconds * 60) + 5);
        // Shows that the host was free to sleep before the load began, so the zero below is due to
        // the load.
        Assert.True(f.Runtime.NextFrameWait > 0);
        // IsReady never turns true, which keeps the load in flight for as long as the test looks.
        f.Runtime.Scenes.SetBuildList([new Engine.Scenes.SceneDefinition("Later", _ => { }) { IsReady = () => false }]);
        f.Runtime.Scenes.LoadSceneAsync("Later");
        f.Frames();
        Assert.Equal(0, f.Runtime.NextFrameWait);
    }

    [Theory]
    [InlineData(true, 10.0, 5.0, 0.0)]
    [InlineData(false, 10.0, 0.0, 0.0)]
    [InlineData(false, 0.3, double.PositiveInfinity, 0.0)]
    [InlineData(false, 10.0, double.PositiveInfinity, 0.25)]
    [InlineData(false, 10.0, 0.04, 0.04)]
    public void The_pacer_waits_only_after_the_picture_settled_and_never_past_a_demand(bool changed, double stillFor, double demand, double expected)
    {
        var pacer = new FramePacer { SettleSeconds = 0.5, MaxIdleSeconds = 0.25 };
        // Sets the last change at 100 s; the second call comes stillFor seconds later. After 0.3 s
        // the picture is inside the 0.5 s settle time, so the wait is 0. After 10 s it is the
        // smaller of 0.25 and the demand: 0.25 without a demand, 0.04 for a demand of 0.04. A new
        // change gives 0 even after 10 s.
        pacer.NextWait(changed: true, now: 100, demand: double.PositiveInfinity);
        Assert.Equal(expected, pacer.NextWait(changed, 100 + stillFor, demand), 6);
    }

    private static IEnumerator<Wait> After(double seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    private static Texture2D Uploaded(string name)
    {
        var t = new Texture2D(4, 4, null, name);
        t.MarkUploaded(new object());
        return t;
    }

    /// <summary>
    /// Each optional argument stands for one visible property, and its default is the unchanged
    /// picture. Both quads lie inside the clip, while the text and the extra rectangle come after
    /// PopClip. Without a late texture the second quad is added with null.
    /// </summary>
    private static DrawList Build(Texture2D picture, Texture2D? late = null, Material? material = null, float x = 10, Color? color = null, string[]? lines = null, bool extra = false, bool withText = true, Color? clear = null, Rect? clip = null)
    {
        var list = new DrawList { ClearColor = clear ?? Color.Black };
        list.PushClip(clip ?? new Rect(0, 0, 100, 100));
        list.AddQuad(picture, new Vector2(x, 0), new Vector2(50, 0), new Vector2(50, 50), new Vector2(x, 50), Vector2.Zero, Vector2.One, color ?? Color.White, material ?? Blur);
        list.AddQuad(late, new Vector2(0, 60), new Vector2(50, 60), new Vector2(50, 90), new Vector2(0, 90), Vector2.Zero, Vector2.One, Color.White);
        list.PopClip();
        if (withText)
        {
            list.Add(new DrawCommand { Kind = DrawCommandKind.Text, Lines = lines ?? ["Hello", "world"], FontSize = 20, Box = new Rect(0, 100, 200, 40), Color = Color.Black });
        }

        if (extra)
        {
            list.AddRect(new Rect(0, 0, 5, 5), Color.White);
        }

        return list;
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives a routine a component to run on.
    /// </summary>
    private sealed class Probe : Behaviour
    {
    }
}
