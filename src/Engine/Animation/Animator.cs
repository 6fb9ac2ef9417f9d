using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Animation;

/// <summary>What an animator reports about a state it plays.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object (layer 0). Each Animation phase it takes the first
/// transition whose triggers are set (any-state transitions first; none while a transition runs), then
/// advances the playing states, fires their clips' events and applies the pose, cross-fading during a
/// transition. Triggers stay set until a transition consumes them or <see cref="ResetTrigger"/> clears them.
/// Disabling the animator rewinds it to the default state and clears its triggers, so on enabling it starts
/// afresh (a trigger set as it is enabled is kept).
/// </summary>
public sealed class Animator : Behaviour, IAnimated
{
    public AnimatorController? Controller;

    public float Speed = 1f;

    public bool UnscaledTime;

    private readonly HashSet<string> setTriggers = new(StringComparer.Ordinal);
    private ClipBinder? binder;
    private AnimatorState? current;
    private double currentTime;
    private AnimatorState? next;
    private double nextTime;
    private AnimatorTransition? transition;
    private double transitionElapsed;
    private bool finishedReported;
    private bool needsReset = true;

    /// <summary>Raised once when a state whose clip does not loop reaches the clip's end.</summary>
    public event Action<AnimatorStateInfo>? StateFinished;

    /// <summary>Raised when a state is entered (at the start of the transition into it).</summary>
    public event Action<string>? StateEntered;

    public void SetTrigger(string name)
    {
        if (Controller is not null && !Controller.HasTrigger(name))
        {
            Log.Warning($"Animator on {Object.Name} has no trigger named {name}.");
        }

        setTriggers.Add(name);
    }

    public void ResetTrigger(string name) => setTriggers.Remove(name);

    public bool IsTriggerSet(string name) => setTriggers.Contains(name);

    /// <summary>True while layer 0 cross-fades between two states (there is only layer 0).</summary>
    public bool IsInTransition(int layer) => layer == 0 && next is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(current, currentTime);

    /// <summary>The state a running transition leads to (empty info when none).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Info(next, nextTime);

    /// <summary>Jumps to a state at once, cancelling any transition.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureStarted();
        var state = Controller?.GetState(stateName);
        if (state is null)
        {
            Log.Error($"Animator on {Object.Name} has no state named {stateName}.");
            return;
        }

        next = null;
        transition = null;
        Enter(state, normalizedTime * (state.Clip?.Length ?? 0f));
        ApplyPose();
    }

    void IAnimated.Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsActiveAndEnabled || Controller is null)
        {
            return;
        }

        EnsureStarted();
        if (current is null)
        {
            return;
        }

        if (next is null)
        {
            TryStartTransition();
        }

        var reduced = Motion.IsReduced;
        var dt = (UnscaledTime ? unscaledDeltaTime : deltaTime) * Speed;
        var stateBefore = current;
        Advance(current, ref currentTime, reduced ? ToEnd(current, currentTime) : dt);
        if (!ReferenceEquals(stateBefore, current))
        {
            // An event handler jumped elsewhere.
            return;
        }

        if (next is not null)
        {
            var nextBefore = next;
            Advance(next, ref nextTime, reduced ? ToEnd(next, nextTime) : dt);
            if (!ReferenceEquals(nextBefore, next))
            {
                return;
            }

            transitionElapsed = reduced ? transition!.Duration : transitionElapsed + dt;
            if (transitionElapsed + 1e-6 >= transition!.Duration)
            {
                current = next;
                currentTime = nextTime;
                finishedReported = false;
                next = null;
                transition = null;
            }
        }

        ApplyPose();
        ReportFinish();
    }

    protected override void OnEnable()
    {
        AnimationSystem.Of(Runtime.Current).Register(this);
        EnsureStarted();
    }

    protected override void OnDisable()
    {
        AnimationSystem.Of(Runtime.Current).Unregister(this);
        setTriggers.Clear();
        current = null;
        next = null;
        transition = null;
        needsReset = true;
    }

    private void EnsureStarted()
    {
        if (!needsReset || Controller is null)
        {
            return;
        }

        needsReset = false;
        binder ??= new ClipBinder(Object);
        binder.Invalidate();
        var state = Controller.DefaultState is null ? null : Controller.GetState(Controller.DefaultState);
        if (state is null)
        {
            Log.Error($"Animator on {Object.Name} has a controller without states.");
            return;
        }

        Enter(state, 0);
        ApplyPose();
    }

    private void TryStartTransition()
    {
        var chosen = Controller!.AnyStateTransitions.FirstOrDefault(t => (t.CanTransitionToSelf || t.To != current!.Name) && Ready(t))
            ?? current!.Transitions.FirstOrDefault(Ready);
        if (chosen is null)
        {
            return;
        }

        foreach (var trigger in chosen.Triggers)
        {
            setTriggers.Remove(trigger);
        }

        var target = Controller.GetState(chosen.To)!;
        if (chosen.Duration <= 0f)
        {
            Enter(target, 0);
            return;
        }

        transition = chosen;
        transitionElapsed = 0;
        next = target;
        nextTime = 0;
        StateEntered?.Invoke(target.Name);
        if (target.Clip is { } clip)
        {
            AnimationEvents.FireAdvance(Object, clip, 0, 0, includeFrom: true);
        }
    }

    private bool Ready(AnimatorTransition t)
    {
        if (t.Triggers.Count == 0 && t.ExitTime is null)
        {
            // A transition with no condition at all would fire every frame; it waits for the clip's end.
            return Normalized(current!, currentTime) >= 1f;
        }

        if (t.ExitTime is { } exit && Normalized(current!, currentTime) + 1e-6 < exit)
        {
            return false;
        }

        return t.Triggers.All(setTriggers.Contains);
    }

    private void Enter(AnimatorState state, double time)
    {
        current = state;
        currentTime = time;
        finishedReported = false;
        StateEntered?.Invoke(state.Name);
        if (state.Clip is { } clip)
        {
            AnimationEvents.FireAdvance(Object, clip, time, time, includeFrom: true);
        }
    }

    private void Advance(AnimatorState state, ref double time, float dt)
    {
        if (state.Clip is not { } clip)
        {
            time += dt * state.Speed;
            return;
        }

        var from = time;
        time += dt * state.Speed;
        AnimationEvents.FireAdvance(Object, clip, from, time, includeFrom: false);
    }

    private void ApplyPose()
    {
        if (current is null || binder is null)
        {
            return;
        }

        if (next is { Clip: { } nextClip } && transition is not null)
        {
            var w = transition.Duration <= 0f ? 1f : (float)Math.Clamp(transitionElapsed / transition.Duration, 0, 1);
            binder.SampleBlend(current.Clip, currentTime, nextClip, nextTime, w);
        }
        else if (current.Clip is { } clip)
        {
            binder.Sample(clip, currentTime);
        }
    }

    private void ReportFinish()
    {
        if (finishedReported || current?.Clip is not { Loop: false } clip || currentTime + 1e-6 < clip.Length)
        {
            return;
        }

        finishedReported = true;
        StateFinished?.Invoke(Info(current, currentTime));
    }

    /// <summary>Reduced motion: the step that takes a state played once to its end; a looping state (or one without a clip) holds.</summary>
    private static float ToEnd(AnimatorState state, double time) =>
        state.Clip is { Loop: false } clip && state.Speed > 0f ? (float)Math.Max(0.0, (clip.Length - time) / state.Speed) : 0f;

    private static double Normalized(AnimatorState state, double time)
    {
        var length = state.Clip?.Length ?? 0f;
        return length <= 0f ? 1.0 : time / length;
    }

    private static AnimatorStateInfo Info(AnimatorState? state, double time) =>
        state is null ? default : new AnimatorStateInfo(state.Name, (float)Normalized(state, time), state.Clip?.Length ?? 0f, state.Clip?.Loop ?? false);
}
