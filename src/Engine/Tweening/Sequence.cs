using Engine.Diagnostics;

namespace Engine.Tweening;

/// <summary>
/// Tweens, gaps and callbacks laid out on one timeline. <see cref="Append"/> places a tween after
/// everything so far, <see cref="Join"/> starts it with the last appended one, <see cref="Insert"/> at a
/// time. A tween added here leaves the manager's own list: the sequence drives it. Killing the sequence
/// kills its tweens; completing it runs every remaining tween to its end and fires every remaining
/// callback, in timeline order. Loops replay the whole timeline from the start.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> items = [];
    private double cursor;
    private double lastAppendStart;

    public Sequence()
        : base(0f)
    {
        Ease = Ease.Linear;
    }

    /// <summary>The timeline's length: the end of its last item.</summary>
    public override float Duration
    {
        get
        {
            double end = cursor;
            foreach (var item in items)
            {
                end = Math.Max(end, item.Start + item.Length);
            }

            return (float)end;
        }

        protected set
        {
        }
    }

    public Sequence Append(Tween tween)
    {
        if (!Adopt(tween))
        {
            return this;
        }

        lastAppendStart = cursor;
        items.Add(new Item(cursor, tween, null));
        cursor += tween.TotalLength;
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> together with the last appended item.</summary>
    public Sequence Join(Tween tween)
    {
        if (!Adopt(tween))
        {
            return this;
        }

        items.Add(new Item(lastAppendStart, tween, null));
        cursor = Math.Max(cursor, lastAppendStart + tween.TotalLength);
        return this;
    }

    public Sequence Insert(float time, Tween tween)
    {
        if (!Adopt(tween))
        {
            return this;
        }

        items.Add(new Item(Math.Max(0, time), tween, null));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        cursor += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Moves everything already placed later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        var shift = Math.Max(0f, seconds);
        foreach (var item in items)
        {
            item.Start += shift;
        }

        cursor += shift;
        lastAppendStart += shift;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lastAppendStart = cursor;
        items.Add(new Item(cursor, null, callback));
        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        items.Add(new Item(Math.Max(0, time), null, callback));
        return this;
    }

    protected override void Apply(float progress, int pass)
    {
        var total = (double)Duration;
        var local = progress >= 1f ? total : progress * total;
        foreach (var item in items.ToArray())
        {
            if (IsDone)
            {
                return;
            }

            if (local + EndEpsilon < item.Start)
            {
                continue;
            }

            if (item.Callback is not null)
            {
                if (!item.Fired)
                {
                    item.Fired = true;
                    Invoke(item.Callback);
                }

                continue;
            }

            var tween = item.Tween!;
            if (tween.IsDone)
            {
                continue;
            }

            if (TweenManager.IsTargetGone(tween))
            {
                tween.Kill();
                continue;
            }

            if (progress >= 1f)
            {
                tween.Kill(complete: true);
                continue;
            }

            var delta = local - item.Start - tween.Elapsed;
            tween.Advance(Math.Max(0, delta));
        }
    }

    protected override void OnLoopRestart(int pass) => OnRewind();

    protected override void OnRewind()
    {
        foreach (var item in items)
        {
            item.Fired = false;
            item.Tween?.Rewind();
        }
    }

    protected override void OnKilled()
    {
        foreach (var item in items)
        {
            item.Tween?.Kill();
        }
    }

    private bool Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Owner is not null || tween.IsDone || tween.Elapsed > 0)
        {
            Log.Error("A tween can join a sequence only once, before it has started.");
            return false;
        }

        if (double.IsInfinity(tween.TotalLength))
        {
            Log.Error("An endlessly looping tween cannot be placed in a sequence.");
            return false;
        }

        tween.Owner = this;
        Manager.Detach(tween);
        return true;
    }

    private static void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error($"A sequence callback failed: {ex}");
        }
    }

    private sealed class Item(double start, Tween? tween, Action? callback)
    {
        public double Start { get; set; } = start;

        public Tween? Tween { get; } = tween;

        public Action? Callback { get; } = callback;

        public double Length => Tween?.TotalLength ?? 0;

        public bool Fired { get; set; }
    }
}
