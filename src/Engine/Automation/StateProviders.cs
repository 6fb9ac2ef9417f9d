/*
 * Holds one list of callbacks per runtime, kept in the runtime's services and shared by callers of
 * Of.
 */
using Engine.Core;

namespace Engine.Automation;

/// <summary>The state-line providers of one runtime.</summary>
internal sealed class StateProviders
{
    private readonly List<Func<IDictionary<string, object?>>> providers = [];

    public static StateProviders Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new StateProviders());

    /// <summary>
    /// Each read makes a new array, so adding or removing a provider during a loop over it is
    /// harmless.
    /// </summary>
    public IReadOnlyList<Func<IDictionary<string, object?>>> All => providers.ToArray();

    public void Add(Func<IDictionary<string, object?>> provider)
    {
        if (!providers.Contains(provider))
        {
            providers.Add(provider);
        }
    }

    public void Remove(Func<IDictionary<string, object?>> provider) => providers.Remove(provider);
}
