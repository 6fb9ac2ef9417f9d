/*
 * Cloning runs in two passes over a shared map from each original to its copy. CloneObjects first
 * builds the full tree of objects and components and fills the map; only then does
 * CopyConfiguredFields copy values, so a reference to a later sibling or child already finds its
 * clone. CopyValue recurses through arrays, lists and plain records, using Map for engine
 * references. The clone is named, parented and finally woken, so Awake sees configured fields and
 * its place in the hierarchy.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Deep-clones a hierarchy. New objects and new components (made through their parameterless
/// constructors, so field initialisers run); then configured fields (public fields not marked
/// <see cref="NonConfiguredAttribute"/>, and fields marked <see cref="ConfiguredAttribute"/>) are copied.
/// References to objects or components inside the template are remapped to their clones; references
/// outside are kept. Arrays, lists and plain serialisable records are copied element by element;
/// persistent event bindings are remapped; configuration callbacks run around the copy.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Instantiate(SceneObject template, SceneObject? parent)
    {
        var map = InstantiateWithMap(template, parent);
        return (SceneObject)map[template];
    }

    /// <summary>
    /// Returns the pairs of template part and clone: objects, transforms and components that were
    /// not destroyed. A null parent makes the clone a root.
    /// </summary>
    public static Dictionary<EngineObject, EngineObject> InstantiateWithMap(SceneObject template, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(template));
        }

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var clone = CloneObjects(template, map);
        foreach (var (src, dst) in map.ToArray())
        {
            if (src is Component sc && dst is Component dc)
            {
                // Runs for transforms too. For behaviours this sets the enabled flag directly,
                // without the callbacks the Enabled property would trigger.
                dc.CopyEngineState(sc);
                CopyConfiguredFields(sc, dc, map);
            }
        }

        // A template named "Card" gives "Card" when IsTemplate is set, otherwise "Card(Clone)".
        clone.Name = template.Name + (template.IsTemplate ? string.Empty : "(Clone)");
        if (parent is not null)
        {
            parent.AddChild(clone, parent.ChildCount);
        }
        else
        {
            Runtime.Current.Scenes.AdoptRoot(clone);
        }

        // Tested after parenting, because an active clone under an inactive parent must not wake
        // yet.
        if (clone.ActiveInHierarchy && Runtime.Current.CanWake(clone))
        {
            Runtime.Current.WakeHierarchy(clone);
        }

        return map;
    }

    private static SceneObject CloneObjects(SceneObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = SceneObject.CreateDetached(src.Name, src.Transform is RectTransform);
        if (src.Transform.GetType() != dst.Transform.GetType())
        {
            dst.ReplaceTransform((Transform)Activator.CreateInstance(src.Transform.GetType())!);
        }

        // Copies the object's own flag, not its state in the hierarchy, so a template under an
        // inactive parent can still yield an active clone.
        if (!src.ActiveSelf)
        {
            dst.SetActive(false);
        }

        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            // The transform was mapped above, and a second one must not be attached. A destroyed
            // component gets no map entry, so references to it are kept unchanged.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AttachComponent(copy);
            map[c] = copy;
        }

        foreach (var child in src.Children)
        {
            var childClone = CloneObjects(child, map);
            dst.AddChild(childClone, dst.ChildCount);
        }

        return dst;
    }

    /// <summary>
    /// The walk stops before Component and Behaviour, whose state goes through CopyEngineState. It
    /// reads each class with DeclaredOnly because reflection on a derived type does not return
    /// private fields of its bases.
    /// </summary>
    internal static FieldInfo[] ConfiguredFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A readonly event passes because its bindings are copied into the instance the
                // constructor made, without assigning the field.
                if (f.IsInitOnly && !f.IsDefined(typeof(ConfiguredAttribute)) && !IsMutableContainer(f.FieldType))
                {
                    continue;
                }

                // Exclusion wins over both public visibility and ConfiguredAttribute.
                if (f.IsDefined(typeof(NonConfiguredAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(ConfiguredAttribute)))
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    });

    private static bool IsMutableContainer(Type t) => typeof(PersistentEvent).IsAssignableFrom(t) || IsGenericPersistentEvent(t);

    /// <summary>
    /// An open generic cannot be tested with IsAssignableFrom, so the base chain is walked: a class
    /// deriving from PersistentEvent&lt;int&gt; matches at its base.
    /// </summary>
    private static bool IsGenericPersistentEvent(Type t)
    {
        for (var cur = t; cur is not null; cur = cur.BaseType)
        {
            if (cur.IsGenericType && cur.GetGenericTypeDefinition() == typeof(PersistentEvent<>))
            {
                return true;
            }
        }

        return false;
    }

    private static void CopyConfiguredFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in ConfiguredFields(src.GetType()))
        {
            var value = f.GetValue(src);
            // Fills the clone's own event instead of sharing the template's, passing each bound
            // component through Map.
            if (value is PersistentEvent pe && f.GetValue(dst) is PersistentEvent dstEvent)
            {
                dstEvent.CopyBindingsFrom(pe, c => Map(c, map));
                continue;
            }

            if (value is not null && IsGenericPersistentEvent(value.GetType()))
            {
                var target = f.GetValue(dst) ?? Activator.CreateInstance(value.GetType())!;
                // The type argument is known only at run time, hence reflection. CopyBindingsFrom
                // must keep its name and stay a non-public instance method, or this lookup returns
                // null and the clone fails.
                var method = value.GetType().GetMethod("CopyBindingsFrom", BindingFlags.Instance | BindingFlags.NonPublic)!;
                method.Invoke(target, [value, (Func<Component, Component>)(c => Map(c, map))]);
                if (!f.IsInitOnly)
                {
                    f.SetValue(dst, target);
                }

                continue;
            }

            if (f.IsInitOnly)
            {
                continue;
            }

            f.SetValue(dst, CopyValue(value, map));
        }
    }

    /// <summary>
    /// With a template holding A and B, a reference to B becomes B's clone, while one to an object
    /// outside the template comes back unchanged.
    /// </summary>
    private static T Map<T>(T obj, Dictionary<EngineObject, EngineObject> map)
        where T : EngineObject => map.TryGetValue(obj, out var m) ? (T)m : obj;

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            // Must come before the record test below, so that an engine object is only remapped
            // and never copied field by field.
            case EngineObject eo:
                return Map(eo, map);
            case Array array:
                {
                    var elementType = array.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(elementType, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(CopyValue(array.GetValue(i), map), i);
                    }

                    return copy;
                }
        }

        var type = value.GetType();
        if (type.IsValueType || type.IsPrimitive || type.IsEnum || value is Delegate)
        {
            return value;
        }

        // Matches List<T> itself, not classes derived from it. A list of one inner and one outer
        // object becomes a new list of the inner one's clone and the same outer one.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
            {
                list.Add(CopyValue(item, map));
            }

            return list;
        }

        if (IsPlainRecord(type))
        {
            // Must precede the field copy, which reads the stored form this call produces.
            if (value is IConfigurationCallbacks callbacks)
            {
                callbacks.OnBeforeStore();
            }

            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            CopyConfiguredFields(value, copy, map);
            // Rebuilds the copy's runtime form, so it has to wait until the fields are filled.
            if (copy is IConfigurationCallbacks loaded)
            {
                loaded.OnAfterLoad();
            }

            if (value is IConfigurationCallbacks again)
            {
                // The original keeps its runtime form: load back what was just stored.
                again.OnAfterLoad();
            }

            return copy;
        }

        // Assets (sprites, clips, materials, fonts) and other shared objects are kept by reference.
        return value;
    }

    /// <summary>A class marked serialisable (or carrying configuration callbacks) with a parameterless constructor.</summary>
    private static bool IsPlainRecord(Type type)
    {
        if (!type.IsClass || type.IsAbstract)
        {
            return false;
        }

        // The attribute is not inherited here, so a subclass of a marked class needs its own mark;
        // the callbacks interface does carry over to subclasses.
        if (!type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(IConfigurationCallbacks).IsAssignableFrom(type))
        {
            return false;
        }

        // Keeps library types such as Dictionary, itself marked serialisable, shared by reference
        // instead of copied through their internal fields.
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            return false;
        }

        // Accepts a non-public constructor, matching how CopyValue creates the record.
        return type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }
}
