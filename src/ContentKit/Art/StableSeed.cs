namespace ContentKit.Art;

/// <summary>Seeds for named items that are the same in every process (string hashes are not).</summary>
public static class StableSeed
{
    /// <summary>A seed for one named item that is stable across processes (string hashes are not).</summary>
    public static int Of(int seed, string name)
    {
        var hash = 2166136261u ^ (uint)seed;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)(hash & 0x7fffffff);
    }
}
