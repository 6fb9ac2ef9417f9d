namespace Engine.Core;

/// <summary>
/// An event with two kinds of handlers: persistent bindings (a target component and a call on it),
/// which are configuration and are remapped when the owner is cloned, and runtime listeners, which
/// are not copied. Bindings whose target is destroyed are skipped.
/// </summary>
public class PersistentEvent
{
    private readonly List<Binding> bindings = [];
    private readonly List<Action> listeners = [];

    public int BindingCount => bindings.Count;

    /// <summary>Binds a call on a component; the binding follows the component into clones.</summary>
    public void Bind<T>(T target, Action<T> call)
        where T : Component => bindings.Add(new Binding(target, o => call((T)o)));

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var b in bindings.ToArray())
        {
            if (EngineObject.IsAlive(b.Target))
            {
                b.Call(b.Target);
            }
        }

        foreach (var l in listeners.ToArray())
        {
            l();
        }
    }

    internal IEnumerable<Binding> Bindings => bindings;

    internal void CopyBindingsFrom(PersistentEvent source, Func<Component, Component> map)
    {
        bindings.Clear();
        foreach (var b in source.bindings)
        {
            bindings.Add(new Binding(map(b.Target), b.Call));
        }
    }

    internal sealed record Binding(Component Target, Action<Component> Call);
}

/// <summary>A persistent event with one argument.</summary>
public class PersistentEvent<TArg>
{
    private readonly List<Binding> bindings = [];
    private readonly List<Action<TArg>> listeners = [];

    public int BindingCount => bindings.Count;

    public void Bind<T>(T target, Action<T, TArg> call)
        where T : Component => bindings.Add(new Binding(target, (o, a) => call((T)o, a)));

    public void AddListener(Action<TArg> listener) => listeners.Add(listener);

    public void RemoveListener(Action<TArg> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(TArg arg)
    {
        foreach (var b in bindings.ToArray())
        {
            if (EngineObject.IsAlive(b.Target))
            {
                b.Call(b.Target, arg);
            }
        }

        foreach (var l in listeners.ToArray())
        {
            l(arg);
        }
    }

    internal void CopyBindingsFrom(PersistentEvent<TArg> source, Func<Component, Component> map)
    {
        bindings.Clear();
        foreach (var b in source.bindings)
        {
            bindings.Add(new Binding(map(b.Target), b.Call));
        }
    }

    internal sealed record Binding(Component Target, Action<Component, TArg> Call);
}
