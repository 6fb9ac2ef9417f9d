using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// A node of the scene tree: a name, an own active flag, a parent and ordered children, one transform
/// and a list of components. Created in the scene being built (or the active scene), as a template
/// (never woken, only cloned), or as a clone of a template.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private SceneObject? parent;
    private bool activeSelf = true;
    private bool isTemplate;
    private Scene? scene;
    private string name;

    /// <summary>Creates an object at the root of the scene being built, or of the active scene.</summary>
    public SceneObject(string name, bool rect = false)
        : this(name, null, rect)
    {
    }

    /// <summary>Creates an object under <paramref name="parent"/> (or at a scene root when null).</summary>
    public SceneObject(string name, SceneObject? parent, bool rect = false)
        : this(name, rect, parent, attachToScene: true)
    {
    }

    private SceneObject(string name, bool rect, SceneObject? parent, bool attachToScene)
    {
        this.name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is not null)
        {
            parent.AddChild(this, parent.children.Count);
        }
        else if (attachToScene)
        {
            Runtime.Current.Scenes.AdoptRoot(this);
        }
    }

    /// <summary>Creates a template: a detached object that never wakes and is only cloned.</summary>
    public static SceneObject CreateTemplate(string name, bool rect = false)
    {
        var t = new SceneObject(name, rect, null, attachToScene: false) { isTemplate = true };
        return t;
    }

    internal static SceneObject CreateDetached(string name, bool rect) => new(name, rect, null, attachToScene: false);

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public Transform Transform { get; private set; }

    /// <summary>The transform as a UI rectangle, or null for a plain object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public SceneObject? Parent => parent;

    public int ChildCount => children.Count;

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public SceneObject GetChild(int index) => children[index];

    public int SiblingIndex => parent?.children.IndexOf(this) ?? scene?.RootIndexOf(this) ?? 0;

    /// <summary>The scene this object belongs to (that of its root), or null for templates and detached objects.</summary>
    public Scene? Scene => Root.scene;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.parent is not null)
            {
                o = o.parent;
            }

            return o;
        }
    }

    /// <summary>True for a template and for every object beneath one.</summary>
    public bool IsTemplate => Root.isTemplate;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, inside a loaded scene (templates never are).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.parent)
            {
                if (!o.activeSelf || o.IsDestroyed)
                {
                    return false;
                }

                if (o.parent is null)
                {
                    return !o.isTemplate && o.scene is not null;
                }
            }

            return false;
        }
    }

    internal void SetScene(Scene? value) => scene = value;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        if (!value && wasActive)
        {
            // Behaviours see their object inactive while they are told so.
            NotifyDeactivated();
        }

        activeSelf = value;
        if (value && !wasActive && ActiveInHierarchy && Runtime.Current.CanWake(this))
        {
            Runtime.Current.WakeHierarchy(this);
        }
    }

    private void NotifyDeactivated()
    {
        foreach (var o in PreOrder(this))
        {
            if (!o.activeSelf)
            {
                continue;
            }

            foreach (var c in o.components.ToArray())
            {
                if (c is Behaviour b)
                {
                    b.InvokeDisable();
                    b.StopRoutinesForDeactivation();
                }
                else
                {
                    c.InvokeDisable();
                }
            }
        }
    }

    /// <summary>Pre-order walk that skips subtrees whose root is inactive when <paramref name="activeOnly"/>.</summary>
    internal static IEnumerable<SceneObject> PreOrder(SceneObject start, bool activeOnly = false)
    {
        var stack = new Stack<SceneObject>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (activeOnly && !o.activeSelf)
            {
                continue;
            }

            yield return o;
            for (var i = o.children.Count - 1; i >= 0; i--)
            {
                stack.Push(o.children[i]);
            }
        }
    }

    /// <summary>This object and its descendants, parents before children, siblings in order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true) => PreOrder(this, !includeInactive);

    public void SetParent(SceneObject? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent || IsDestroyed)
        {
            return;
        }

        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {newParent!.Name}.");
            }
        }

        var world = Transform.Position;
        var wasActive = ActiveInHierarchy;
        DetachFromParentOrScene();
        if (newParent is null)
        {
            Runtime.Current.Scenes.AdoptRoot(this);
        }
        else
        {
            newParent.AddChild(this, newParent.children.Count);
        }

        if (worldPositionStays)
        {
            Transform.Position = world;
        }

        var isActive = ActiveInHierarchy;
        if (wasActive && !isActive)
        {
            activeSelf = true;
            NotifyDeactivatedFromParentChange();
        }
        else if (!wasActive && isActive && Runtime.Current.CanWake(this))
        {
            Runtime.Current.WakeHierarchy(this);
        }
    }

    private void NotifyDeactivatedFromParentChange()
    {
        foreach (var o in PreOrder(this, activeOnly: true))
        {
            foreach (var c in o.components.ToArray())
            {
                if (c is Behaviour b)
                {
                    b.InvokeDisable();
                    b.StopRoutinesForDeactivation();
                }
            }
        }
    }

    internal void DetachFromParentOrScene()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent = null;
        }
        else
        {
            scene?.RemoveRoot(this);
            scene = null;
        }
    }

    internal void AddChild(SceneObject child, int index)
    {
        child.parent = this;
        children.Insert(Math.Clamp(index, 0, children.Count), child);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        }
        else
        {
            scene?.SetRootIndex(this, index);
        }
    }

    /// <summary>Finds a direct child by name, or a path "A/B/C" of direct children.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.children.FirstOrDefault(c => c.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Finds the first descendant (or self) with the name, depth first.</summary>
    public SceneObject? FindDeep(string name, bool includeInactive = true) =>
        PreOrder(this, !includeInactive).FirstOrDefault(o => o.Name == name);

    public T AddComponent<T>()
        where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component, configuring it before it wakes.</summary>
    public T AddComponent<T>(Action<T>? configure)
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        configure?.Invoke(c);
        if (ActiveInHierarchy && Runtime.Current.CanWake(this))
        {
            Runtime.Current.WakeComponent(c);
        }

        return c;
    }

    /// <summary>Adds a component of a runtime type (made through its parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not an addable component.", nameof(type));
        }

        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        if (ActiveInHierarchy && Runtime.Current.CanWake(this))
        {
            Runtime.Current.WakeComponent(c);
        }

        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    internal void ReplaceTransform(Transform t)
    {
        components.Remove(Transform);
        Transform = t;
        t.Attach(this);
        components.Insert(0, t);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class => components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>First component of the type on this object or beneath it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        foreach (var o in PreOrder(this, activeOnly: !includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return [];
        }

        // One list for the whole walk: a catalog's book holds thousands of children, each with a few components.
        var found = new List<T>();
        foreach (var o in PreOrder(this, activeOnly: !includeInactive))
        {
            foreach (var c in o.components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    found.Add(t);
                }
            }
        }

        return found.ToArray();
    }

    /// <summary>First component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy && !o.IsTemplate)
            {
                continue;
            }

            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Deep-clones <paramref name="template"/> under <paramref name="parent"/> (or at a scene root).</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => ObjectCloner.Instantiate(template, parent);

    public static T Instantiate<T>(T templateComponent, SceneObject? parent = null)
        where T : Component
    {
        var map = ObjectCloner.InstantiateWithMap(templateComponent.Object, parent);
        return (T)map[templateComponent];
    }

    internal void RemoveComponentNow(Component c)
    {
        if (!components.Contains(c))
        {
            return;
        }

        if (ActiveInHierarchy)
        {
            c.InvokeDisable();
        }

        c.InvokeDestroy();
        c.IsDestroyed = true;
        components.Remove(c);
    }

    internal override void DestroyNow() => DestroyNowInternal();

    internal void DestroyNowInternal() => DestroyNowInternal(detach: true);

    /// <summary>
    /// Destroys the objects of one deferred-destroy pass in linear time: each parent (or scene) drops all
    /// of its doomed children from its list in one sweep first, instead of each child removing itself from
    /// a list that shifts on every removal. A doomed object keeps its parent reference until it has gone,
    /// so its components still see where they stood; objects under another doomed object go with it.
    /// </summary>
    internal static void DestroyBatch(IReadOnlyList<EngineObject> doomed)
    {
        var set = new HashSet<SceneObject>();
        foreach (var o in doomed)
        {
            if (o is SceneObject so && !so.IsDestroyed)
            {
                set.Add(so);
            }
        }

        var parents = new HashSet<SceneObject>();
        var scenes = new HashSet<Scenes.Scene>();
        foreach (var so in set)
        {
            if (so.parent is { } p)
            {
                parents.Add(p);
            }
            else if (so.scene is { } sc)
            {
                scenes.Add(sc);
            }
        }

        foreach (var p in parents)
        {
            if (!set.Contains(p))
            {
                p.children.RemoveAll(set.Contains);
            }
        }

        foreach (var sc in scenes)
        {
            sc.RemoveRoots(set);
        }

        foreach (var o in doomed)
        {
            if (o is SceneObject so)
            {
                // Still listed by its parent only when that parent is doomed too; it then goes with it.
                if (so.parent is { } p && set.Contains(p))
                {
                    continue;
                }

                so.DestroyNowInternal(detach: false);
            }
            else
            {
                o.DestroyNow();
            }
        }
    }

    private void DestroyNowInternal(bool detach)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (ActiveInHierarchy)
        {
            NotifyDeactivatedFromParentChange();
        }

        // Children first so that each component sees its parent still in place. The whole subtree goes,
        // so the list is emptied once afterwards rather than by each child (which would be quadratic).
        while (children.Count > 0)
        {
            foreach (var child in children.ToArray())
            {
                child.DestroyNowInternal(detach: false);
            }

            // A child's teardown may have added another child here; it goes too.
            children.RemoveAll(c => c.IsDestroyed);
        }

        foreach (var c in components.ToArray())
        {
            c.InvokeDestroy();
            c.IsDestroyed = true;
        }

        if (detach)
        {
            DetachFromParentOrScene();
        }
        else
        {
            // Already out of its parent's list (or its scene's roots), or going with its parent.
            parent = null;
            scene = null;
        }

        IsDestroyed = true;
    }
}
