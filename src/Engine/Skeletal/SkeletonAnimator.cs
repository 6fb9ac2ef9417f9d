using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Skeletal;

/// <summary>
/// Shows and animates a skeleton on the canvas. When it wakes it realises the bones as child objects with
/// UI rectangles (a "Bones" tree mirroring the skeleton) and the slots as a flat "Slots" list in draw order,
/// each slot an image following its bone. Its <see cref="AnimationState"/> advances in the Animation phase;
/// completion handlers run from there.
/// </summary>
public sealed partial class SkeletonAnimator : Behaviour, IAnimated
{
    public const string BonesName = "Bones";
    public const string SlotsName = "Slots";

    public SkeletonData? Data;

    /// <summary>Played on track 0 when the skeleton is built (none when empty).</summary>
    public string? InitialAnimation;

    public bool InitialLoop = true;

    /// <summary>Canvas units per skeleton unit.</summary>
    public float Scale = 1f;

    public float TimeScale = 1f;

    public bool UnscaledTime;

    private SkeletonPose? pose;
    private SceneObject[] boneObjects = [];
    private SceneObject[] slotObjects = [];
    private object?[] slotViews = [];
    private Matrix3x2[] world = [];
    private float alpha = 1f;

    public AnimationState? AnimationState { get; private set; }

    /// <summary>Multiplies every slot's alpha.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = Math.Clamp(value, 0f, 1f);
            ApplyPose();
        }
    }

    public IReadOnlyList<SceneObject> BoneObjects => boneObjects;

    public IReadOnlyList<SceneObject> SlotObjects => slotObjects;

    public SceneObject? FindBone(string name) => Data?.FindBone(name) is { } b && b.Index < boneObjects.Length ? boneObjects[b.Index] : null;

    /// <summary>The slot's alpha as last applied (its pose alpha, before <see cref="Alpha"/>).</summary>
    public float GetSlotAlpha(string slot) => Data?.FindSlot(slot) is { } s && pose is not null ? pose.Alpha[s.Index] : 0f;

    /// <summary>Builds (or rebuilds, after <see cref="Data"/> changed) the bone and slot objects.</summary>
    public void Initialize()
    {
        if (Data is null)
        {
            return;
        }

        // A clone of a live skeleton brings copies of the old bones along: retire them (deferred, since this
        // may run while the hierarchy is being woken) and build afresh.
        foreach (var child in Object.Children.ToArray())
        {
            if (child.Name is BonesName or SlotsName)
            {
                child.Name += " (retired)";
                child.SetActive(false);
                EngineObject.Destroy(child);
            }
        }

        var data = Data;
        pose = new SkeletonPose(data);
        AnimationState = new AnimationState(data);
        world = new Matrix3x2[data.Bones.Count];
        var bonesRoot = NewContainer(BonesName);
        boneObjects = new SceneObject[data.Bones.Count];
        foreach (var bone in data.Bones)
        {
            var parent = bone.Parent is null ? bonesRoot : boneObjects[bone.Parent.Index];
            var obj = new SceneObject(bone.Name, parent, rect: true);
            obj.RectTransform!.SizeDelta = Vector2.Zero;
            boneObjects[bone.Index] = obj;
        }

        var slotsRoot = NewContainer(SlotsName);
        slotObjects = new SceneObject[data.Slots.Count];
        slotViews = new object?[data.Slots.Count];
        foreach (var slot in data.Slots)
        {
            var obj = new SceneObject(slot.Name, slotsRoot, rect: true);
            var rt = obj.RectTransform!;
            var size = slot.Sprite?.Size ?? Vector2.Zero;
            rt.SizeDelta = size;
            rt.Pivot = size.X > 0 && size.Y > 0 ? new Vector2(slot.Pivot.X / size.X, 1f - (slot.Pivot.Y / size.Y)) : new Vector2(0.5f, 0.5f);
            object? view = null;
            CreateSlotView(obj, slot, ref view);
            slotObjects[slot.Index] = obj;
            slotViews[slot.Index] = view;
        }

        if (!string.IsNullOrEmpty(InitialAnimation))
        {
            AnimationState.SetAnimation(0, InitialAnimation, InitialLoop);
        }

        AnimationState.Apply(pose);
        ApplyPose();
    }

    void IAnimated.Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (AnimationState is null || pose is null || !IsActiveAndEnabled)
        {
            return;
        }

        if (Motion.IsReduced)
        {
            AnimationState.UpdateReduced();
        }
        else
        {
            AnimationState.Update((UnscaledTime ? unscaledDeltaTime : deltaTime) * TimeScale);
        }

        if (AnimationState is null || pose is null)
        {
            return;
        }

        AnimationState.Apply(pose);
        ApplyPose();
    }

    protected override void Awake()
    {
        if (AnimationState is null)
        {
            Initialize();
        }
    }

    protected override void OnEnable() => AnimationSystem.Of(Runtime.Current).Register(this);

    protected override void OnDisable() => AnimationSystem.Of(Runtime.Current).Unregister(this);

    private SceneObject NewContainer(string name)
    {
        var obj = new SceneObject(name, Object, rect: true);
        obj.RectTransform!.SizeDelta = Vector2.Zero;
        obj.Transform.LocalScale = new Vector3(Scale, Scale, 1f);
        return obj;
    }

    private void ApplyPose()
    {
        if (pose is null || Data is null)
        {
            return;
        }

        foreach (var bone in Data.Bones)
        {
            var i = bone.Index;
            var t = boneObjects[i].Transform;
            t.LocalPosition = new Vector3(pose.X[i], pose.Y[i], 0f);
            t.LocalRotation = pose.Rotation[i];
            t.LocalScale = new Vector3(pose.ScaleX[i], pose.ScaleY[i], 1f);
            var local = Matrix3x2.CreateScale(pose.ScaleX[i], pose.ScaleY[i])
                * Matrix3x2.CreateRotation(pose.Rotation[i] * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(pose.X[i], pose.Y[i]);
            world[i] = bone.Parent is null ? local : local * world[bone.Parent.Index];
        }

        foreach (var slot in Data.Slots)
        {
            var m = world[slot.Bone.Index];
            var obj = slotObjects[slot.Index];
            var t = obj.Transform;
            var sx = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
            var det = (m.M11 * m.M22) - (m.M12 * m.M21);
            t.LocalPosition = new Vector3(m.M31, m.M32, 0f);
            t.LocalRotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
            t.LocalScale = new Vector3(sx, sx <= 0f ? 0f : det / sx, 1f);
            var a = pose.Alpha[slot.Index] * alpha;
            var visible = a > 0.001f;
            if (obj.ActiveSelf != visible)
            {
                obj.SetActive(visible);
            }

            if (slotViews[slot.Index] is { } view)
            {
                SetSlotAlpha(view, a);
            }
        }
    }

    /// <summary>Makes what draws a slot (an image, beside the UI toolkit).</summary>
    partial void CreateSlotView(SceneObject slotObject, SlotData slot, ref object? view);

    partial void SetSlotAlpha(object view, float value);
}
