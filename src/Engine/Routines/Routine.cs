/*
 * Drives one iterator-based routine as a small state machine. Advance runs the body until it
 * yields a wait that must be polled, and records that wait with its frame count or deadline; Ready
 * then tests it on later passes, and a true result is the cue to call Advance again. Nested bodies
 * share a stack, so control drops into an inner iterator and returns to the outer one without a
 * frame passing. IsDone is final: once set, Ready returns false and Advance does nothing.
 */
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Routines;

/// <summary>
/// A running iterator method on a behaviour. It stops when it ends, when stopped, or when its owner is
/// deactivated or destroyed.
/// </summary>
public sealed class Routine : IWaitable
{
    /// <summary>
    /// The top is the innermost body and the only one being stepped; those below are paused at the
    /// yield that nested it.
    /// </summary>
    private readonly Stack<IEnumerator<Wait>> stack = new();
    private Wait? current;
    private int framesLeft;
    private double resumeAt;

    internal Routine(Behaviour? owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour? Owner { get; }

    internal int StartFrame { get; init; }

    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => current?.Kind == WaitKind.EndOfFrame;

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        // Set before disposing, because Dispose can run a body's finally block, and a Stop called
        // from there must return early. Bodies are disposed innermost first.
        IsDone = true;
        while (stack.Count > 0)
        {
            stack.Pop().Dispose();
        }
    }

    /// <summary>Seconds left on a timed wait; infinity for any other wait.</summary>
    internal double SecondsUntilTimerEnds(TimeState time)
    {
        if (IsDone || current is null)
        {
            return double.PositiveInfinity;
        }

        // A scaled wait converts to real seconds: resumeAt 12, Time 11 and TimeScale 0.5 give 2. A
        // time scale of zero gives infinity, which also avoids dividing by zero.
        return current.Kind switch
        {
            WaitKind.ScaledSeconds => time.TimeScale > 0 ? Math.Max(0, (resumeAt - time.Time) / time.TimeScale) : double.PositiveInfinity,
            WaitKind.RealSeconds => Math.Max(0, resumeAt - time.UnscaledTime),
            _ => double.PositiveInfinity,
        };
    }

    /// <summary>Whether the current wait is over.</summary>
    internal bool Ready(TimeState time, bool endOfFrame)
    {
        if (IsDone)
        {
            return false;
        }

        if (current is null)
        {
            return !endOfFrame;
        }

        switch (current.Kind)
        {
            case WaitKind.EndOfFrame:
                return endOfFrame;
            case WaitKind.Frames:
                if (endOfFrame)
                {
                    return false;
                }

                // Polling changes state here, so call Ready only once per normal pass. A wait of 3
                // frames goes 2, 1, 0 and resumes on the third poll.
                framesLeft--;
                return framesLeft <= 0;
            case WaitKind.ScaledSeconds:
                return !endOfFrame && time.Time >= resumeAt;
            case WaitKind.RealSeconds:
                return !endOfFrame && time.UnscaledTime >= resumeAt;
            case WaitKind.Until:
                return !endOfFrame && current.Condition!();
            case WaitKind.Waitable:
                return !endOfFrame && current.Waitable!.IsDone;
            case WaitKind.Routine:
                return !endOfFrame && current.Other!.IsDone;
            default:
                return false;
        }
    }

    /// <summary>Runs the routine until its next yield that is not immediately satisfied.</summary>
    internal void Advance(TimeState time)
    {
        while (!IsDone)
        {
            // Checked before each step, nested ones included. Deactivation ends the routine for
            // good; reactivating the owner does not resume it. A null owner skips the check.
            if (Owner is not null && (Owner.IsDestroyed || !Owner.Object.ActiveInHierarchy))
            {
                Stop();
                return;
            }

            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception in a nested body is not rethrown into the outer one; the whole
                // stack stops.
                Log.Error($"Routine on {Owner?.GetType().Name ?? "engine"} failed: {ex}");
                Stop();
                return;
            }

            // The step itself stopped the routine (it deactivated or destroyed its own object).
            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                stack.Pop().Dispose();
                if (stack.Count == 0)
                {
                    IsDone = true;
                    current = null;
                    return;
                }

                continue;
            }

            var wait = top.Current;
            if (wait is null)
            {
                Log.Error($"Routine on {Owner?.GetType().Name ?? "engine"} yielded null; yield a Wait instead. The routine is stopped.");
                Stop();
                return;
            }

            if (wait.Kind == WaitKind.Nested)
            {
                stack.Push(wait.Nested!);
                continue;
            }

            current = wait;
            framesLeft = wait.Frames;
            // Deadlines are absolute on the clock that Ready compares: Seconds(2) yielded at Time
            // 10 resumes once Time reaches 12.
            resumeAt = wait.Kind switch
            {
                WaitKind.ScaledSeconds => time.Time + wait.Duration,
                WaitKind.RealSeconds => time.UnscaledTime + wait.Duration,
                _ => 0,
            };

            // Conditions already met resume in their normal step, not now, so a frame always passes.
            return;
        }
    }
}
