using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The layout phase of the UI: notices layout groups whose rectangle or set of children changed since
/// their last layout (a resize reaches them through the anchors, not through a setter), and rebuilds
/// the dirty roots, parents first. Rebuilding can resize nested roots, so it repeats a few times.
/// </summary>
internal sealed class LayoutScheduler
{
    private const int MaxPasses = 4;

    private readonly List<LayoutGroup> groups = [];
    private readonly HashSet<RectTransform> dirty = [];
    private readonly List<RectTransform> work = [];

    public int RebuildCount { get; private set; }

    public void Register(LayoutGroup group)
    {
        if (!groups.Contains(group))
        {
            groups.Add(group);
        }
    }

    public void Unregister(LayoutGroup group) => groups.Remove(group);

    public void MarkRoot(RectTransform root) => dirty.Add(root);

    public void Run()
    {
        for (var pass = 0; pass < MaxPasses; pass++)
        {
            Poll();
            if (dirty.Count == 0)
            {
                return;
            }

            work.Clear();
            work.AddRange(dirty);
            dirty.Clear();
            work.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var root in work)
            {
                if (root.IsDestroyed || !root.Object.ActiveInHierarchy)
                {
                    continue;
                }

                RebuildCount++;
                LayoutRebuilder.ForceRebuild(root);
            }

            foreach (var g in groups)
            {
                g.RememberLayoutState();
            }
        }
    }

    private void Poll()
    {
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.IsDestroyed || !g.IsActiveAndEnabled)
            {
                continue;
            }

            g.CheckForChanges();
        }
    }

    private static int Depth(RectTransform rt)
    {
        var d = 0;
        for (var p = rt.Object.Parent; p is not null; p = p.Parent)
        {
            d++;
        }

        return d;
    }
}

/// <summary>What a layout group looked like after its last layout: its size and its layout children.</summary>
internal struct LayoutState
{
    public Vector2 Size;
    public int ChildCount;
    public int ChildHash;
}
