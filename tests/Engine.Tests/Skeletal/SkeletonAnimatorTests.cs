/*
 * Plays small animations on a two-bone arm and checks completion events, slot visibility, bone
 * placement and cloning. NewSkeleton builds the character from Arm, and each test then moves time
 * with the fixture's Frames. Sixty frames make one second, so the frame counts are the animation
 * times multiplied by 60. Tests read the outcome from the AnimationState, from its entries, or
 * from the scene objects made for bones and slots.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Skeletal;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Skeletal;

public class SkeletonAnimatorTests
{
    /// <summary>
    /// The elbow sits 100 units along the shoulder's x axis, which makes its turned position easy
    /// to work out. Wave swings the shoulder from 0 to 90 degrees at 0.25 s and back by 0.5 s.
    /// Flash switches lower_lit, which starts with alpha 0, to full at 0.1 s without a ramp.
    /// </summary>
    private static SkeletonData Arm()
    {
        var data = new SkeletonData("arm");
        data.AddBone("shoulder", null, 0, 0);
        data.AddBone("elbow", "shoulder", 100, 0);
        data.AddSlot("upper", "shoulder", new Sprite(new Texture2D(120, 20, null), "upper"), new Vector2(10, 10));
        data.AddSlot("lower", "elbow", new Sprite(new Texture2D(80, 20, null), "lower"), new Vector2(10, 10));
        data.AddSlot("lower_lit", "elbow", new Sprite(new Texture2D(80, 20, null), "lit"), new Vector2(10, 10), alpha: 0f);
        data.AddAnimation(new SkeletonAnimation("wave", 0.5f)
            .Rotate("shoulder", SkeletonKey.At(0, 0, Ease.Linear), SkeletonKey.At(0.25f, 90, Ease.Linear), SkeletonKey.At(0.5f, 0)));
        data.AddAnimation(new SkeletonAnimation("flash", 0.2f)
            .Alpha("lower_lit", SkeletonKey.Step(0, 0), SkeletonKey.Step(0.1f, 1)));
        return data;
    }

    /// <summary>
    /// The data is set inside AddComponent's callback because callers use AnimationState as soon as
    /// this returns.
    /// </summary>
    private static SkeletonAnimator NewSkeleton(string? initial = null, bool loop = true) =>
        new SceneObject("Character", rect: true).AddComponent<SkeletonAnimator>(s =>
        {
            s.Data = Arm();
            s.InitialAnimation = initial;
            s.InitialLoop = loop;
        });

    [Fact]
    public void A_looping_animation_raises_completion_once_per_pass()
    {
        using var f = new EngineFixture();
        var skeleton = NewSkeleton();
        skeleton.AnimationState!.DefaultMix = 0f;
        var passes = new List<double>();
        skeleton.AnimationState.Complete += _ => passes.Add(Time.Now);
        var entry = skeleton.AnimationState.SetAnimation(0, "wave", loop: true)!;

        // 29 frames are about 0.483 s, just short of the 0.5 s pass; the 30th frame completes it.
        f.Frames(29);
        Assert.Empty(passes);
        f.Frames(1);
        Assert.Equal([0.5], passes.Select(p => Math.Round(p, 3)));

        // 150 frames in all are 2.5 s, which is five passes of 0.5 s.
        f.Frames(120);
        Assert.Equal(5, passes.Count);
        Assert.Equal(5, entry.CompletedPasses);
        Assert.Equal(2.5, passes[^1], 3);
    }

    [Fact]
    public void A_one_shot_completes_once_and_holds_its_last_pose()
    {
        using var f = new EngineFixture();
        var skeleton = NewSkeleton();
        var entry = skeleton.AnimationState!.SetAnimation(0, "flash", loop: false)!;
        var completions = 0;
        entry.Complete += _ => completions++;

        f.Frames(5);
        // Five frames are about 0.083 s, before the step at 0.1 s. At alpha 0 the slot's object is
        // inactive, not merely transparent; the sixth frame reaches the step and activates it.
        Assert.False(skeleton.SlotObjects[2].ActiveSelf);
        f.Frames(1);
        Assert.True(skeleton.SlotObjects[2].ActiveSelf);
        Assert.Equal(1f, skeleton.SlotObjects[2].GetComponent<Image>()!.Color.A);

        // By now 1.6 s have passed, eight times the animation's length, yet it completed once and
        // the last alpha stays.
        f.Frames(90);
        Assert.Equal(1, completions);
        Assert.Equal(1f, skeleton.GetSlotAlpha("lower_lit"));
    }

    [Fact]
    public void A_completion_handler_may_start_the_next_animation()
    {
        using var f = new EngineFixture();
        var skeleton = NewSkeleton(initial: "wave");
        var state = skeleton.AnimationState!;
        var completions = 0;
        var entry = state.SetAnimation(0, "flash", loop: false)!;
        // The handler belongs to the flash entry, not to the track. It swaps the track's animation
        // while completion is being raised, and the passes wave makes afterwards do not call it
        // again.
        entry.Complete += _ =>
        {
            completions++;
            state.SetAnimation(0, "wave", loop: true);
        };

        f.Frames(12);
        Assert.Equal(1, completions);
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);

        f.Frames(60);
        Assert.Equal(1, completions);
        // An unknown animation name gives null instead of throwing.
        Assert.Null(state.SetAnimation(0, "missing", loop: false));
    }

    [Fact]
    public void Bones_are_child_objects_and_slots_follow_their_bones_in_draw_order()
    {
        using var f = new EngineFixture();
        var skeleton = NewSkeleton(initial: "wave");
        skeleton.AnimationState!.DefaultMix = 0f;

        // 15 frames are 0.25 s, the time of the 90 degree key. With a mix of zero no blend alters
        // that pose.
        f.Frames(15);

        var shoulder = skeleton.FindBone("shoulder")!;
        var elbow = skeleton.FindBone("elbow")!;
        Assert.Same(shoulder, elbow.Parent);
        Assert.Equal(90f, shoulder.Transform.LocalRotation, 3);
        Assert.Equal(["upper", "lower", "lower_lit"], skeleton.SlotObjects.Select(s => s.Name));
        var lower = skeleton.SlotObjects[1];
        Assert.True(Vector3.Distance(elbow.Transform.Position, lower.Transform.Position) < 1e-3f);
        // Turning the elbow's offset (100, 0) by 90 degrees about the shoulder gives (0, 100), and
        // the slot has to stand there with the same rotation.
        Assert.True(Vector3.Distance(new Vector3(0, 100, 0), lower.Transform.Position) < 1e-3f);
        Assert.Equal(90f, lower.Transform.Rotation, 3);
        Assert.Same(skeleton.Data!.Slots[1].Sprite, lower.GetComponent<Image>()!.Sprite);
        // The pivot is the slot's origin as a fraction of the sprite: 10 / 80 = 0.125 across and
        // 10 / 20 = 0.5 up.
        Assert.Equal(new Vector2(10 / 80f, 0.5f), lower.RectTransform!.Pivot);
    }

    [Fact]
    public void A_clone_of_a_live_skeleton_builds_its_own_bones_once()
    {
        using var f = new EngineFixture();
        var original = NewSkeleton(initial: "wave");
        // Lets the original run first, so it is cloned with its bone and slot objects already
        // there. The clone must still end up with one container of each.
        f.Frames(2);

        var clone = SceneObject.Instantiate(original.Object).GetComponent<SkeletonAnimator>()!;
        f.Frames(1);

        Assert.Single(clone.Object.Children, c => c.Name == SkeletonAnimator.BonesName);
        Assert.Single(clone.Object.Children, c => c.Name == SkeletonAnimator.SlotsName);
        // The shoulder's parent is the bones container, and that container's parent is the clone
        // itself.
        Assert.Same(clone.Object, clone.FindBone("shoulder")!.Parent!.Parent);
        Assert.NotSame(original.FindBone("shoulder"), clone.FindBone("shoulder"));
    }
}
