namespace Engine.Storage;

/// <summary>
/// Holds the data folder for one process: an exclusive lock on <see cref="FileName"/> in it, kept until
/// disposed and released by the system when the process ends in any way (so a killed run leaves no
/// stale lock). The app and the content tools that write the folder take the same lock, so a second
/// one never sweeps the first one's downloads or truncates its log.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "comic-reader.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> for <paramref name="holder"/> (written into the file for
    /// whoever looks). <see cref="DataFolderLockResult.HeldElsewhere"/> when another process (or another
    /// holder in this one) has it; <see cref="DataFolderLockResult.Unavailable"/> when the folder cannot
    /// hold a lock file at all (read-only, missing), with the reason.
    /// </summary>
    public static DataFolderLockResult TryAcquire(string folder, string holder, out DataFolderLock? acquired, out string? problem) =>
        TryAcquire(folder, holder, FileMode.OpenOrCreate, out acquired, out problem);

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> only if its lock file is already there, and never makes
    /// one: a sweep looking at other runs' folders must not add a file to a folder being made or removed.
    /// <see cref="DataFolderLockResult.Unavailable"/> when there is no lock file.
    /// </summary>
    public static DataFolderLockResult TryAcquireExisting(string folder, string holder, out DataFolderLock? acquired) =>
        TryAcquire(folder, holder, FileMode.Open, out acquired, out _);

    private static DataFolderLockResult TryAcquire(string folder, string holder, FileMode mode, out DataFolderLock? acquired, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        acquired = null;
        problem = null;
        FileStream? stream = null;
        try
        {
            // FileShare.None is an exclusive flock on Linux: it conflicts with every other open of the
            // file that asks for one, in this process or another.
            stream = new FileStream(path, mode, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (File.Exists(path) && e is not FileNotFoundException and not DirectoryNotFoundException && !IsReadOnlyOrFull(e))
        {
            problem = e.Message;
            return DataFolderLockResult.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return DataFolderLockResult.Unavailable;
        }

        try
        {
            stream.SetLength(0);
            var text = System.Text.Encoding.UTF8.GetBytes($"{holder} (process {Environment.ProcessId})\n");
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // The note is for people; the lock itself is what counts.
        }

        acquired = new DataFolderLock(stream, path);
        return DataFolderLockResult.Acquired;
    }

    public void Dispose() => stream.Dispose();

    /// <summary>
    /// Removes the lock file while still holding it, then lets go: the last step of removing a folder, so
    /// nobody can take the lock of a folder that is on its way out. The lock is released even when the file
    /// cannot be removed.
    /// </summary>
    /// <param name="folder">Where the folder is now (it may have been moved since the lock was taken).</param>
    public void RemoveAndRelease(string folder)
    {
        try
        {
            File.Delete(System.IO.Path.Combine(folder, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for whoever removes the folder next.
        }
        finally
        {
            stream.Dispose();
        }
    }

    private static bool IsReadOnlyOrFull(IOException e) => e.HResult is DataFolderCheck.ErrnoReadOnlyFileSystem or DataFolderCheck.ErrnoNoSpace;
}

public enum DataFolderLockResult
{
    Acquired,
    HeldElsewhere,
    Unavailable,
}
