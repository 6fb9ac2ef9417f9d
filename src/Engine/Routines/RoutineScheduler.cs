using Engine.Core;

namespace Engine.Routines;

/// <summary>
/// Runs routines. A routine started while routines are being stepped first runs at once up to its first
/// yield, and is stepped from the next pass on.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> running = [];
    private readonly List<Routine> added = [];
    private readonly TimeState time;

    internal RoutineScheduler(TimeState time) => this.time = time;

    public int Count => running.Count + added.Count;

    public Routine Start(Behaviour? owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body) { StartFrame = time.FrameCount };
        if (owner is not null && (owner.IsDestroyed || !owner.Object.ActiveInHierarchy))
        {
            Diagnostics.Log.Warning($"Routine not started: {owner.GetType().Name} on {owner.Object.Name} is inactive.");
            routine.Stop();
            return routine;
        }

        added.Add(routine);
        routine.Advance(time);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }

        foreach (var r in added)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>
    /// Seconds until a routine's timer runs out. Routines that wait for
    /// frames or conditions poll; they name no deadline and are stepped at the idle rate.
    /// </summary>
    public double SecondsUntilNextResume()
    {
        var soonest = double.PositiveInfinity;
        foreach (var r in running)
        {
            soonest = Math.Min(soonest, r.SecondsUntilTimerEnds(time));
        }

        foreach (var r in added)
        {
            soonest = Math.Min(soonest, r.SecondsUntilTimerEnds(time));
        }

        return soonest;
    }

    /// <summary>Steps routines whose waits ended; the end-of-frame pass resumes only end-of-frame waits.</summary>
    internal void Step(bool endOfFrame)
    {
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }

        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!endOfFrame && r.StartFrame == time.FrameCount)
            {
                continue;
            }

            if (r.Ready(time, endOfFrame))
            {
                r.Advance(time);
            }
        }

        running.RemoveAll(r => r.IsDone);
    }
}
