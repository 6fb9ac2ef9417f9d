using System.Runtime;

namespace ComicReader.Content;

/// <summary>
/// Asks the garbage collector to stay away while a large structure that will live for the whole run is
/// made at once (a catalog of thousands of chapters read on several cores): collections in the middle of
/// it only copy the young objects from generation to generation and stop every thread, the main one too,
/// each time. One hold at a time in the process; a hold the collector cannot give, or that the process
/// outgrows meanwhile, simply ends, and the work runs as it would have.
/// </summary>
internal sealed class CollectorHold : IDisposable
{
    /// <summary>Below this the work is short and a hold's start (a full collection of its own) costs more than it saves.</summary>
    public const long SmallestWorth = 1024 * 1024;

    /// <summary>The collector commits a hold's memory at its start, so one is never asked for more than this.</summary>
    private const long LargestHold = 192L * 1024 * 1024;

    private static int held;

    private bool mine;

    private CollectorHold(bool mine) => this.mine = mine;

    /// <summary>A hold for work expected to allocate about <paramref name="bytes"/> bytes (all threads together); none for small work.</summary>
    public static CollectorHold For(long bytes)
    {
        if (bytes < SmallestWorth || Interlocked.Exchange(ref held, 1) != 0)
        {
            return new CollectorHold(mine: false);
        }

        try
        {
            if (GC.TryStartNoGCRegion(Math.Min(bytes, LargestHold)))
            {
                return new CollectorHold(mine: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            // Another part of the process holds the collector already, or the size is beyond this runtime's limit.
        }

        Volatile.Write(ref held, 0);
        return new CollectorHold(mine: false);
    }

    public void Dispose()
    {
        if (!mine)
        {
            return;
        }

        mine = false;
        try
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            {
                GC.EndNoGCRegion();
            }
        }
        catch (InvalidOperationException)
        {
            // The process allocated more than the hold allowed: a collection already ended it.
        }
        finally
        {
            Volatile.Write(ref held, 0);
        }
    }
}
