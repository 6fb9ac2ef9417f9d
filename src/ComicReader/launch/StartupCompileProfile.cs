using System.Runtime;
using Engine.Diagnostics;

namespace ComicReader.Launch;

/// <summary>
/// The runtime's record of the methods a run compiled, kept in the cache folder: the next start compiles
/// them again on spare cores ahead of the main thread (most of a start is code that runs once, so its
/// compiling is most of the main thread's time before the menu). The runtime writes the record as
/// the process ends; a run that is killed keeps the last one. Only the real app process records one,
/// and only while it holds the data folder, so two processes never write it at once.
/// </summary>
public static class StartupCompileProfile
{
    public const string FileName = "startup.jitprofile";

    private static int started;

    /// <summary>Starts using and recording the profile in <paramref name="folder"/>; once per process.</summary>
    public static void Start(string folder)
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only speed is lost: the start compiles as it goes.
            Log.Info($"The start-up compile profile is not kept ({e.Message}).");
        }
    }
}
