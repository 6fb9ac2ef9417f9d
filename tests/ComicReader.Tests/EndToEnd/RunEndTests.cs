namespace ComicReader.Tests.EndToEnd;

/// <summary>The end of a run destroys its objects, so what they hold open (the save file, chapter packages) is closed.</summary>
public sealed class RunEndTests
{
    [Fact]
    public void After_a_run_no_file_of_its_data_folder_is_still_open_and_the_save_file_was_open_during_it()
    {
        string folder;
        using (var run = new AppRun())
        {
            run.Run("wait 1", "tap LibraryButton", "wait 2");
            folder = run.DataFolder;
            Assert.Contains(OpenFilesUnder(folder), f => Path.GetFileName(f).StartsWith("Inputs.db", StringComparison.Ordinal));
        }

        Assert.Empty(OpenFilesUnder(folder));
    }

    /// <summary>The files this process holds open under <paramref name="folder"/> (read from its descriptor table).</summary>
    private static List<string> OpenFilesUnder(string folder)
    {
        var prefix = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        var open = new List<string>();
        foreach (var descriptor in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(descriptor).LinkTarget is { } target && target.StartsWith(prefix, StringComparison.Ordinal))
                {
                    open.Add(target);
                }
            }
            catch (IOException)
            {
                // The descriptor closed while it was looked at.
            }
        }

        return open;
    }
}
