using Engine.Animation;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Runs every live tween in the Tweens phase of the frame and keeps, per target, which tween drives which
/// property. A property key claims its dotted children: a tween on "position" replaces tweens on
/// "position.x" and "position.y", while "position.x" and "position.y" live side by side.
/// </summary>
public sealed class TweenManager
{
    private readonly Runtime runtime;
    private readonly List<Tween> active = [];
    private readonly Dictionary<object, List<Tween>> byTarget = new(ReferenceEqualityComparer.Instance);

    private TweenManager(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddPhaseHandler(FramePhase.Tweens, Step);

        // A tween in flight, even one still in its delay, needs every frame.
        runtime.AddFrameDemand(() => active.Count > 0 ? 0 : double.PositiveInfinity);
    }

    public static TweenManager Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new TweenManager(runtime));

    /// <summary>Tweens the manager itself advances (sequences drive their own).</summary>
    public int ActiveCount => active.Count;

    /// <summary>Kills every tween driving <paramref name="target"/> (or a component of it, when it is a scene object).</summary>
    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var doomed = active.Where(t => Matches(t, target)).ToArray();
        foreach (var t in doomed)
        {
            t.Kill(complete);
        }

        return doomed.Length;
    }

    /// <summary>Kills the tweens of <paramref name="target"/> that drive <paramref name="property"/> or a part of it.</summary>
    public int KillProperty(object target, string property, bool complete = false)
    {
        var doomed = active.Where(t => Matches(t, target) && t.Property is not null && Overlaps(t.Property, property)).ToArray();
        foreach (var t in doomed)
        {
            t.Kill(complete);
        }

        return doomed.Length;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in active.ToArray())
        {
            t.Kill(complete);
        }
    }

    /// <summary>The live top-level tweens of a target.</summary>
    public IReadOnlyList<Tween> TweensOf(object target) => active.Where(t => Matches(t, target)).ToArray();

    internal void Add(Tween tween) => active.Add(tween);

    /// <summary>Names what a tween drives; an older tween on an overlapping property of the same target is killed.</summary>
    internal void Claim(Tween tween, object target, string property)
    {
        Unclaim(tween);
        tween.Target = target;
        tween.Property = property;
        if (tween.Owner is not null)
        {
            return;
        }

        if (!byTarget.TryGetValue(target, out var list))
        {
            list = [];
            byTarget[target] = list;
        }

        foreach (var old in list.ToArray())
        {
            if (old != tween && old.Property is not null && Overlaps(old.Property, property))
            {
                old.Kill();
            }
        }

        list.Add(tween);
    }

    /// <summary>Hands a tween to a sequence: it leaves the frame list and gives up its property claim.</summary>
    internal void Detach(Tween tween)
    {
        active.Remove(tween);
        Unclaim(tween);
    }

    internal void Release(Tween tween)
    {
        active.Remove(tween);
        Unclaim(tween);
    }

    internal static bool IsTargetGone(Tween tween) => tween.Target switch
    {
        Component c => c.IsDestroyed || c.Object.IsDestroyed,
        EngineObject o => o.IsDestroyed,
        _ => false,
    };

    private void Unclaim(Tween tween)
    {
        if (tween.Target is not null && byTarget.TryGetValue(tween.Target, out var list))
        {
            list.Remove(tween);
            if (list.Count == 0)
            {
                byTarget.Remove(tween.Target);
            }
        }
    }

    private void Step()
    {
        if (active.Count == 0)
        {
            return;
        }

        var frame = runtime.Time.FrameCount;
        var reduced = Motion.Of(runtime).Reduced;
        var scaled = runtime.Time.DeltaTime;
        var unscaled = runtime.Time.UnscaledDeltaTime;
        foreach (var tween in active.ToArray())
        {
            if (tween.IsDone || tween.Owner is not null)
            {
                continue;
            }

            if (IsTargetGone(tween))
            {
                tween.Kill();
                continue;
            }

            // A tween starts at the time of the frame that made it: its first step is the next frame's.
            if (tween.CreatedFrame >= frame)
            {
                continue;
            }

            var delta = tween.UnscaledTime ? unscaled : scaled;

            // Reduced motion cuts a movement to its end; a wait or a sequence of them keeps its pace.
            if (reduced && tween is not (DelayTween or Sequence))
            {
                tween.AdvanceReduced(delta);
            }
            else
            {
                tween.Advance(delta);
            }
        }

        active.RemoveAll(t => t.IsDone);
    }

    private static bool Matches(Tween t, object target) =>
        ReferenceEquals(t.Target, target) || (target is SceneObject so && t.Target is Component c && !c.IsDestroyed && ReferenceEquals(c.Object, so));

    private static bool Overlaps(string a, string b) =>
        a == b
        || (a.Length > b.Length && a.StartsWith(b, StringComparison.Ordinal) && a[b.Length] == '.')
        || (b.Length > a.Length && b.StartsWith(a, StringComparison.Ordinal) && b[a.Length] == '.');
}
