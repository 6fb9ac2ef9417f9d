using System.Numerics;
using System.Text.Json;
using ContentKit.Art;
using Engine.Diagnostics;
using Engine.Skeletal;
using Engine.Tweening;
using Res = Engine.Resources.Resources;

namespace ComicReader.Menu.Characters;

/// <summary>
/// Turns a character's generated parts (one PNG per body part and <c>parts.json</c> with pivots, parents
/// and offsets, in pixels with y down) into a skeleton: one bone and one slot per part, a "root" bone at the
/// feet above them all, slots in the parts' draw order, alternate pictures (closed eyes, open mouth) hidden.
/// </summary>
internal static class CharacterParts
{
    public const string RootBone = "root";

    /// <summary>
    /// Builds the skeleton of the parts under <paramref name="folder"/>. Without a readable parts file it logs
    /// an error and falls back to <paramref name="fallbackBones"/> (bones without pictures), so the character's
    /// animations still run.
    /// </summary>
    public static SkeletonData Load(string name, Res resources, string folder, IReadOnlyList<(string Bone, string? Parent)> fallbackBones)
    {
        var data = new SkeletonData(name);
        data.AddBone(RootBone, null, 0, 0);
        var parts = Read(resources, folder);
        if (parts is null)
        {
            foreach (var (bone, parent) in fallbackBones)
            {
                data.AddBone(bone, parent ?? RootBone, 0, 0);
            }

            return data;
        }

        // Parents before children for the bones; the listed order for drawing.
        var byName = parts.ToDictionary(p => p.Name, StringComparer.Ordinal);
        var added = new HashSet<string>(StringComparer.Ordinal);
        void AddBone(RigPartDocument p)
        {
            if (added.Contains(p.Name))
            {
                return;
            }

            if (p.Parent is not null && byName.TryGetValue(p.Parent, out var parent))
            {
                AddBone(parent);
            }

            added.Add(p.Name);
            var parentBone = p.Parent is not null && byName.ContainsKey(p.Parent) ? p.Parent : RootBone;
            data.AddBone(p.Name, parentBone, p.OffsetX, -p.OffsetY);
        }

        foreach (var p in parts)
        {
            AddBone(p);
        }

        foreach (var p in parts.OrderBy(p => p.Order))
        {
            var sprite = resources.LoadSprite($"{folder}/{p.File}");
            data.AddSlot(p.Name, p.Name, sprite, new Vector2(p.PivotX, p.PivotY), p.Hidden ? 0f : 1f);
        }

        return data;
    }

    private static List<RigPartDocument>? Read(Res resources, string folder)
    {
        var path = $"{folder}/parts.json";
        var json = resources.ResolveFile(path) is null ? null : resources.LoadText(path);
        if (json is null)
        {
            Log.Error($"Character parts not found: {path}");
            return null;
        }

        try
        {
            var doc = RigDocument.Parse(json);
            if (doc?.Parts is not { Count: > 0 } parts || parts.Any(p => string.IsNullOrEmpty(p.Name) || string.IsNullOrEmpty(p.File)))
            {
                Log.Error($"Character parts file {path} lists no usable parts.");
                return null;
            }

            return parts;
        }
        catch (JsonException ex)
        {
            Log.Error($"Character parts file {path} is not valid: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Fades every picture that is shown by default from <paramref name="from"/> to <paramref name="to"/>,
    /// replacing the alpha keys already set on them unless <paramref name="keepKeyed"/>.
    /// </summary>
    public static SkeletonAnimation FadeShown(this SkeletonAnimation animation, SkeletonData data, float start, float end, float from, float to, bool keepKeyed = false)
    {
        var keyed = animation.Timelines.Where(t => t.Kind == TimelineKind.Alpha).Select(t => t.Target).ToHashSet(StringComparer.Ordinal);
        foreach (var slot in data.Slots.Where(s => s.Alpha > 0f && !(keepKeyed && keyed.Contains(s.Name))))
        {
            animation.Alpha(slot.Name, SkeletonKey.At(start, from, Ease.Linear), SkeletonKey.At(end, to, Ease.Linear));
        }

        return animation;
    }

    /// <summary>Closes both eyes between <paramref name="start"/> and <paramref name="end"/> (swapping in the closed pictures).</summary>
    public static SkeletonAnimation Blink(this SkeletonAnimation animation, float start, float end, float duration)
    {
        foreach (var side in new[] { "left", "right" })
        {
            animation.Alpha($"eye_{side}", SkeletonKey.Step(0, 1), SkeletonKey.Step(start, 0), SkeletonKey.Step(end, 1), SkeletonKey.Step(duration, 1));
            animation.Alpha($"eye_{side}_closed", SkeletonKey.Step(0, 0), SkeletonKey.Step(start, 1), SkeletonKey.Step(end, 0), SkeletonKey.Step(duration, 0));
        }

        return animation;
    }

    /// <summary>Shows the open mouth (or beak) instead of the closed one between two times.</summary>
    public static SkeletonAnimation Speak(this SkeletonAnimation animation, string closed, string open, float start, float end, float duration)
    {
        animation.Alpha(closed, SkeletonKey.Step(0, 1), SkeletonKey.Step(start, 0), SkeletonKey.Step(end, 1), SkeletonKey.Step(duration, 1));
        animation.Alpha(open, SkeletonKey.Step(0, 0), SkeletonKey.Step(start, 1), SkeletonKey.Step(end, 0), SkeletonKey.Step(duration, 0));
        return animation;
    }
}
