using System.Numerics;
using Engine.Core;

namespace ComicReader.Menu;

/// <summary>
/// Arranges the loading screen every frame while the frog is out: the frog, its caption and (when offered)
/// the cancel pill as one group fitted to the window by <see cref="LoadingStageLayout"/>, kept clear of
/// the row the load is for, which the veil leaves undimmed. Whoever shows a loading screen for a row
/// names the row and its veil with <see cref="Present"/>; a veil that has gone ends the presentation.
/// </summary>
public sealed class LoadingStage : Behaviour
{
    /// <summary>The frog's rectangle (scaled and moved; its skeleton is drawn around it).</summary>
    public RectTransform? frog;

    /// <summary>The caption's pill under the frog.</summary>
    public RectTransform? caption;

    private LockBackAnimation? veil;
    private RectTransform? keepClear;

    /// <summary>The last arrangement, in this object's space (for tests and the automation).</summary>
    public LoadingStagePlacement? Placement { get; private set; }

    /// <summary>Shows the loading screen for <paramref name="row"/> under <paramref name="lockBack"/>.</summary>
    public void Present(LockBackAnimation? lockBack, RectTransform? row)
    {
        veil = lockBack;
        keepClear = row;
        Arrange();
    }

    protected override void LateUpdate() => Arrange();

    private void Arrange()
    {
        // The caption may come a moment before the frog: it is placed from its first frame, never moved after.
        if (Object.RectTransform is not { } stage || frog is null
            || !(frog.Object.ActiveInHierarchy || caption is { Object.ActiveInHierarchy: true }))
        {
            return;
        }

        if (veil is not null && (veil.IsDestroyed || !veil.Object.ActiveInHierarchy))
        {
            veil = null;
            keepClear = null;
        }

        Rect? clear = null;
        if (veil is not null && keepClear is { } row && !row.IsDestroyed && row.Object.ActiveInHierarchy)
        {
            clear = BoundsIn(stage, row);
            veil.KeepClear(veil.Object.RectTransform is { } veilRect ? BoundsIn(veilRect, row) : null);
        }

        var cancel = veil is { OffersCancel: true } ? veil.CancelHolder : null;
        var placement = LoadingStageLayout.Place(stage.Rect, clear, cancel is not null);
        Placement = placement;
        Put(stage, frog, placement.Frog, placement.Scale);
        if (caption is not null)
        {
            Put(stage, caption, placement.Caption, placement.Scale);
        }

        if (cancel is not null && placement.Cancel is { } at)
        {
            Put(stage, cancel, at, placement.Scale);
        }
    }

    /// <summary>The axis-aligned bounds of <paramref name="rect"/> in <paramref name="space"/>'s local coordinates.</summary>
    private static Rect BoundsIn(RectTransform space, RectTransform rect)
    {
        var toSpace = rect.LocalToWorld * space.WorldToLocal;
        var r = rect.Rect;
        var a = Vector2.Transform(r.Min, toSpace);
        var b = Vector2.Transform(r.Max, toSpace);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), toSpace);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), toSpace);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Centres <paramref name="target"/> on a point of the stage's space, at the group's scale.</summary>
    private static void Put(RectTransform stage, RectTransform target, Vector2 stagePoint, float scale)
    {
        if (target.Parent is not RectTransform parent)
        {
            return;
        }

        var local = parent.InverseTransformPoint(stage.TransformPoint(stagePoint));

        // The rectangle's centre goes on the point, whatever its pivot.
        var pivotOffset = (target.Pivot - new Vector2(0.5f, 0.5f)) * target.Size * scale;
        target.LocalPosition = new Vector3(local + pivotOffset, target.LocalPosition.Z);
        if (MathF.Abs(target.LocalScale.X - scale) > 1e-4f)
        {
            target.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
