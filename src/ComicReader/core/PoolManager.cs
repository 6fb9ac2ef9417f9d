using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Core;

/// <summary>The app's object pools by name, on the persistent <see cref="Game"/> object.</summary>
public sealed class PoolManager : Behaviour
{
    private readonly List<ObjectPool> pools = [];

    public IReadOnlyList<ObjectPool> Pools => pools;

    public ObjectPool? GetPool(ObjectPoolName name) => pools.FirstOrDefault(p => p.Data.name == name);

    public void AddPool(ObjectPoolData data, RootBase? root, Transform? container)
    {
        if (GetPool(data.name) is not null)
        {
            Log.Info("PoolManager => pool " + data.name + " already exists. Removing old instance.");
            DestroyPool(data.name);
        }

        if (root is not null)
        {
            var name = data.name;
            root.ListenRootUnloaded(() => DestroyPool(name));
        }

        var parent = container?.Object ?? new SceneObject(data.name + "Pool", Object);
        pools.Add(new ObjectPool(data, parent));
    }

    /// <summary>Takes an instance out, activates it and places it under <paramref name="newParent"/>.</summary>
    public APoolable? Pop(ObjectPoolName name, Transform newParent)
    {
        var item = Pop(name);
        if (item is null)
        {
            return null;
        }

        item.Object.SetActive(true);
        item.Object.SetParent(newParent.Object);
        return item;
    }

    /// <summary>Takes an instance out unchanged (inactive, under the pool's parent).</summary>
    public APoolable? Pop(ObjectPoolName name)
    {
        var pool = GetPool(name);
        if (pool is null)
        {
            // Popping an unregistered name used to fail outright; it is reported and answered with none.
            Log.Error("PoolManager => no pool named " + name + " is registered.");
            return null;
        }

        return pool.Pop();
    }

    public T? Pop<T>(ObjectPoolName name)
        where T : APoolable => Pop(name) as T;

    private void DestroyPool(ObjectPoolName name)
    {
        foreach (var pool in pools.Where(p => p.Data.name == name).ToArray())
        {
            Destroy(pool.Parent);
        }

        pools.RemoveAll(p => p.Data.name == name);
    }
}
