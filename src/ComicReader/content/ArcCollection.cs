using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Content;

/// <summary>Holds the arcs. Only the first one is used by the library and the reload.</summary>
public sealed class ArcCollection : Behaviour
{
    [NonConfigured]
    public ArchController[] Arch = [];

    protected override void Start()
    {
        Arch = Object.GetComponentsInChildren<ArchController>();
        if (Arch.Length == 0)
        {
            Log.Error("Arc Collection has no arcs attached.");
        }
    }
}
