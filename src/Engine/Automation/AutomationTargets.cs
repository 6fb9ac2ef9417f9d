using Engine.Core;
using Engine.UI;

namespace Engine.Automation;

/// <summary>Finds the object a script names: "Name", or "A/B" for an object B somewhere below an object A.</summary>
public static class AutomationTargets
{
    /// <summary>The first active object, in hierarchy order over the open scenes (then the persistent one), that matches and takes pointer events.</summary>
    public static SceneObject? Find(Runtime runtime, string path)
    {
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (names.Length == 0)
        {
            return null;
        }

        foreach (var root in Roots(runtime))
        {
            var found = Match(root, names, 0);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Whether a tap on the object would be taken: it has an enabled pointer handler or a raycast-target graphic.</summary>
    public static bool TakesPointerEvents(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            if (c is IEventSystemHandler || c is Graphic { RaycastTarget: true })
            {
                return true;
            }
        }

        return false;
    }

    private static IEnumerable<SceneObject> Roots(Runtime runtime)
    {
        var scenes = runtime.Scenes;
        foreach (var scene in scenes.OpenScenes)
        {
            foreach (var root in scene.GetRootObjects())
            {
                yield return root;
            }
        }

        if (!scenes.OpenScenes.Contains(scenes.Persistent))
        {
            foreach (var root in scenes.Persistent.GetRootObjects())
            {
                yield return root;
            }
        }
    }

    /// <summary>Pre-order search under <paramref name="start"/> (itself included) for names[index..].</summary>
    private static SceneObject? Match(SceneObject start, string[] names, int index)
    {
        foreach (var o in start.SelfAndDescendants(includeInactive: false))
        {
            if (!o.ActiveInHierarchy || o.Name != names[index])
            {
                continue;
            }

            if (index == names.Length - 1)
            {
                if (TakesPointerEvents(o))
                {
                    return o;
                }

                continue;
            }

            foreach (var child in o.Children)
            {
                var found = Match(child, names, index + 1);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
