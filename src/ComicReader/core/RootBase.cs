using Engine.Core;

namespace ComicReader.Core;

/// <summary>
/// Base of the scene roots: remembers the root objects of its scene, switches them on and off, and
/// unloads its scene, raising a signal that pools bound to it use to tear down.
/// </summary>
public class RootBase : Behaviour
{
    protected Signal? onRootUnloaded;
    protected SceneObject[] roots = [];

    public IReadOnlyList<SceneObject> Roots => roots;

    protected override void Awake() => WakeRoot();

    /// <summary>The wake step every derived root runs first.</summary>
    protected void WakeRoot()
    {
        onRootUnloaded = new Signal();
        roots = Runtime.Current.Scenes.ActiveScene.GetRootObjects().ToArray();
    }

    public void Activate() => SetRootsActive(true);

    public void Deactivate() => SetRootsActive(false);

    public void Load() => Activate();

    public virtual void Unload()
    {
        Deactivate();
        onRootUnloaded?.Invoke();
        Runtime.Current.Scenes.UnloadSceneAsync(Object.Scene);
    }

    public void ListenRootUnloaded(Action action) => (onRootUnloaded ??= new Signal()).Listen(action);

    private void SetRootsActive(bool value)
    {
        if (GetType() == typeof(RootBase))
        {
            Object.SetActive(value);
        }

        foreach (var r in roots)
        {
            if (!r.IsDestroyed)
            {
                r.SetActive(value);
            }
        }
    }
}
