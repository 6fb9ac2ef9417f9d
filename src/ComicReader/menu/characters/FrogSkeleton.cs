using Engine.Skeletal;
using Engine.Tweening;
using Res = Engine.Resources.Resources;
using static Engine.Skeletal.SkeletonKey;

namespace ComicReader.Menu.Characters;

/// <summary>
/// The frog that waits on screen while something loads, as a skeleton of its generated parts: it hops in
/// ("start"), breathes, looks about, blinks and croaks ("idle", looping), and jumps away ("finish").
/// </summary>
public static class FrogSkeleton
{
    public const string Folder = "Characters/frog";
    public const string Start = "start";
    public const string Idle = "idle";
    public const string Finish = "finish";

    /// <summary>Length of the hop in, short because a download starts only when it ends.</summary>
    public const float StartSeconds = 0.3f;

    private static readonly (string, string?)[] Bones =
    [
        ("body", null), ("back_leg_left", "body"), ("back_leg_right", "body"), ("front_leg_left", "body"), ("front_leg_right", "body"),
        ("head", "body"), ("eye_left", "head"), ("eye_left_closed", "head"), ("eye_right", "head"), ("eye_right_closed", "head"),
        ("mouth", "head"), ("mouth_open", "head"),
    ];

    /// <summary>Builds the frog from the parts under <see cref="Folder"/> in the resource folders.</summary>
    public static SkeletonData Build(Res resources, string folder = Folder)
    {
        var data = CharacterParts.Load("frog", resources, folder, Bones);
        data.AddAnimation(StartAnimation(data));
        data.AddAnimation(IdleAnimation());
        data.AddAnimation(FinishAnimation(data));
        return data;
    }

    // The download waits for the hop in to end, so it is a quick hop: the timing of the drawn 0.9 s hop, compressed.
    private static float S(float designed) => designed * (StartSeconds / 0.9f);

    private static SkeletonAnimation StartAnimation(SkeletonData data) =>
        new SkeletonAnimation(Start, StartSeconds)
            .Translate(CharacterParts.RootBone, At(S(0f), 0, -420, Ease.OutQuad), At(S(0.35f), 0, 60, Ease.InQuad), At(S(0.55f), 0, 0, Ease.OutQuad), At(S(0.9f), 0, 0))
            .Scale(CharacterParts.RootBone, At(S(0f), 0.85f, 1.2f, Ease.OutQuad), At(S(0.35f), 0.95f, 1.08f, Ease.InQuad), At(S(0.55f), 1.18f, 0.8f, Ease.OutBack), At(S(0.75f), 0.96f, 1.05f), At(S(0.9f), 1f, 1f))
            .Rotate("front_leg_left", At(S(0f), 25), At(S(0.55f), -10, Ease.OutBack), At(S(0.9f), 0))
            .Rotate("front_leg_right", At(S(0f), -25), At(S(0.55f), 10, Ease.OutBack), At(S(0.9f), 0))
            .Rotate("back_leg_left", At(S(0f), -30), At(S(0.5f), 0, Ease.OutBack))
            .Rotate("back_leg_right", At(S(0f), 30), At(S(0.5f), 0, Ease.OutBack))
            .Rotate("head", At(S(0f), 0), At(S(0.55f), -6), At(S(0.75f), 4), At(S(0.9f), 0))
            .FadeShown(data, 0f, S(0.15f), 0f, 1f);

    private static SkeletonAnimation IdleAnimation() =>
        new SkeletonAnimation(Idle, 2.4f)
            .Scale("body", At(0f, 1f, 1f), At(0.6f, 1.02f, 1.04f), At(1.2f, 1f, 1f), At(1.8f, 1.02f, 1.04f), At(2.4f, 1f, 1f))
            .Translate("head", At(0f, 0, 0), At(0.6f, 0, 6), At(1.2f, 0, 0), At(1.8f, 0, 6), At(2.4f, 0, 0))
            .Rotate("head", At(0f, 0), At(0.5f, 5), At(1.1f, 5), At(1.5f, -5), At(2.1f, -5), At(2.4f, 0))
            .Scale("eye_left", At(0f, 1f), At(1.4f, 1f), At(1.5f, 1.12f), At(1.7f, 1f), At(2.4f, 1f))
            .Scale("eye_right", At(0f, 1f), At(1.4f, 1f), At(1.5f, 1.12f), At(1.7f, 1f), At(2.4f, 1f))
            .Rotate("front_leg_right", At(0f, 0), At(0.9f, 0), At(1.0f, 8), At(1.1f, 0), At(1.2f, 8), At(1.3f, 0), At(2.4f, 0))
            .Scale("mouth_open", At(0f, 1f), At(0.75f, 0.9f), At(0.85f, 1.15f), At(1.0f, 1f), At(2.4f, 1f))
            .Speak("mouth", "mouth_open", 0.75f, 1.0f, 2.4f)
            .Blink(1.95f, 2.1f, 2.4f);

    private static SkeletonAnimation FinishAnimation(SkeletonData data) =>
        new SkeletonAnimation(Finish, 0.8f)
            .Scale(CharacterParts.RootBone, At(0f, 1f, 1f), At(0.2f, 1.2f, 0.78f, Ease.OutQuad), At(0.35f, 0.88f, 1.2f), At(0.8f, 0.9f, 1.1f))
            .Translate(CharacterParts.RootBone, At(0f, 0, 0), At(0.2f, 0, -10, Ease.OutQuad), At(0.4f, 0, 90, Ease.InQuad), At(0.8f, 0, -480))
            .Rotate("back_leg_left", At(0f, 0), At(0.2f, 10), At(0.4f, -35))
            .Rotate("back_leg_right", At(0f, 0), At(0.2f, -10), At(0.4f, 35))
            .Rotate("front_leg_left", At(0f, 0), At(0.35f, -30))
            .Rotate("front_leg_right", At(0f, 0), At(0.35f, 30))
            .Blink(0.15f, 0.3f, 0.8f)
            .FadeShown(data, 0.55f, 0.8f, 1f, 0f);
}
