namespace Engine.Animation;

/// <summary>A state of an animator: a clip played at a speed, and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>The clip; a state without one holds the pose it was entered with.</summary>
    public AnimationClip? Clip { get; }

    public float Speed { get; }

    public List<AnimatorTransition> Transitions { get; } = [];
}

/// <summary>
/// A way from a state (or from any state) to another. It is taken when all its triggers are set (they are
/// then consumed) and, with an exit time, once the state's normalised time has reached it. The cross-fade
/// lasts <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to, float duration, IReadOnlyList<string> triggers)
    {
        From = from;
        To = to;
        Duration = Math.Max(0f, duration);
        Triggers = triggers;
    }

    /// <summary>The source state; null for an any-state transition.</summary>
    public string? From { get; }

    public string To { get; }

    public float Duration { get; }

    public IReadOnlyList<string> Triggers { get; }

    /// <summary>Normalised time of the source state from which the transition may be taken; null for none.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>Whether an any-state transition may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        ExitTime = Math.Max(0f, normalizedTime);
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }
}

/// <summary>
/// The states, triggers and transitions an <see cref="Animator"/> runs (one layer), built in code and
/// shared by every animator that uses it. The first state added is the default unless one is named.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    public string Name { get; }

    public string? DefaultState { get; set; }

    public IReadOnlyCollection<AnimatorState> States => states.Values;

    public IReadOnlyCollection<string> TriggerNames => triggers;

    public List<AnimatorTransition> AnyStateTransitions { get; } = [];

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(name, clip, speed);
        states[name] = state;
        DefaultState ??= name;
        return state;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    public AnimatorController AddTrigger(string name)
    {
        triggers.Add(name);
        return this;
    }

    public bool HasTrigger(string name) => triggers.Contains(name);

    /// <summary>A transition from <paramref name="from"/> to <paramref name="to"/>, taken when all <paramref name="triggerNames"/> are set.</summary>
    public AnimatorTransition AddTransition(string from, string to, float duration, params string[] triggerNames)
    {
        var source = states.GetValueOrDefault(from) ?? throw new ArgumentException($"No state named {from}.", nameof(from));
        RequireState(to);
        var t = new AnimatorTransition(from, to, duration, Register(triggerNames));
        source.Transitions.Add(t);
        return t;
    }

    /// <summary>A transition from whatever state plays, checked before the current state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(string to, float duration, params string[] triggerNames)
    {
        RequireState(to);
        var t = new AnimatorTransition(null, to, duration, Register(triggerNames));
        AnyStateTransitions.Add(t);
        return t;
    }

    private string[] Register(string[] names)
    {
        foreach (var n in names)
        {
            triggers.Add(n);
        }

        return names.ToArray();
    }

    private void RequireState(string name)
    {
        if (!states.ContainsKey(name))
        {
            throw new ArgumentException($"No state named {name}.", nameof(name));
        }
    }
}
