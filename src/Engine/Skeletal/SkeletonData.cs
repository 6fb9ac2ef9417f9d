using System.Numerics;
using Engine.Rendering;

namespace Engine.Skeletal;

/// <summary>A bone's setup pose, relative to its parent bone (y up, degrees counter-clockwise).</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent, float x, float y, float rotation, float scaleX, float scaleY)
    {
        Index = index;
        Name = name;
        Parent = parent;
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData? Parent { get; }

    public float X { get; }

    public float Y { get; }

    public float Rotation { get; }

    public float ScaleX { get; }

    public float ScaleY { get; }
}

/// <summary>
/// A picture hung on a bone. <see cref="Pivot"/> is the point of the sprite (in its pixels, from the top-left)
/// that sits on the bone's origin. Slots draw in the order they were added, back to front.
/// </summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone, Sprite? sprite, Vector2 pivot, float alpha)
    {
        Index = index;
        Name = name;
        Bone = bone;
        Sprite = sprite;
        Pivot = pivot;
        Alpha = alpha;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    public Sprite? Sprite { get; }

    public Vector2 Pivot { get; }

    /// <summary>Setup alpha: 0 hides an alternate picture (a closed eye) until an animation shows it.</summary>
    public float Alpha { get; }
}

/// <summary>A skeleton: bones (parents before children), slots in draw order and named animations. Built in code.</summary>
public sealed class SkeletonData
{
    private readonly List<BoneData> bones = [];
    private readonly List<SlotData> slots = [];
    private readonly Dictionary<string, SkeletonAnimation> animations = new(StringComparer.Ordinal);

    public SkeletonData(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<BoneData> Bones => bones;

    public IReadOnlyList<SlotData> Slots => slots;

    public IReadOnlyDictionary<string, SkeletonAnimation> Animations => animations;

    public BoneData AddBone(string name, string? parent, float x, float y, float rotation = 0f, float scaleX = 1f, float scaleY = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindBone(name) is not null)
        {
            throw new ArgumentException($"Skeleton {Name} already has a bone named {name}.", nameof(name));
        }

        BoneData? parentBone = null;
        if (parent is not null)
        {
            parentBone = FindBone(parent) ?? throw new ArgumentException($"Skeleton {Name} has no bone named {parent} (add parents first).", nameof(parent));
        }

        var bone = new BoneData(bones.Count, name, parentBone, x, y, rotation, scaleX, scaleY);
        bones.Add(bone);
        return bone;
    }

    public SlotData AddSlot(string name, string bone, Sprite? sprite, Vector2 pivot, float alpha = 1f)
    {
        var b = FindBone(bone) ?? throw new ArgumentException($"Skeleton {Name} has no bone named {bone}.", nameof(bone));
        var slot = new SlotData(slots.Count, name, b, sprite, pivot, Math.Clamp(alpha, 0f, 1f));
        slots.Add(slot);
        return slot;
    }

    public SkeletonAnimation AddAnimation(SkeletonAnimation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        animations[animation.Name] = animation;
        return animation;
    }

    public BoneData? FindBone(string name) => bones.FirstOrDefault(b => b.Name == name);

    public SlotData? FindSlot(string name) => slots.FirstOrDefault(s => s.Name == name);

    public SkeletonAnimation? FindAnimation(string name) => animations.GetValueOrDefault(name);
}
