namespace Engine.Core;

/// <summary>
/// A part attached to a scene object. Made through its parameterless constructor (so field
/// initialisers run) by <see cref="SceneObject.AddComponent{T}()"/> or by cloning.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => Object.Transform;

    public override string Name
    {
        get => owner?.Name ?? GetType().Name;
        set => Object.Name = value;
    }

    internal bool Awoken { get; set; }

    internal void Attach(SceneObject target) => owner = target;

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => Object.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => Object.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called once, when the component first runs in an active object.</summary>
    internal virtual void InvokeAwake() => Awoken = true;

    /// <summary>Called when the component becomes active and enabled.</summary>
    internal virtual void InvokeEnable()
    {
    }

    internal virtual void InvokeDisable()
    {
    }

    internal virtual void InvokeDestroy()
    {
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (this is Transform)
        {
            owner?.DestroyNowInternal();
            return;
        }

        owner?.RemoveComponentNow(this);
    }

    /// <summary>Copies engine-owned state that the configured-field copy does not cover.</summary>
    internal virtual void CopyEngineState(Component source)
    {
    }
}
