using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// A private temporary folder that stands in for a data folder that cannot be written (read-only, full,
/// a file where the folder should be), so the app still starts. It starts with copies of the settings
/// and reading state the real folder holds, when they can be read, so the user sees their own library;
/// nothing written here outlives the run (<see cref="Dispose"/> removes the folder).
/// </summary>
public sealed class ScratchDataFolder : IDisposable
{
    /// <summary>The small state files worth carrying over (SQLite files with their write-ahead logs).</summary>
    public static readonly IReadOnlyList<string> SeededFiles =
    [
        "preferences.db", "preferences.db-wal", "Inputs.db", "Inputs.db-wal", "notifications.json", "TutorialStages.s",
    ];

    private const string Prefix = DataPaths.FolderName + "-run-";

    /// <summary>A folder whose run has ended and is being removed: out of the sweep's sight.</summary>
    private const string EndedPrefix = DataPaths.FolderName + "-ended-";

    private readonly DataFolderLock? held;
    private bool disposed;

    private ScratchDataFolder(string path, DataFolderLock? held)
    {
        Path = path;
        this.held = held;
    }

    public string Path { get; }

    /// <summary>
    /// Makes a new scratch folder under the system's temporary folder, seeded from <paramref name="original"/>.
    /// Scratch folders of runs that have ended (killed, or quit while work was still writing) are removed
    /// first: each run holds its folder's lock, so one that can be locked belongs to nobody.
    /// </summary>
    public static ScratchDataFolder Create(string original)
    {
        var temp = System.IO.Path.GetTempPath();
        SweepEnded(temp);
        var path = System.IO.Path.Combine(temp, $"{Prefix}{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        DataFolderLock.TryAcquire(path, "Comic Reader (temporary data folder)", out var held, out _);
        foreach (var name in SeededFiles)
        {
            var source = System.IO.Path.Combine(original, name);
            try
            {
                if (File.Exists(source))
                {
                    File.Copy(source, System.IO.Path.Combine(path, name));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{source} could not be read; this run starts without it: {e.Message}");
            }
        }

        return new ScratchDataFolder(path, held);
    }

    /// <summary>
    /// Where the folder at <paramref name="path"/> is moved while it is removed (it stays there only when
    /// that removal failed, and the next run's sweep takes it).
    /// </summary>
    public static string EndedPath(string path) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, EndedPrefix + System.IO.Path.GetFileName(path)[Prefix.Length..]);

    /// <summary>
    /// Removes the folder. Stop whatever writes into it first (stores, the analytics writer): this only
    /// keeps other runs out. Their sweeps lock every run's folder they find, and taking a lock creates the
    /// lock file; so while this run still holds the lock the folder is moved out of the sweep's sight, and
    /// a sweep that found it a moment earlier then finds nothing to lock instead of writing into a folder
    /// being deleted.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        var removing = Path;
        try
        {
            Directory.Move(Path, EndedPath(Path));
            removing = EndedPath(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed in place instead.
        }

        held?.Dispose();
        TryDelete(removing);
    }

    private static void SweepEnded(string temp)
    {
        IEnumerable<string> folders;
        try
        {
            folders = Directory.EnumerateDirectories(temp, Prefix + "*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var folder in EndedFolders(temp))
        {
            TryDelete(folder);
        }

        foreach (var folder in folders)
        {
            if (DataFolderLock.TryAcquire(folder, "Comic Reader (sweep)", out var probe, out _) == DataFolderLockResult.Acquired)
            {
                probe!.Dispose();
                TryDelete(folder);
            }
        }
    }

    private static IEnumerable<string> EndedFolders(string temp)
    {
        try
        {
            return Directory.EnumerateDirectories(temp, EndedPrefix + "*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still being written by work that outlived its run (or gone already): the next sweep takes what is left.
        }
    }
}
