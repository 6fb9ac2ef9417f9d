/*
 * Runs countdowns on the per-layer signals of TimeScaleProvider: the constructor subscribes once
 * per layer, and each signal passes its scale to the timers of that layer. Callers start a timer
 * here and may go on adjusting it through the returned object. Stopping or finishing a timer only
 * clears its IsWorking flag; the manager's Update drops such timers afterwards, so a timer can be
 * stopped without changing the list being walked.
 */
using Engine.Core;

namespace ComicReader.Core;

/// <summary>Countdown timers advanced by their time layer's signal.</summary>
public sealed class TimerManager
{
    private readonly List<Timer> activeTimers = [];

    public TimerManager(TimeScaleProvider timeScaleProvider)
    {
        foreach (var layer in Enum.GetValues<TimeScaleLayer>())
        {
            var l = layer;
            timeScaleProvider.ListenUpdate(l, scale => Update(l, scale));
        }
    }

    public IReadOnlyList<Timer> ActiveTimers => activeTimers;

    /// <summary>Creates and starts a timer of <paramref name="time"/> seconds (negative counts as 0).</summary>
    public Timer Start(float time, Action? callback, TimeScaleLayer layer = TimeScaleLayer.Common)
    {
        var timer = new Timer(Math.Max(0f, time), callback, layer);
        activeTimers.Add(timer);
        return timer;
    }

    public void Stop(Timer? timer) => timer?.Stop();

    /// <summary>Stops every timer whose callback is the same operation on the same target.</summary>
    public void Stop(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        foreach (var t in activeTimers)
        {
            // Target and method are compared, so a new delegate made from the same method of the
            // same object matches, while the same method on another object does not.
            if (t.Callback is not null && ReferenceEquals(t.Callback.Target, callback.Target) && t.Callback.Method == callback.Method)
            {
                t.Stop();
            }
        }
    }

    public void StopAll(TimeScaleLayer layer)
    {
        foreach (var t in activeTimers.Where(t => t.Layer == layer))
        {
            t.Stop();
        }
    }

    public void HaltAll()
    {
        foreach (var t in activeTimers)
        {
            t.Halt();
        }
    }

    public void PauseAll(TimeScaleLayer layer)
    {
        foreach (var t in activeTimers.Where(t => t.Layer == layer))
        {
            t.Pause();
        }
    }

    public void Pause(Timer? timer) => timer?.Pause();

    public void Resume(Timer? timer) => timer?.Resume();

    public void ResumeAll(TimeScaleLayer layer)
    {
        foreach (var t in activeTimers.Where(t => t.Layer == layer))
        {
            t.Resume();
        }
    }

    private void Update(TimeScaleLayer layer, float scale)
    {
        // Callbacks may start timers, which would break a loop over the live list; the copy
        // prevents that, and a timer started in one is first advanced at its layer's next signal.
        var snapshot = activeTimers.Where(t => t.Layer == layer).ToArray();
        foreach (var t in snapshot)
        {
            t.Update(scale);
        }

        activeTimers.RemoveAll(t => !t.IsWorking);
    }

    /// <summary>One countdown. The chaining setters return the timer itself.</summary>
    public sealed class Timer
    {
        private readonly float initTimeNeeded;
        private float timeNeeded;
        private float timePassed;
        private bool isRepeated;

        internal Timer(float time, Action? callback, TimeScaleLayer layer)
        {
            initTimeNeeded = time;
            timeNeeded = time;
            Callback = callback;
            Layer = layer;
            IsWorking = true;
        }

        public Action? Callback { get; private set; }

        public bool IsWorking { get; private set; }

        public bool IsPaused { get; private set; }

        public TimeScaleLayer Layer { get; private set; }

        public Timer AddTime(float time)
        {
            timeNeeded += time;
            return this;
        }

        public Timer SetTime(float time)
        {
            // Time already passed is kept: after 3 s, a new time of 5 leaves 2 s to run.
            timeNeeded = Math.Max(time, 0f);
            return this;
        }

        public Timer SetCallBack(Action? callback)
        {
            Callback = callback;
            return this;
        }

        public Timer SetRepeated(bool value)
        {
            isRepeated = value;
            return this;
        }

        public Timer SetLayer(TimeScaleLayer newLayer)
        {
            Layer = newLayer;
            return this;
        }

        public float GetTimeLeft() => Math.Max(0f, timeNeeded - timePassed);

        public void Update(float timeScale)
        {
            if (IsPaused || !IsWorking)
            {
                return;
            }

            timePassed += Time.DeltaTime * timeScale;
            // Strictly greater, so a timer of 0 s also waits for an update that moves time
            // forward.
            if (!(timePassed > timeNeeded))
            {
                return;
            }

            if (isRepeated)
            {
                // The limit moves on while timePassed keeps counting, so overshoot carries over: a
                // 2 s timer falls due past 2, 4 and 6. An update fires once at most, even when a
                // long frame crosses two limits.
                timeNeeded += initTimeNeeded;
            }
            else
            {
                IsWorking = false;
            }

            Callback?.Invoke();
        }

        public void Complete()
        {
            // Update fires only once time passes the limit, so this moves to the limit and lets
            // one frame at scale 1 cross it; a paused timer waits until resumed.
            timePassed = timeNeeded;
            Update(1f);
        }

        public void Pause() => IsPaused = true;

        public void Resume() => IsPaused = false;

        public void Stop() => IsWorking = false;

        public void Halt()
        {
            Callback = null;
            IsWorking = false;
        }

        public void StopAndExecute()
        {
            if (!IsWorking)
            {
                return;
            }

            // Unlike Complete, this also fires a paused timer and ends a repeating one.
            Callback?.Invoke();
            IsWorking = false;
        }
    }
}
