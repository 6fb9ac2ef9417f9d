using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Which of <c>Update</c> and <c>LateUpdate</c> a behaviour type overrides, found once per type: a type
/// that overrides neither has nothing to do in a frame's update steps and is left out of them.
/// </summary>
internal static class FrameUpdateOverrides
{
    private static readonly MethodInfo BaseUpdate = Find(typeof(Behaviour), "Update");
    private static readonly MethodInfo BaseLateUpdate = Find(typeof(Behaviour), "LateUpdate");
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> ByType = new();

    public static (bool Update, bool LateUpdate) Of(Type type) =>
        ByType.GetOrAdd(type, static t => (Overrides(t, BaseUpdate), Overrides(t, BaseLateUpdate)));

    private static bool Overrides(Type type, MethodInfo baseMethod)
    {
        // The most derived override of the virtual; a method that only hides it (new) is never called by the frame.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.Name == baseMethod.Name && m.GetParameters().Length == 0 && m.GetBaseDefinition() == baseMethod)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static MethodInfo Find(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)
        ?? throw new MissingMethodException(type.Name, name);
}
