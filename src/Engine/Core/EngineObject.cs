namespace Engine.Core;

/// <summary>
/// Base of everything the engine can destroy: scene objects and their components.
/// A destroyed object stays reachable through old references but reports <see cref="IsDestroyed"/>;
/// <see cref="IsAlive"/> treats null and destroyed alike, which signals, pools and the app rely on.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    /// <summary>A process-unique number, stable for the object's life.</summary>
    public int InstanceId { get; }

    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>True when the reference is neither null nor destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True when the reference is null or destroyed.</summary>
    public static bool IsNullOrDestroyed([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            Runtime.Current.ScheduleDestroy(obj);
        }
    }

    /// <summary>Destroys the object now. For tests, teardown and objects that must vanish this instant.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            obj.DestroyNow();
        }
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{GetType().Name}({Name})";
}
