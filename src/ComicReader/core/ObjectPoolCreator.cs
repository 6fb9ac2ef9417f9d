/*
 * Start builds the pool's data from the configured fields and hands it to Game.PoolManager, which
 * replaces any pool of that name.
 */
using Engine.Core;

namespace ComicReader.Core;

/// <summary>Registers a pool with the pool manager on its first frame.</summary>
public sealed class ObjectPoolCreator : Behaviour
{
    public SceneObject? itemTemplate;
    public ObjectPoolName name;
    public int initCapacity;
    public RootBase? root;
    public Transform? container;

    protected override void Start()
    {
        if (itemTemplate is null || Game.PoolManager is null)
        {
            Engine.Diagnostics.Log.Error($"ObjectPoolCreator on {Object.Name} has no template or no pool manager.");
            return;
        }

        itemTemplate.SetActive(false);
        var data = new ObjectPoolData(name, itemTemplate, initCapacity);
        // Without a root, no unload signal destroys the pool; without a container, the manager
        // creates a parent object.
        Game.PoolManager.AddPool(data, root, container);
    }
}
