using Engine.Core;

namespace ComicReader.Core;

/// <summary>
/// Base of the app's typed signals. A handler is remembered as (target, operation): the same pair
/// subscribes once; a handler whose target was destroyed (or that has no target) is dropped at the next
/// invocation; a handler whose target component sits on an inactive object is skipped but kept.
/// There is no unsubscribe.
/// </summary>
public abstract class GameEvent
{
    protected readonly List<EventHandlerData> eventHandlers = [];

    /// <summary>True when the list is not empty; entries of destroyed targets count until the next invocation.</summary>
    public bool HasListeners => eventHandlers.Count > 0;

    protected void ListenInternal(Delegate method)
    {
        ArgumentNullException.ThrowIfNull(method);
        var target = method.Target;
        foreach (var e in eventHandlers)
        {
            if (ReferenceEquals(e.handle, target) && e.method.Method == method.Method)
            {
                return;
            }
        }

        eventHandlers.Add(new EventHandlerData(target, method));
    }

    protected void InvokeInternal(Action<Delegate> call)
    {
        var index = 0;
        while (index < eventHandlers.Count)
        {
            var entry = eventHandlers[index];
            if (entry.handle is null || (entry.handle is EngineObject eo && eo.IsDestroyed))
            {
                eventHandlers.RemoveAt(index);
                continue;
            }

            if (entry.handle is Component component && !component.Object.ActiveInHierarchy)
            {
                index++;
                continue;
            }

            call(entry.method);
            index++;
        }
    }

    /// <summary>One subscribed handler: the target object and the operation invoked on it.</summary>
#pragma warning disable IDE1006 // These names are the ones the app's data model uses elsewhere; kept as spelled.
    protected sealed record EventHandlerData(object? handle, Delegate method);
#pragma warning restore IDE1006
}

/// <summary>A signal without arguments.</summary>
public sealed class Signal : GameEvent
{
    public void Listen(Action handler) => ListenInternal(handler);

    public void Invoke() => InvokeInternal(static d => ((Action)d)());
}

/// <summary>A signal with one argument.</summary>
public sealed class Signal<T1> : GameEvent
{
    public void Listen(Action<T1> handler) => ListenInternal(handler);

    public void Invoke(T1 arg) => InvokeInternal(d => ((Action<T1>)d)(arg));
}

/// <summary>A signal with two arguments.</summary>
public sealed class Signal<T1, T2> : GameEvent
{
    public void Listen(Action<T1, T2> handler) => ListenInternal(handler);

    public void Invoke(T1 arg1, T2 arg2) => InvokeInternal(d => ((Action<T1, T2>)d)(arg1, arg2));
}
