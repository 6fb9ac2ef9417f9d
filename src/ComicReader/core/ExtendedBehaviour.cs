using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Core;

/// <summary>A behaviour base with two logging helpers that join their arguments with " : ".</summary>
public abstract class ExtendedBehaviour : Behaviour
{
#pragma warning disable IDE1006 // the framework's own lower-case names
    public void print(object? a, object? b) => Log.Info(string.Join(" : ", a?.ToString() ?? string.Empty, b?.ToString() ?? string.Empty));

    public void print(object? a, object? b, object? c) =>
        Log.Info(string.Join(" : ", a?.ToString() ?? string.Empty, b?.ToString() ?? string.Empty, c?.ToString() ?? string.Empty));
#pragma warning restore IDE1006
}
