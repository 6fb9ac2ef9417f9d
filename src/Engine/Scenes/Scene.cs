using Engine.Core;

namespace Engine.Scenes;

/// <summary>A loaded scene: its name, build index and ordered root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the persistent scene.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>While a scene's builder runs, its objects do not wake; they wake together afterwards.</summary>
    internal bool IsBuilding { get; set; }

    public IReadOnlyList<SceneObject> GetRootObjects() => roots.ToArray();

    public int RootCount => roots.Count;

    internal void AddRoot(SceneObject o)
    {
        roots.Add(o);
        o.SetScene(this);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>Drops every root in <paramref name="doomed"/> in one sweep.</summary>
    internal void RemoveRoots(HashSet<SceneObject> doomed) => roots.RemoveAll(doomed.Contains);

    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    /// <summary>Every behaviour of a type on objects of this scene, in hierarchy order.</summary>
    public T[] FindAll<T>(bool includeInactive = false)
        where T : class => roots.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive)).ToArray();

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}

/// <summary>How a scene load treats the scenes already open.</summary>
public enum LoadSceneMode
{
    /// <summary>Replace every open scene except the persistent objects.</summary>
    Single,

    /// <summary>Open beside the current scenes.</summary>
    Additive,
}
