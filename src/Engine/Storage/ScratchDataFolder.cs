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

    /// <summary>A folder being made: it takes this run's lock before it shows under <see cref="Prefix"/>.</summary>
    private const string NewPrefix = DataPaths.FolderName + "-new-";

    /// <summary>A folder whose run has ended and is being removed, under its lock.</summary>
    private const string EndedPrefix = DataPaths.FolderName + "-removing-";

    /// <summary>Where earlier versions moved a folder to remove it after letting go of its lock; swept like the rest.</summary>
    private const string OlderEndedPrefix = DataPaths.FolderName + "-ended-";

    /// <summary>Tries at emptying a folder: one that fails may have met another removal or a last write, and the next try finds less.</summary>
    private const int EmptyingTries = 3;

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
    /// first: each run holds its folder's lock, so one whose lock can be taken belongs to nobody. The folder
    /// is made and locked under another name and only then shows where sweeps look, so no sweep ever finds
    /// it unlocked.
    /// </summary>
    public static ScratchDataFolder Create(string original)
    {
        var temp = System.IO.Path.GetTempPath();
        SweepEnded(temp);
        var name = Guid.NewGuid().ToString("N");
        var making = System.IO.Path.Combine(temp, NewPrefix + name);
        var path = System.IO.Path.Combine(temp, Prefix + name);
        Directory.CreateDirectory(making);
        DataFolderLock.TryAcquire(making, "Comic Reader (temporary data folder)", out var held, out _);
        foreach (var file in SeededFiles)
        {
            var source = System.IO.Path.Combine(original, file);
            try
            {
                if (File.Exists(source))
                {
                    File.Copy(source, System.IO.Path.Combine(making, file));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{source} could not be read; this run starts without it: {e.Message}");
            }
        }

        // The lock stays held across the move: it is an open file, not a path.
        try
        {
            Directory.Move(making, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Remove(making, held);
            throw;
        }

        return new ScratchDataFolder(path, held);
    }

    /// <summary>
    /// Removes the folder. Stop whatever writes into it first (stores, the analytics writer): this only
    /// keeps other runs out. The folder is moved out of the sweeps' sight and emptied while this run still
    /// holds its lock, the lock file goes last, and only then is the lock let go; so a sweep that comes by
    /// meanwhile finds the folder held and leaves it, and two removals never run into each other.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Remove(Path, held);
    }

    /// <summary>Moves a folder whose lock is held to its ended name and removes it; on failure it stays there, unlocked, for the next sweep.</summary>
    private static void Remove(string folder, DataFolderLock? held)
    {
        var removing = folder;
        var ended = EndedPath(folder);
        if (folder != ended)
        {
            try
            {
                Directory.Move(folder, ended);
                removing = ended;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Removed in place instead.
            }
        }

        if (held is null)
        {
            TryDelete(removing);
            return;
        }

        var emptied = false;
        for (var attempt = 0; attempt < EmptyingTries && !emptied; attempt++)
        {
            emptied = TryEmptyBesides(removing, DataFolderLock.FileName);
        }

        if (!emptied)
        {
            held.Dispose();
            return;
        }

        held.RemoveAndRelease(removing);
        try
        {
            Directory.Delete(removing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already (a sweep took the empty folder), or written into by work that outlived its run.
        }
    }

    /// <summary>
    /// Where the folder at <paramref name="path"/> is moved while it is removed (it stays there only when
    /// that removal failed, and the next run's sweep takes it).
    /// </summary>
    public static string EndedPath(string path)
    {
        var name = System.IO.Path.GetFileName(path);
        var id = name.StartsWith(EndedPrefix, StringComparison.Ordinal) ? name[EndedPrefix.Length..]
            : name.StartsWith(OlderEndedPrefix, StringComparison.Ordinal) ? name[OlderEndedPrefix.Length..]
            : name.StartsWith(NewPrefix, StringComparison.Ordinal) ? name[NewPrefix.Length..]
            : name[Prefix.Length..];
        return System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, EndedPrefix + id);
    }

    /// <summary>
    /// Removes what ended runs left. A folder is taken only when its lock file is there and free; a sweep
    /// never makes a lock file (that would write into a folder being made or removed). An ended folder
    /// without a lock file was left by a removal that got past the lock, and nobody holds it.
    /// </summary>
    private static void SweepEnded(string temp)
    {
        // Folders still being made are not looked at: their lock file may be there a moment before it is held.
        foreach (var folder in Folders(temp, Prefix).Concat(Folders(temp, EndedPrefix)).Concat(Folders(temp, OlderEndedPrefix)))
        {
            switch (DataFolderLock.TryAcquireExisting(folder, "Comic Reader (sweep)", out var probe))
            {
                case DataFolderLockResult.Acquired:
                    Remove(folder, probe);
                    break;
                case DataFolderLockResult.Unavailable when !System.IO.Path.GetFileName(folder).StartsWith(Prefix, StringComparison.Ordinal)
                    && !File.Exists(System.IO.Path.Combine(folder, DataFolderLock.FileName)):
                    TryDelete(folder);
                    break;
            }
        }
    }

    private static List<string> Folders(string temp, string prefix)
    {
        try
        {
            return Directory.EnumerateDirectories(temp, prefix + "*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Removes everything in <paramref name="folder"/> but the entry named <paramref name="kept"/>; false if something stayed.</summary>
    private static bool TryEmptyBesides(string folder, string kept)
    {
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder).ToList())
            {
                if (System.IO.Path.GetFileName(entry) == kept)
                {
                    continue;
                }

                if (Directory.Exists(entry) && !File.GetAttributes(entry).HasFlag(FileAttributes.ReparsePoint))
                {
                    Directory.Delete(entry, recursive: true);
                }
                else
                {
                    File.Delete(entry);
                }
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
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
