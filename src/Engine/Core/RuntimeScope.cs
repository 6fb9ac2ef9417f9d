using Engine.Diagnostics;

namespace Engine.Core;

/// <summary>
/// The ambient holder of one run: the runtime running there, the services the run installs beside it
/// (the app's platform) and the log captures listening to it. It flows with the execution context (into
/// tasks, awaits and threads the run starts), so background work reports to its own run; and being a
/// holder, a runtime made inside an async helper is seen by the helper's caller too. Two runs in one
/// process (tests side by side) each have their own and never see the other's.
/// </summary>
public sealed class RuntimeScope
{
    private static readonly AsyncLocal<RuntimeScope?> current = new();

    private readonly Dictionary<Type, object> values = [];
    private LogCapture[] captures = [];
    private volatile Runtime? runtime;

    private RuntimeScope()
    {
    }

    /// <summary>The scope of this work, or null where no run has begun.</summary>
    public static RuntimeScope? Current => current.Value;

    /// <summary>The runtime made or last stepped in this scope.</summary>
    public Runtime? Runtime
    {
        get => runtime;
        internal set => runtime = value;
    }

    internal LogCapture[] Captures => captures;

    /// <summary>
    /// The scope of this work, begun here when there is none. A test framework calls it before each test,
    /// so a runtime a helper makes (even an async one) belongs to the test that called the helper.
    /// </summary>
    public static RuntimeScope Ensure() => current.Value ??= new RuntimeScope();

    public T? Get<T>()
        where T : class
    {
        lock (values)
        {
            return values.TryGetValue(typeof(T), out var v) ? (T)v : null;
        }
    }

    public void Set<T>(T? value)
        where T : class
    {
        lock (values)
        {
            if (value is null)
            {
                values.Remove(typeof(T));
            }
            else
            {
                values[typeof(T)] = value;
            }
        }
    }

    internal void AddCapture(LogCapture capture)
    {
        lock (values)
        {
            captures = [.. captures, capture];
        }
    }

    internal void RemoveCapture(LogCapture capture)
    {
        lock (values)
        {
            captures = captures.Where(c => !ReferenceEquals(c, capture)).ToArray();
        }
    }
}
