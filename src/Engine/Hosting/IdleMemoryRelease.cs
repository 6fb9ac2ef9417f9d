using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// Gives memory back to the system while the app stands still. An app at rest allocates nothing, so the
/// collector never runs again and the pixels of pictures that were let go (large arrays, freed device
/// textures in the native heap) stay counted against the process. On the first idle frame after enough
/// activity (bytes allocated plus bytes put on the device) this runs one full compacting collection and
/// trims the native heap; nothing is on the move then, so the pause shows on no frame.
/// </summary>
public sealed partial class IdleMemoryRelease
{
    /// <summary>Activity below this since the last release is not worth a full collection.</summary>
    public const long DefaultThreshold = 16L << 20;

    private readonly Func<long> activity;
    private readonly Action release;
    private long activityAtLast;
    private bool resting;

    /// <param name="activity">A running total of bytes allocated or uploaded; only its growth matters.</param>
    /// <param name="release">What a release does (the process-wide one by default).</param>
    public IdleMemoryRelease(Func<long> activity, Action? release = null, long threshold = DefaultThreshold)
    {
        this.activity = activity;
        this.release = release ?? ReleaseProcessMemory;
        Threshold = threshold;
        activityAtLast = activity();
    }

    public long Threshold { get; }

    /// <summary>Off in tests and headless runs: a forced collection stops every thread of the process.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Releases run so far.</summary>
    public int Releases { get; private set; }

    /// <summary>Called at the end of each frame with whether the host may now wait (nothing moves).</summary>
    public void FrameEnded(bool idle)
    {
        if (!idle)
        {
            resting = false;
            return;
        }

        // Once per rest: a long rest after one release has nothing more to give.
        if (resting || !Enabled)
        {
            return;
        }

        resting = true;
        var now = activity();
        if (now - activityAtLast < Threshold)
        {
            return;
        }

        release();
        activityAtLast = activity();
        Releases++;
    }

    /// <summary>
    /// A full blocking collection that compacts the large object heap and decommits what it freed at once
    /// (the aggressive mode; a forced one keeps the freed regions committed for later), then the native
    /// heap's free pages back to the system.
    /// </summary>
    public static void ReleaseProcessMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    /// <summary>glibc keeps freed blocks in its heap (and raises its mmap threshold after big frees); malloc_trim hands them back.</summary>
    private static partial class NativeHeap
    {
        private static bool unavailable = !OperatingSystem.IsLinux();

        public static void Trim()
        {
            if (unavailable)
            {
                return;
            }

            try
            {
                _ = MallocTrim(0);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // Not glibc (musl has no malloc_trim): nothing to hand back this way.
                unavailable = true;
            }
        }

        [LibraryImport("libc", EntryPoint = "malloc_trim")]
        private static partial int MallocTrim(nuint pad);
    }
}
