using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;
using Engine.Timing;

namespace Engine.Core;

/// <summary>The steps of a frame that subsystems hook into, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Right after input is polled: pointer events are dispatched.</summary>
    PointerEvents,

    /// <summary>After routines: animators, clip players, skeletal animations.</summary>
    Animation,

    Tweens,

    /// <summary>After late updates: layout rebuilds.</summary>
    Layout,

    /// <summary>Fill the draw list.</summary>
    Render,

    /// <summary>After rendering: end-of-frame work (uploads, automation, screenshots).</summary>
    EndOfFrame,
}

/// <summary>
/// The running engine: time, input, scenes, behaviours, routines and the fixed frame order
/// <list type="number">
/// <item>clock and time values</item><item>input poll</item>
/// <item>background results: the one queue through which work started on <see cref="Work"/> hands its results to the frame</item>
/// <item>pointer event dispatch</item>
/// <item>pending starts</item><item>updates</item><item>routines waiting for a frame or for time</item>
/// <item>animators, clip players and skeletal animations</item><item>tweens</item><item>late updates</item>
/// <item>layout rebuilds</item><item>render</item><item>end-of-frame actions and routines</item>
/// <item>scene swaps and deferred destroys</item>
/// </list>
/// The order is fixed so tests can rely on it. <see cref="Current"/> is ambient: the runtime a thread
/// made or last ran a frame on, flowing into the work it starts, so several runtimes can live in one
/// process (tests run side by side) without seeing each other's services.
/// </summary>
public sealed class Runtime : IDisposable
{

    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> updateList = [];
    private readonly List<Behaviour> pendingStarts = [];
    private readonly List<EngineObject> pendingDestroys = [];
    private readonly HashSet<EngineObject> pendingDestroySet = [];
    private readonly Dictionary<FramePhase, List<Action>> phaseHandlers = [];
    private readonly List<Action> endOfFrameActions = [];
    private readonly RawInput rawInput = new();
    private readonly List<Func<double>> frameDemands = [];
    private readonly FrameChangeDetector changes = new();
    private double lastClockSeconds;
    private bool quitting;
    private bool disposed;
    private volatile bool quitAsked;
    private bool behavioursDirty;
    private Behaviour[] behaviourSnapshot = [];
    private bool updateListDirty;
    private bool updateListUnordered;
    private long nextSequence;
    private Behaviour[] updateSnapshot = [];
    private Behaviour[] lateUpdateSnapshot = [];

    public Runtime(IHost host)
    {
        Host = host;
        Clock = host.Clock;
        Time = new TimeState();
        Routines = new RoutineScheduler(Time);
        Scenes = new SceneManager(this);
        Input = new InputState();
        DrawList = new DrawList();
        lastClockSeconds = Clock.Seconds;
        Work = host.Work;
        Work.Wake = Wake;
        IdleMemory = new IdleMemoryRelease(() => GC.GetTotalAllocatedBytes(precise: false) + host.Graphics.TextureBytesUploaded) { Enabled = !host.IsHeadless };
        RuntimeScope.Ensure().Runtime = this;
    }

    /// <summary>The running engine of this thread's work. Engine and app code reach time, scenes, input and services through it.</summary>
    public static Runtime Current => CurrentOrNull ?? throw new InvalidOperationException("No engine runtime is running here. Create a Runtime with a host first.");

    public static bool HasCurrent => CurrentOrNull is not null;

    /// <summary>The ambient runtime, or null where none runs.</summary>
    public static Runtime? CurrentOrNull => RuntimeScope.Current?.Runtime;

    public IHost Host { get; }

    public IClock Clock { get; }

    public TimeState Time { get; }

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    public DrawList DrawList { get; }

    /// <summary>The host's background work: start work through it, post results back through it.</summary>
    public BackgroundWork Work { get; }

    /// <summary>The raw input the host fills at the start of each frame (tests write to it before a frame).</summary>
    public RawInput RawInput => rawInput;

    /// <summary>Services registered by subsystems (UI, tweens, audio, resources), by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Decides how long the host may sleep between frames while nothing moves.</summary>
    public FramePacer Pacer { get; } = new();

    /// <summary>Gives memory back once the app comes to rest after allocating or uploading a lot.</summary>
    public IdleMemoryRelease IdleMemory { get; }

    /// <summary>Raised from any thread to end an idle wait early (a background result is ready).</summary>
    public FrameWakeSignal Wake { get; } = new();

    /// <summary>Whether the last frame changed the picture (false: the host kept the previous one).</summary>
    public bool LastFrameChanged { get; private set; } = true;

    /// <summary>Seconds the host may wait before the next frame (0: the normal frame rate).</summary>
    public double NextFrameWait { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the host loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when the application quits, before behaviours hear of it.</summary>
    public event Action? Quitting;

    public void AddPhaseHandler(FramePhase phase, Action handler)
    {
        if (!phaseHandlers.TryGetValue(phase, out var list))
        {
            list = [];
            phaseHandlers[phase] = list;
        }

        list.Add(handler);
    }

    /// <summary>
    /// Adds a source of motion the picture may not show yet (a delayed tween, a routine's timer, an
    /// upload): it answers the seconds until it needs a frame, 0 for the very next one, infinity for none.
    /// </summary>
    public void AddFrameDemand(Func<double> secondsUntilNeeded)
    {
        ArgumentNullException.ThrowIfNull(secondsUntilNeeded);
        frameDemands.Add(secondsUntilNeeded);
    }

    /// <summary>Runs an action once at the end of the current frame.</summary>
    public void AtEndOfFrame(Action action) => endOfFrameActions.Add(action);

    /// <summary>Runs one whole frame in the fixed order.</summary>
    public void RunFrame()
    {
        RuntimeScope.Ensure().Runtime = this;

        // 1. Clock and time values, after the host has waited as long as the last frame allowed.
        Host.WaitForNextFrame(NextFrameWait, Wake);
        Wake.Clear();
        Host.BeginFrame(rawInput);
        var now = Clock.Seconds;
        var delta = now - lastClockSeconds;
        lastClockSeconds = now;
        Time.Advance(delta, now);

        // 2. Input poll.
        Input.Update(rawInput);
        rawInput.ClearFrameEvents();

        // 2b. Background results, in the order they were posted: everything after sees them this frame.
        Work.RunResults();

        // 3. Pointer events.
        RunPhase(FramePhase.PointerEvents);

        // 4. Pending starts (a start may queue further starts; they run in the same pass).
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            if (b.IsActiveAndEnabled)
            {
                Safe(b, b.RunStart);
            }
            else
            {
                b.StartQueued = false;
            }
        }

        pendingStarts.Clear();

        // 5. Updates: only behaviours that have one and want it now.
        RefreshUpdateSnapshots();
        foreach (var b in updateSnapshot)
        {
            if (b.Started && b.ReceivesUpdates && b.IsActiveAndEnabled)
            {
                Safe(b, b.RunUpdate);
            }
        }

        // 6. Routines.
        Routines.Step(endOfFrame: false);

        // 7-8. Animation and tweens.
        RunPhase(FramePhase.Animation);
        RunPhase(FramePhase.Tweens);

        // 9. Late updates.
        RefreshUpdateSnapshots();
        foreach (var b in lateUpdateSnapshot)
        {
            if (b.Started && b.ReceivesUpdates && b.IsActiveAndEnabled)
            {
                Safe(b, b.RunLateUpdate);
            }
        }

        // 10-11. Layout and render.
        RunPhase(FramePhase.Layout);
        DrawList.Clear();
        RunPhase(FramePhase.Render);
        LastFrameChanged = changes.Update(DrawList, Host.ScreenSize) || Input.WindowResized;
        DrawList.ChangedSincePrevious = LastFrameChanged;
        Host.Render(DrawList);
        Host.Audio.Update(Time.UnscaledDeltaTime);

        // 12. End of frame.
        RunPhase(FramePhase.EndOfFrame);
        Routines.Step(endOfFrame: true);
        if (endOfFrameActions.Count > 0)
        {
            var actions = endOfFrameActions.ToArray();
            endOfFrameActions.Clear();
            foreach (var a in actions)
            {
                a();
            }
        }

        // 13. Scene swaps, then deferred destroys.
        Scenes.ProcessOperations();
        if (pendingDestroys.Count > 0)
        {
            var doomed = pendingDestroys.ToArray();
            pendingDestroys.Clear();
            pendingDestroySet.Clear();
            SceneObject.DestroyBatch(doomed);
        }

        if (Host.CloseRequested || quitAsked)
        {
            Quit();
        }

        NextFrameWait = Pacer.NextWait(LastFrameChanged, Clock.Seconds, FrameDemand());
        IdleMemory.FrameEnded(NextFrameWait > 0);
    }

    /// <summary>Seconds until the earliest source needs a frame: routines' timers, scene loads, queued background results and the added sources.</summary>
    public double FrameDemand()
    {
        var demand = Math.Min(Routines.SecondsUntilNextResume(), Scenes.HasPendingOperations || Work.QueuedResults > 0 ? 0 : double.PositiveInfinity);
        for (var i = 0; i < frameDemands.Count && demand > 0; i++)
        {
            try
            {
                demand = Math.Min(demand, frameDemands[i]());
            }
            catch (Exception ex)
            {
                Log.Error($"A frame demand failed: {ex.Message}");
                demand = 0;
            }
        }

        return demand;
    }

    /// <summary>
    /// Asks the app to quit from any thread (a termination signal): the current or next frame ends with
    /// the same quit a closed window gets. An idle window wakes for it.
    /// </summary>
    public void AskToQuit()
    {
        quitAsked = true;
        Wake.Raise();
    }

    /// <summary>Ends the application: raises the quit notifications once and stops the loop.</summary>
    public void Quit()
    {
        if (quitting)
        {
            return;
        }

        quitting = true;
        QuitRequested = true;
        Quitting?.Invoke();
        foreach (var b in Snapshot())
        {
            if (!b.IsDestroyed)
            {
                Safe(b, b.RunApplicationQuit);
            }
        }
    }

    /// <summary>True when the object's scene is still being built, so its components must not wake yet.</summary>
    internal bool CanWake(SceneObject obj) => !Scenes.IsBuilding(obj.Scene);

    internal bool IsDeferringAwake(SceneObject obj) => !CanWake(obj);

    internal void ScheduleDestroy(EngineObject obj)
    {
        // The set keeps scheduling constant-time however many objects go in one frame; the list keeps their order.
        if (pendingDestroySet.Add(obj))
        {
            pendingDestroys.Add(obj);
        }
    }

    internal void Register(Behaviour b)
    {
        if (b.IsRegistered)
        {
            return;
        }

        b.IsRegistered = true;
        b.Sequence = nextSequence++;
        behaviours.Add(b);
        behavioursDirty = true;
        UpdatesChanged(b);
    }

    internal void Unregister(Behaviour b)
    {
        // Dropped from the lists at the next snapshot, in one sweep for however many went since.
        if (b.IsRegistered)
        {
            b.IsRegistered = false;
            behavioursDirty = true;
            updateListDirty |= b.InUpdateList;
        }
    }

    /// <summary>A behaviour's <see cref="Behaviour.ReceivesUpdates"/> changed, or it registered.</summary>
    internal void UpdatesChanged(Behaviour b)
    {
        updateListDirty = true;
        if (!b.ReceivesUpdates || b.InUpdateList || !b.IsRegistered)
        {
            // Leaving is done by the next sweep; one that comes back before it never left.
            return;
        }

        var overrides = FrameUpdateOverrides.Of(b.GetType());
        if (!overrides.Update && !overrides.LateUpdate)
        {
            return;
        }

        // Updates run in registration order; one that comes back goes back to its place.
        updateListUnordered |= updateList.Count > 0 && updateList[^1].Sequence > b.Sequence;
        b.InUpdateList = true;
        updateList.Add(b);
    }

    /// <summary>How many behaviours the update steps call each frame at most (for tests and benchmarks).</summary>
    public int BehavioursReceivingUpdates
    {
        get
        {
            RefreshUpdateSnapshots();
            return updateList.Count;
        }
    }

    private void RefreshUpdateSnapshots()
    {
        if (!updateListDirty)
        {
            return;
        }

        updateListDirty = false;
        updateList.RemoveAll(static b =>
        {
            var leaves = !b.IsRegistered || !b.ReceivesUpdates;
            b.InUpdateList = !leaves;
            return leaves;
        });
        if (updateListUnordered)
        {
            updateListUnordered = false;
            updateList.Sort(static (x, y) => x.Sequence.CompareTo(y.Sequence));
        }

        var updates = new List<Behaviour>(updateList.Count);
        var lateUpdates = new List<Behaviour>();
        foreach (var b in updateList)
        {
            var overrides = FrameUpdateOverrides.Of(b.GetType());
            if (overrides.Update)
            {
                updates.Add(b);
            }

            if (overrides.LateUpdate)
            {
                lateUpdates.Add(b);
            }
        }

        updateSnapshot = updates.ToArray();
        lateUpdateSnapshot = lateUpdates.ToArray();
    }

    internal void QueueStart(Behaviour b) => pendingStarts.Add(b);

    /// <summary>Wakes and enables everything under <paramref name="root"/> that is active, in pre-order.</summary>
    internal void WakeHierarchy(SceneObject root)
    {
        foreach (var o in SceneObject.PreOrder(root, activeOnly: true))
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed || !o.ActiveInHierarchy)
                {
                    continue;
                }

                WakeComponent(c);
            }
        }
    }

    internal void WakeComponent(Component c)
    {
        if (!c.Awoken)
        {
            try
            {
                c.InvokeAwake();
            }
            catch (Exception ex)
            {
                Log.Error($"Awake of {c.GetType().Name} on {c.Object.Name} failed: {ex}");
            }
        }

        if (!c.IsDestroyed && c.Object.ActiveInHierarchy)
        {
            try
            {
                c.InvokeEnable();
            }
            catch (Exception ex)
            {
                Log.Error($"OnEnable of {c.GetType().Name} on {c.Object.Name} failed: {ex}");
            }
        }
    }

    /// <summary>Every live behaviour of a type on active objects, in creation order.</summary>
    public IEnumerable<T> FindObjectsOfType<T>()
        where T : class => Snapshot().Where(b => b.IsActiveAndEnabled).OfType<T>();

    private Behaviour[] Snapshot()
    {
        if (behavioursDirty)
        {
            behaviours.RemoveAll(b => !b.IsRegistered);
            behaviourSnapshot = behaviours.ToArray();
            behavioursDirty = false;
        }

        return behaviourSnapshot;
    }

    private void RunPhase(FramePhase phase)
    {
        if (phaseHandlers.TryGetValue(phase, out var list))
        {
            for (var i = 0; i < list.Count; i++)
            {
                try
                {
                    list[i]();
                }
                catch (Exception ex)
                {
                    // A failing subsystem step (a click handler, say) is reported and the frame goes on.
                    Log.Error($"{phase} step failed: {ex}");
                }
            }
        }
    }

    private static void Safe(Behaviour b, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Log.Error($"{b.GetType().Name} on {b.Object.Name} failed: {ex}");
        }
    }

    /// <summary>
    /// Ends the run: destroys every scene's objects (each behaviour's OnDestroy runs, with this runtime
    /// current) and stops being the current runtime. Call it once the frames have stopped.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        var scope = RuntimeScope.Ensure();
        var previous = scope.Runtime;
        scope.Runtime = this;
        try
        {
            Scenes.DestroyAll();
        }
        finally
        {
            scope.Runtime = previous == this ? null : previous;
            Wake.Dispose();
        }
    }
}

/// <summary>
/// A small type-keyed registry of a runtime's services (the UI system, the tween manager, the app's
/// service slots, …). Background work may look a service up, so access is locked.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = [];

    public void Add<T>(T service)
        where T : class
    {
        lock (services)
        {
            services[typeof(T)] = service;
        }
    }

    public T? Get<T>()
        where T : class
    {
        lock (services)
        {
            return services.TryGetValue(typeof(T), out var s) ? (T)s : null;
        }
    }

    public bool Remove<T>(T service)
        where T : class
    {
        lock (services)
        {
            return services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service) && services.Remove(typeof(T));
        }
    }

    public T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        lock (services)
        {
            if (!services.TryGetValue(typeof(T), out var s))
            {
                s = create();
                services[typeof(T)] = s;
            }

            return (T)s;
        }
    }

    internal T GetValue<T>(PerRuntime<T> slot)
    {
        lock (services)
        {
            if (!values.TryGetValue(slot, out var v))
            {
                v = slot.Initial();
                values[slot] = v;
            }

            return (T)v!;
        }
    }

    internal void SetValue<T>(PerRuntime<T> slot, T value)
    {
        lock (services)
        {
            values[slot] = value;
        }
    }

    private readonly Dictionary<object, object?> values = [];
}

/// <summary>
/// A value behind a static accessor that each runtime keeps for itself (a default font, a random
/// source): read where no runtime runs, it is the initial value.
/// </summary>
public sealed class PerRuntime<T>(Func<T> initial)
{
    internal Func<T> Initial { get; } = initial;

    public T Value
    {
        get => Runtime.CurrentOrNull is { } runtime ? runtime.Services.GetValue(this) : Initial();
        set => Runtime.Current.Services.SetValue(this, value);
    }
}
