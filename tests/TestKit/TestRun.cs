namespace TestKit;

/// <summary>
/// The temporary folder of this test run: one Guid-named folder per test process, so two runs on one
/// machine (two checkouts, or the same checkout twice) never write into each other's files. Every test
/// folder lives under it; the run's folder goes when the process ends, or at the next run's start when
/// the process was stopped before it could remove it.
/// </summary>
public static class TestRun
{
    private static readonly Lazy<string> RootFolder = new(CreateRoot);

    /// <summary>The run's own folder under the system's temporary folder.</summary>
    public static string Root => RootFolder.Value;

    /// <summary>A new, not yet created, Guid-named path under the run's folder.</summary>
    public static string NewFolderPath(string prefix = "test") => Path.Combine(Root, $"{prefix}-{Guid.NewGuid():N}");

    /// <summary>Removes a folder and everything in it; a folder already gone (or held by a mount) is left.</summary>
    public static void Delete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string CreateRoot()
    {
        var parent = Path.Combine(Path.GetTempPath(), "comic-reader-tests");
        SweepEndedRuns(parent);
        var root = Path.Combine(parent, $"run-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Delete(root);
        return root;
    }

    /// <summary>
    /// Removes the folders of test processes that ended without removing theirs (a test host that is
    /// stopped does not get to its exit handler), so runs that follow never fill the disk. A folder whose
    /// process still runs is left alone.
    /// </summary>
    public static void SweepEndedRuns(string parent)
    {
        if (!Directory.Exists(parent))
        {
            return;
        }

        foreach (var folder in Directory.EnumerateDirectories(parent, "run-*"))
        {
            var parts = Path.GetFileName(folder).Split('-');
            if (parts.Length == 3 && int.TryParse(parts[1], out var pid) && pid != Environment.ProcessId && !IsRunning(pid))
            {
                Delete(folder);
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
