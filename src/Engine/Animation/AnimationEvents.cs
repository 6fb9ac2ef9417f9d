using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Animation;

/// <summary>
/// Calls animation events: the method named by the event on every behaviour of the animated object that
/// has one (public or not, with no parameter or one matching the event's parameter or the event itself).
/// Methods are looked up once per type and name; an event no behaviour answers logs an error once.
/// </summary>
public static class AnimationEvents
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private static readonly ConcurrentDictionary<(int, string, string), bool> Reported = new();

    /// <summary>Fires the events of <paramref name="clip"/> with from &lt; time &lt;= to (from inclusive when <paramref name="includeFrom"/>), in clip time (no wrapping).</summary>
    public static void FireBetween(SceneObject obj, AnimationClip clip, double from, double to, bool includeFrom)
    {
        foreach (var e in clip.Events)
        {
            var after = includeFrom ? e.Time + 1e-6 >= from : e.Time > from + 1e-6;
            if (after && e.Time <= to + 1e-6)
            {
                Fire(obj, clip, e);
            }
        }
    }

    /// <summary>
    /// Fires the events crossed when a clip's unwrapped time moves from <paramref name="from"/> to <paramref name="to"/>;
    /// a looping clip fires each pass's events, a clip that does not loop only up to its end.
    /// </summary>
    public static void FireAdvance(SceneObject obj, AnimationClip clip, double from, double to, bool includeFrom)
    {
        if (clip.Events.Count == 0 || to < from)
        {
            return;
        }

        var length = (double)clip.Length;
        if (!clip.Loop || length <= 0)
        {
            var end = Math.Min(to, length);
            if (from <= end)
            {
                FireBetween(obj, clip, from, end, includeFrom);
            }

            return;
        }

        var firstPass = (long)Math.Floor(from / length);
        var lastPass = Math.Min((long)Math.Floor(to / length), firstPass + 1000);
        for (var k = firstPass; k <= lastPass; k++)
        {
            foreach (var e in clip.Events)
            {
                var at = (k * length) + e.Time;
                var after = includeFrom ? at + 1e-6 >= from : at > from + 1e-6;
                if (after && at <= to + 1e-6)
                {
                    Fire(obj, clip, e);
                }
            }
        }
    }

    public static void Fire(SceneObject obj, AnimationClip clip, AnimationEvent e)
    {
        var answered = false;
        foreach (var c in obj.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }

            var method = Methods.GetOrAdd((b.GetType(), e.FunctionName), key => Find(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }

            answered = true;
            try
            {
                var ps = method.GetParameters();
                method.Invoke(b, ps.Length == 0 ? null : [ps[0].ParameterType == typeof(AnimationEvent) ? e : e.Parameter]);
            }
            catch (TargetInvocationException ex)
            {
                Log.Error($"Animation event {e.FunctionName} of clip {clip.Name} on {obj.Name} failed: {ex.InnerException}");
            }
            catch (ArgumentException ex)
            {
                Log.Error($"Animation event {e.FunctionName} of clip {clip.Name} on {obj.Name} has a parameter its method cannot take: {ex.Message}");
            }
        }

        if (!answered && Reported.TryAdd((obj.InstanceId, clip.Name, e.FunctionName), true))
        {
            Log.Error($"Animation event {e.FunctionName} of clip {clip.Name} has no receiver on {obj.Name}.");
        }
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var candidates = t.GetMethods(flags).Where(m => m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition).ToArray();
            var best = candidates.FirstOrDefault(m => m.GetParameters().Length == 0) ?? candidates.FirstOrDefault();
            if (best is not null)
            {
                return best;
            }
        }

        return null;
    }
}
