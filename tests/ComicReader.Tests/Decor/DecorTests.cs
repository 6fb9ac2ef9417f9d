/*
 * Exercises decorative pieces of the scenes: the weighted random pick, the background picker, the
 * idle character, pivot changes, the curved move and the full-screen fitters. Tests build small
 * scene objects by hand, let components wake or step frames, then compare positions, sprites or
 * logged errors. Several replace the static Randomness.Source with a seeded generator so that
 * their draws repeat. Dispose puts the earlier generator back, since the replacement would
 * otherwise outlive the test.
 */
using System.Numerics;
using ComicReader.Core;
using ComicReader.Scenes;
using ComicReader.UI;
using ComicReader.Utils;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Skeletal;
using Engine.Tweening;
using Engine.UI;
using Engine.World;

namespace ComicReader.Tests.Decor;

public sealed class DecorTests : IDisposable
{
    /// <summary>
    /// The 800 by 600 view gives the 4:3 ratio used when the backdrop's width is checked.
    /// </summary>
    private readonly EngineFixture f = new(new Vector2(800, 600));
    private readonly Random savedRandom = Randomness.Source;

    public void Dispose()
    {
        Randomness.Source = savedRandom;
        f.Dispose();
    }

    private static Sprite MakeSprite(string name) => new(new Texture2D(2, 2, null, name), name);

    [Fact]
    public void Weighted_pick_chooses_in_proportion_to_the_weights_and_never_a_zero_weight_before_the_last()
    {
        Randomness.Source = new Random(7);
        const int draws = 40000;
        var hits = new int[3];
        for (var i = 0; i < draws; i++)
        {
            // Weights 1, 0 and 3 add up to 4, so the expected shares are 0.25, 0 and 0.75. Over
            // 40000 draws the standard deviation is about 0.002, which makes the margin of 0.01
            // more than four times as wide.
            hits[Randomizer.GetRandomWeightedIndex([1, 0, 3])]++;
        }

        Assert.InRange(hits[0] / (double)draws, 0.24, 0.26);
        Assert.Equal(0, hits[1]);
        Assert.InRange(hits[2] / (double)draws, 0.74, 0.76);

        for (var i = 0; i < 200; i++)
        {
            // When no weight is positive the pick falls through to the last index, here 1. Callers
            // get -1 only for an empty list.
            Assert.Equal(1, Randomizer.GetRandomWeightedIndex([0, 0]));
        }

        Assert.Equal(0, Randomizer.GetRandomWeightedIndex([5]));
        Assert.Equal(-1, Randomizer.GetRandomWeightedIndex([]));
    }

    [Fact]
    public void A_background_picker_with_two_entries_shows_the_second_when_it_wakes_and_refuses_indices_out_of_range()
    {
        var first = MakeSprite("dawn");
        var second = MakeSprite("dusk");
        var obj = new SceneObject("Back", rect: true);
        var image = obj.AddComponent<Image>();
        // The callback fills the collection before the component wakes. SwitchBack has not been
        // called when the asserts below read selection 1, so that choice comes from waking.
        var back = obj.AddComponent<BackController>(b => b.backCollection =
        [
            new BackCollection { myBack = first, MyColor = Color.FromRgb(255, 0, 0) },
            new BackCollection { myBack = second, MyColor = Color.FromRgb(0, 0, 255) },
        ]);

        Assert.Equal(1, back.CurrentSelection);
        Assert.Same(second, image.Sprite);
        Assert.Same(image, back.MyBackImage);
        Assert.Equal(Color.FromRgb(0, 0, 255), back.GetColor());

        back.SwitchBack(0);
        Assert.Same(first, image.Sprite);
        Assert.Equal(0, back.CurrentSelection);

        using var cap = Log.Capture();
        // Valid indices are 0 and 1. The count itself and -1 are both refused with an error, and
        // the sprite and selection stay as the last valid call left them.
        back.SwitchBack(2);
        back.SwitchBack(-1);
        Assert.Equal(
            ["BackController.SwitchBack got index above back collection size.", "BackController.SwitchBack got index below 0."],
            cap.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
        Assert.Same(first, image.Sprite);
        Assert.Equal(0, back.CurrentSelection);
    }

    [Fact]
    public void A_background_picker_without_entries_logs_an_error_and_shows_nothing()
    {
        var obj = new SceneObject("Back", rect: true);
        var image = obj.AddComponent<Image>();
        // Capturing starts before the component is added, so that errors logged while it wakes are
        // caught too.
        using var cap = Log.Capture();

        var back = obj.AddComponent<BackController>();
        // With an empty collection even index 0 is above the size. The colour then falls back to
        // white and the image keeps no sprite.
        back.SwitchBack(0);

        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("has no backgrounds", StringComparison.Ordinal));
        Assert.Contains("BackController.SwitchBack got index above back collection size.", cap.Lines);
        Assert.Null(image.Sprite);
        Assert.Equal(Color.White, back.GetColor());
    }

    [Fact]
    public void The_character_switches_idle_animation_by_weight_at_the_end_of_every_pass()
    {
        Randomness.Source = new Random(3);
        var data = new SkeletonData("salesman");
        data.AddBone("root", null, 0, 0);
        // Each pass lasts 0.2 s, or four of the 0.05 s frames set below, so 200 frames give about
        // 50 chances to switch.
        data.AddAnimation(new SkeletonAnimation("idle", 0.2f).Rotate("root", SkeletonKey.At(0, 0), SkeletonKey.At(0.2f, 10)));
        data.AddAnimation(new SkeletonAnimation("shrug", 0.2f).Rotate("root", SkeletonKey.At(0, 0), SkeletonKey.At(0.2f, -10)));
        data.AddAnimation(new SkeletonAnimation("never", 0.2f));
        var weights = new SalesmanDictionary { { "never", 0 }, { "idle", 1 }, { "shrug", 1 } };
        var obj = new SceneObject("Salesman", rect: true);
        obj.AddComponent<SkeletonAnimator>(s => s.Data = data);
        var salesman = obj.AddComponent<SalesmanController>(s => s.salesmanIdleWeights = weights);

        var seen = new List<string>();
        f.Host.FrameStep = 0.05;
        for (var i = 0; i < 200; i++)
        {
            f.Frames(1);
            var name = salesman.Skeleton!.AnimationState!.GetCurrent(0)!.Animation.Name;
            // Repeats of the same name are folded together, so the list grows only when the
            // animation changes. A count above 4 means at least four switches.
            if (seen.Count == 0 || seen[^1] != name)
            {
                seen.Add(name);
            }
        }

        Assert.DoesNotContain("never", seen);
        Assert.Contains("idle", seen);
        Assert.Contains("shrug", seen);
        Assert.True(seen.Count > 4);
        Assert.True(salesman.Skeleton!.AnimationState!.GetCurrent(0)!.Loop);

        // Disabled, it no longer follows the passes: a completed pass leaves the animation as it is.
        obj.SetActive(false);
        f.Frames(1);
        var state = salesman.Skeleton.AnimationState!;
        var entry = state.GetCurrent(0);
        // The state is advanced by hand by 1 s, enough for five passes of 0.2 s. Finding the same
        // entry afterwards shows that the completed passes no longer start a new pick.
        state.Update(1f);
        Assert.True(entry!.CompletedPasses > 0);
        Assert.Same(entry, state.GetCurrent(0));
    }

    [Theory]
    [InlineData(1f, -50f, -25f)]
    [InlineData(2f, -100f, -50f)]
    public void Setting_the_pivot_keeps_the_rectangle_where_it_was(float scale, float dx, float dy)
    {
        var canvas = UiLayout.CreateCanvas("Canvas");
        var obj = new SceneObject("Box", canvas, rect: true);
        var rt = obj.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(100, 50);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.LocalScale = new Vector3(scale, scale, 1f);
        rt.AnchoredPosition = new Vector2(30, 40);
        var before = rt.LocalPosition;
        var corners = rt.GetWorldCorners();

        rt.SetPivot(Vector2.Zero);

        Assert.Equal(Vector2.Zero, rt.Pivot);
        Assert.Equal(before.X + dx, rt.LocalPosition.X, 3);
        Assert.Equal(before.Y + dy, rt.LocalPosition.Y, 3);
        // The corners are the real check: the pivot and position both change, and the two changes
        // must cancel out on screen.
        var after = rt.GetWorldCorners();
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector2.Distance(corners[i], after[i]) < 1e-3f, $"corner {i} moved from {corners[i]} to {after[i]}");
        }

        // A null transform must be accepted without an exception.
        RectTransformEx.SetPivot(null, Vector2.One);
    }

    [Fact]
    public void The_curved_move_swings_out_by_the_amplitude_and_lands_on_the_target_when_its_time_is_up()
    {
        Randomness.Source = new Random(11);
        f.Host.FrameStep = 0.1;
        var obj = new SceneObject("Coin");
        obj.Transform.Position = new Vector3(1, 2, 0);
        var target = new Vector3(11, 2, 0);

        var tween = obj.Transform.DoMoveByCurve(target, 1f, 3f);
        f.Frames(1);

        Assert.Equal(PathType.CatmullRom, tween.PathType);
        Assert.Equal(10, tween.Resolution);
        Assert.Equal(new Vector3(1, 2, 0), tween.Samples[0]);
        // With ten samples to a segment, index 10 is the end of the first segment, the point the
        // curve swings out to. Only its distance from the start, the amplitude of 3, is checked,
        // not its direction.
        var swing = tween.Samples[10];
        Assert.Equal(3f, Vector3.Distance(new Vector3(1, 2, 0), swing), 3);
        Assert.Equal(target, tween.Samples[^1]);

        // One frame has already run, so this reaches 0.9 s of the 1 s move. The tenth frame
        // completes it exactly on the target.
        f.Frames(8);
        Assert.NotEqual(target, obj.Transform.Position);
        f.Frames(1);
        Assert.True(tween.IsComplete);
        Assert.Equal(target, obj.Transform.Position);
    }

    [Fact]
    public void The_full_screen_fitters_cover_the_canvas_and_the_camera_view()
    {
        var canvas = UiLayout.CreateCanvas("Canvas");
        // The holder is smaller than the canvas and off its centre, and the cover's pivot is a
        // corner. The fitter has to make up for both to match the canvas rectangle.
        var holder = UiLayout.Anchored(canvas, "Holder", new Vector2(0.5f, 0.5f), new Vector2(200, 100), new Vector2(40, 40));
        var cover = new SceneObject("Cover", holder, rect: true);
        cover.RectTransform!.Pivot = Vector2.Zero;
        cover.AddComponent<FullScreenRectTransform>();
        f.Frames(1);

        var canvasRect = canvas.RectTransform!.WorldRect;
        var coverRect = cover.RectTransform.WorldRect;
        Assert.Equal(canvasRect.Min, coverRect.Min);
        Assert.Equal(canvasRect.Size, coverRect.Size);

        // The orthographic size is half the view height, so the view is 10 high and 10 × 800 /
        // 600, about 13.33, wide. The camera is made first because the sprite is checked without
        // running another frame.
        new SceneObject("Camera").AddComponent<Camera>(c => c.orthographicSize = 5f);
        var backdrop = new SceneObject("Backdrop");
        backdrop.Transform.Position = new Vector3(3, 3, 0);
        backdrop.AddComponent<SpriteRenderer>();
        backdrop.AddComponent<FullScreenSprite>();
        Assert.Equal(Vector3.Zero, backdrop.Transform.Position);
        var size = backdrop.GetComponent<SpriteRenderer>()!.Size;
        Assert.Equal(2f * 5f * 800f / 600f, size.X, 3);
        Assert.Equal(10f, size.Y, 3);
    }
}
