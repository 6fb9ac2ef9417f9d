/*
 * Builds the skeleton data that the helper's animations play on. Build loads the parts into a bone
 * tree, then attaches five animations, each made by its own method as a chain of keyed tracks with
 * times in seconds. Tracks on the root bone carry the whole figure, while those on named bones add
 * the detail. Flap is the shared step that writes both wing tracks for the two entrances.
 */
using Engine.Skeletal;
using Engine.Tweening;
using Res = Engine.Resources.Resources;
using static Engine.Skeletal.SkeletonKey;

namespace ComicReader.Menu.Characters;

/// <summary>
/// The little owl who stands in the menu popups, as a skeleton of its generated parts: it pops up flapping
/// ("start"), sways, tilts its head, blinks and hoots ("idle", looping), waves and sinks away ("finish"),
/// and grows in ("show") or shrinks out ("hide") when a popup switches it on or off.
/// </summary>
public static class HelperSkeleton
{
    public const string Folder = "Characters/helper";
    /// <summary>
    /// These five names equal the default strings in HelperController, which picks animations by
    /// name, so a rename has to be made in both places.
    /// </summary>
    public const string Start = "start";
    public const string Idle = "idle";
    public const string Finish = "finish";
    public const string Show = "show";
    public const string Hide = "hide";

    /// <summary>
    /// Each pair is a part and its parent, so turning the head carries the eyes and beak along. The
    /// animation tracks address parts by these same strings.
    /// </summary>
    private static readonly (string, string?)[] Bones =
    [
        ("body", null), ("foot_left", "body"), ("foot_right", "body"), ("wing_left", "body"), ("wing_right", "body"),
        ("head", "body"), ("eye_left", "head"), ("eye_left_closed", "head"), ("eye_right", "head"), ("eye_right_closed", "head"),
        ("beak", "head"), ("beak_open", "head"),
    ];

    /// <summary>Builds the helper from the parts under <see cref="Folder"/> in the resource folders.</summary>
    public static SkeletonData Build(Res resources, string folder = Folder)
    {
        var data = CharacterParts.Load("helper", resources, folder, Bones);
        // The parts must be loaded first: the methods given data pass it to FadeShown, and idle
        // needs none because it doesn't fade.
        data.AddAnimation(StartAnimation(data));
        data.AddAnimation(IdleAnimation());
        data.AddAnimation(FinishAnimation(data));
        data.AddAnimation(ShowAnimation(data));
        data.AddAnimation(HideAnimation(data));
        return data;
    }

    // Wings hang outwards from the shoulders: a negative angle lifts the left wing, a positive one the right.
    private static SkeletonAnimation Flap(this SkeletonAnimation a, float start, float end, int beats, float lift)
    {
        // A beat is two steps, up and back to rest, so beats must be at least 1. Start's three
        // beats from 0.05 to 0.75 give steps of about 0.117 s, with the wings up near 0.17, 0.40
        // and 0.63.
        var step = (end - start) / (beats * 2);
        var left = new List<SkeletonKey> { At(0f, 0) };
        var right = new List<SkeletonKey> { At(0f, 0) };
        // The inclusive bound adds a last, even-numbered key, so the wings are back at rest
        // exactly at the end time.
        for (var i = 0; i <= beats * 2; i++)
        {
            var up = i % 2 == 1;
            left.Add(At(start + (i * step), up ? -lift : 0));
            right.Add(At(start + (i * step), up ? lift : 0));
        }

        return a.Rotate("wing_left", [.. left]).Rotate("wing_right", [.. right]);
    }

    /// <summary>
    /// Ends in the neutral pose that idle begins from, so the switch between them shows no jump.
    /// </summary>
    private static SkeletonAnimation StartAnimation(SkeletonData data) =>
        new SkeletonAnimation(Start, 1.0f)
            .Translate(CharacterParts.RootBone, At(0f, 0, -320, Ease.OutBack), At(0.55f, 0, 24, Ease.InOutSine), At(0.8f, 0, 0), At(1.0f, 0, 0))
            .Scale(CharacterParts.RootBone, At(0f, 0.9f, 1.1f), At(0.55f, 1f, 1f), At(0.7f, 1.08f, 0.92f), At(0.85f, 0.98f, 1.02f), At(1.0f, 1f, 1f))
            .Flap(0.05f, 0.75f, 3, 40f)
            .Rotate("head", At(0f, 0), At(0.6f, 0), At(0.8f, 12, Ease.OutBack), At(1.0f, 0))
            .FadeShown(data, 0f, 0.2f, 0f, 1f);

    /// <summary>
    /// Every track keyed here ends on its opening value, which keeps the loop seamless. The 3.0
    /// passed to Speak and Blink repeats the clip length and must change with it.
    /// </summary>
    private static SkeletonAnimation IdleAnimation() =>
        new SkeletonAnimation(Idle, 3.0f)
            .Rotate(CharacterParts.RootBone, At(0f, 0), At(0.75f, 2.5f), At(2.25f, -2.5f), At(3.0f, 0))
            .Scale("body", At(0f, 1f, 1f), At(0.75f, 1.015f, 1.03f), At(1.5f, 1f, 1f), At(2.25f, 1.015f, 1.03f), At(3.0f, 1f, 1f))
            .Rotate("head", At(0f, 0), At(0.4f, 0), At(0.7f, 10, Ease.OutBack), At(1.3f, 10), At(1.6f, -8), At(2.3f, -8), At(2.7f, 0), At(3.0f, 0))
            .Rotate("wing_left", At(0f, 0), At(2.2f, 0), At(2.35f, -28), At(2.5f, 0), At(2.65f, -20), At(2.8f, 0), At(3.0f, 0))
            .Rotate("wing_right", At(0f, 0), At(2.2f, 0), At(2.35f, 28), At(2.5f, 0), At(2.65f, 20), At(2.8f, 0), At(3.0f, 0))
            .Speak("beak", "beak_open", 0.45f, 0.65f, 3.0f)
            .Blink(1.15f, 1.3f, 3.0f);

    /// <summary>
    /// The wave is over before the body sinks from 0.45. HelperController runs the popup's closing
    /// callback when this clip completes, so a longer clip delays it.
    /// </summary>
    private static SkeletonAnimation FinishAnimation(SkeletonData data) =>
        new SkeletonAnimation(Finish, 0.8f)
            .Rotate("wing_right", At(0f, 0), At(0.12f, 95, Ease.OutBack), At(0.22f, 70), At(0.32f, 95), At(0.42f, 70), At(0.55f, 20))
            .Rotate("head", At(0f, 0), At(0.15f, -10), At(0.45f, -10), At(0.6f, 0))
            .Translate(CharacterParts.RootBone, At(0f, 0, 0), At(0.45f, 0, 12, Ease.InBack), At(0.8f, 0, -340))
            .Speak("beak", "beak_open", 0.1f, 0.3f, 0.8f)
            .FadeShown(data, 0.6f, 0.8f, 1f, 0f);

    private static SkeletonAnimation ShowAnimation(SkeletonData data) =>
        new SkeletonAnimation(Show, 0.6f)
            .FadeShown(data, 0f, 0.2f, 0f, 1f)
            .Scale(CharacterParts.RootBone, At(0f, 0.2f, 0.2f, Ease.OutBack), At(0.4f, 1.08f, 1.08f), At(0.6f, 1f, 1f))
            .Flap(0.1f, 0.5f, 1, 30f);

    /// <summary>
    /// Shrunk and faded out by its end, so nothing visibly pops when HelperController then
    /// deactivates the object.
    /// </summary>
    private static SkeletonAnimation HideAnimation(SkeletonData data) =>
        new SkeletonAnimation(Hide, 0.5f)
            .Scale(CharacterParts.RootBone, At(0f, 1f, 1f, Ease.OutQuad), At(0.15f, 1.1f, 1.1f, Ease.InBack), At(0.5f, 0.1f, 0.1f))
            .FadeShown(data, 0.3f, 0.5f, 1f, 0f);
}
