/*
 * Holds bone and slot values in parallel arrays, indexed by BoneData.Index and SlotData.Index. The
 * constructor fills them with the setup pose; Apply then overwrites only the values an animation
 * keys, and MixTowards blends in a second pose. Apply resets nothing, so an unkeyed value keeps
 * what was last written until SetToSetup runs.
 */
namespace Engine.Skeletal;

/// <summary>A skeleton's local bone values and slot alphas for one moment, which animations write and mixes blend.</summary>
public sealed class SkeletonPose
{
    public SkeletonPose(SkeletonData data)
    {
        Data = data;
        // Sizes are fixed here, so a bone or slot added to the data later has no element in this
        // pose.
        var n = data.Bones.Count;
        X = new float[n];
        Y = new float[n];
        Rotation = new float[n];
        ScaleX = new float[n];
        ScaleY = new float[n];
        Alpha = new float[data.Slots.Count];
        SetToSetup();
    }

    public SkeletonData Data { get; }

    public float[] X { get; }

    public float[] Y { get; }

    public float[] Rotation { get; }

    public float[] ScaleX { get; }

    public float[] ScaleY { get; }

    public float[] Alpha { get; }

    public void SetToSetup()
    {
        foreach (var b in Data.Bones)
        {
            X[b.Index] = b.X;
            Y[b.Index] = b.Y;
            Rotation[b.Index] = b.Rotation;
            ScaleX[b.Index] = b.ScaleX;
            ScaleY[b.Index] = b.ScaleY;
        }

        foreach (var s in Data.Slots)
        {
            Alpha[s.Index] = s.Alpha;
        }
    }

    /// <summary>Writes an animation at a time of its pass over the setup pose.</summary>
    public void Apply(SkeletonAnimation animation, float time)
    {
        foreach (var tl in animation.Timelines)
        {
            var (x, y) = tl.Evaluate(time);
            if (tl.Kind == TimelineKind.Alpha)
            {
                if (Data.FindSlot(tl.Target) is { } slot)
                {
                    Alpha[slot.Index] = Math.Clamp(x, 0f, 1f);
                }

                continue;
            }

            if (Data.FindBone(tl.Target) is not { } bone)
            {
                // A target name the skeleton lacks is skipped without an error.
                continue;
            }

            switch (tl.Kind)
            {
                case TimelineKind.Rotate:
                    // Starts from the setup rotation, not the current one, so repeated calls don't
                    // accumulate: setup 30 with key 15 gives 45 each time.
                    Rotation[bone.Index] = bone.Rotation + x;
                    break;
                case TimelineKind.Translate:
                    X[bone.Index] = bone.X + x;
                    Y[bone.Index] = bone.Y + y;
                    break;
                case TimelineKind.Scale:
                    // Multiplies the setup scale: setup 2 with key 0.5 gives 1.
                    ScaleX[bone.Index] = bone.ScaleX * x;
                    ScaleY[bone.Index] = bone.ScaleY * y;
                    break;
            }
        }
    }

    /// <summary>Mixes <paramref name="other"/> into this pose: 0 keeps this, 1 takes the other.</summary>
    public void MixTowards(SkeletonPose other, float weight)
    {
        static void Mix(float[] a, float[] b, float w)
        {
            // The other array must be at least as long, as it is when both poses share an
            // unchanged skeleton.
            for (var i = 0; i < a.Length; i++)
            {
                // Moves by a fraction of the gap: 10 towards 30 at weight 0.25 gives 15. Weights
                // are not clamped.
                a[i] += (b[i] - a[i]) * w;
            }
        }

        Mix(X, other.X, weight);
        Mix(Y, other.Y, weight);
        Mix(Rotation, other.Rotation, weight);
        Mix(ScaleX, other.ScaleX, weight);
        Mix(ScaleY, other.ScaleY, weight);
        Mix(Alpha, other.Alpha, weight);
    }
}
