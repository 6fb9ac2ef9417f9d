using Engine.Routines;

namespace Engine.Core;

/// <summary>
/// A component with a lifecycle. The contract, which tests and the app rely on:
/// <list type="number">
/// <item><see cref="Awake"/> runs once, the moment the component exists on an object that is active in
/// the hierarchy (inside <c>AddComponent</c>, <c>Instantiate</c> or a scene build, after the whole
/// hierarchy is configured), in hierarchy pre-order: a parent before its children, siblings in order.
/// An object created inactive wakes when it first becomes active.</item>
/// <item><see cref="OnEnable"/> follows Awake at once, and runs again each time the behaviour becomes
/// active and enabled.</item>
/// <item><see cref="Start"/> runs once, before the behaviour's first <see cref="Update"/>, in the
/// pending-starts step of the first frame in which it is active and enabled.</item>
/// <item><see cref="Update"/> then <see cref="LateUpdate"/> run every frame while active and enabled,
/// unless the behaviour has turned <see cref="ReceivesUpdates"/> off; a type that overrides neither is
/// never called for them (so resting behaviours by the thousand cost a frame nothing).</item>
/// <item><see cref="OnDisable"/> runs when the behaviour is disabled or its object is deactivated;
/// deactivating the object also stops every routine the behaviour runs.</item>
/// <item><see cref="OnDestroy"/> runs when the object or the component is destroyed (at the end of the
/// frame for <c>Destroy</c>, at once for <c>DestroyImmediate</c>), only for behaviours that woke.
/// Routines stop; subscriptions made in Awake or Start are the behaviour's to remove here, those made in
/// OnEnable are removed in OnDisable.</item>
/// </list>
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private bool isEnabledInRuntime;
    private bool receivesUpdates = true;

    /// <summary>Whether the behaviour runs. Disabling calls <see cref="OnDisable"/> but keeps routines.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (Awoken && !IsDestroyed)
            {
                if (value && Object.ActiveInHierarchy)
                {
                    InvokeEnable();
                }
                else if (!value)
                {
                    InvokeDisable();
                }
            }
        }
    }

    /// <summary>True when enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Object.ActiveInHierarchy;

    /// <summary>
    /// Whether <see cref="Update"/> and <see cref="LateUpdate"/> are called each frame (true unless the
    /// behaviour turns it off). A behaviour with nothing to do most frames turns it off, and on again
    /// when something can change; routines, events and the rest of the lifecycle are unaffected. A change
    /// counts from the next update step (turned off mid-frame, the behaviour is not called again).
    /// </summary>
    public bool ReceivesUpdates
    {
        get => receivesUpdates;
        protected set
        {
            if (receivesUpdates == value)
            {
                return;
            }

            receivesUpdates = value;
            if (IsRegistered)
            {
                Runtime.Current.UpdatesChanged(this);
            }
        }
    }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called on every live behaviour when the application quits.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine that runs until its first yield now, then resumes as its yields say.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Runtime.Current.Routines.Start(this, body);

    /// <summary>Stops one routine started on this behaviour.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine started on this behaviour.</summary>
    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    internal override void InvokeAwake()
    {
        base.InvokeAwake();
        Runtime.Current.Register(this);
        Awake();
    }

    internal override void InvokeEnable()
    {
        if (isEnabledInRuntime || !enabled || IsDestroyed)
        {
            return;
        }

        isEnabledInRuntime = true;
        if (!Started && !StartQueued)
        {
            StartQueued = true;
            Runtime.Current.QueueStart(this);
        }

        OnEnable();
    }

    internal override void InvokeDisable()
    {
        if (!isEnabledInRuntime)
        {
            return;
        }

        isEnabledInRuntime = false;
        OnDisable();
    }

    /// <summary>In the runtime's list of live behaviours (from its wake to its destruction).</summary>
    internal bool IsRegistered { get; set; }

    /// <summary>Order of registration, which is the order updates run in.</summary>
    internal long Sequence { get; set; }

    /// <summary>In the runtime's list of behaviours called each frame (until its next sweep).</summary>
    internal bool InUpdateList { get; set; }

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunApplicationQuit() => OnApplicationQuit();

    internal void StopRoutinesForDeactivation() => Runtime.Current.Routines.StopAll(this);

    internal override void InvokeDestroy()
    {
        Runtime.Current.Routines.StopAll(this);
        if (Awoken)
        {
            try
            {
                OnDestroy();
            }
            catch (Exception ex)
            {
                // One behaviour's failing teardown must not keep the rest of its object (or of the run) alive.
                Engine.Diagnostics.Log.Error($"{GetType().Name} on {Object.Name} failed: {ex}");
            }
        }

        Runtime.Current.Unregister(this);
    }

    internal void RunStart()
    {
        StartQueued = false;
        if (Started || IsDestroyed)
        {
            return;
        }

        Started = true;
        Start();
    }

    internal override void CopyEngineState(Component source)
    {
        if (source is Behaviour b)
        {
            enabled = b.enabled;
        }
    }
}
