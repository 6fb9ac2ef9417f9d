namespace TestKit;

/// <summary>
/// The temporary folder of this test run: one Guid-named folder per test process, so two runs on one
/// machine (two checkouts, or the same checkout twice) never write into each other's files. Every test
/// folder lives under it; the run's folder goes when the process ends.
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
        var root = Path.Combine(Path.GetTempPath(), "comic-reader-tests", $"run-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Delete(root);
        return root;
    }
}
