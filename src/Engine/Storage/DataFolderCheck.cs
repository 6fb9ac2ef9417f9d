namespace Engine.Storage;

/// <summary>Why a data folder cannot be used, in words for the user and in detail for the log.</summary>
public enum DataFolderProblemKind
{
    NotAFolder,
    ReadOnly,
    Full,
    Other,
}

/// <param name="Kind">What is wrong.</param>
/// <param name="Detail">The system's own message, for the log.</param>
public sealed record DataFolderProblem(DataFolderProblemKind Kind, string Detail);

/// <summary>
/// Tries a data folder before anything is written there: it must exist (or be creatable) as a folder,
/// take a file, and have room for what the run will write. The check really writes (and removes) a
/// small file, because permissions say nothing for root and nothing about a read-only mount.
/// </summary>
public static class DataFolderCheck
{
    internal const int ErrnoNoSpace = 28;
    internal const int ErrnoReadOnlyFileSystem = 30;
    private const int ErrnoNotADirectory = 20;
    private const int ErrnoQuota = 122;

    /// <summary>Null when <paramref name="folder"/> can be written and has <paramref name="bytesNeeded"/> free; else why not.</summary>
    public static DataFolderProblem? Check(string folder, long bytesNeeded = 0)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var full = Path.GetFullPath(folder);
        if (FileInTheWay(full) is { } file)
        {
            return new DataFolderProblem(DataFolderProblemKind.NotAFolder, $"{file} is a file, not a folder");
        }

        var probe = Path.Combine(full, $".write-check-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(full);
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(new byte[4096]);
                stream.Flush(flushToDisk: true);
            }

            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(probe);
            return Classify(e);
        }

        if (bytesNeeded > 0 && FreeBytes(full) is { } free && free < bytesNeeded)
        {
            return new DataFolderProblem(DataFolderProblemKind.Full, $"{full} has {free / (1024 * 1024)} MB free; {bytesNeeded / (1024 * 1024)} MB are needed");
        }

        return null;
    }

    /// <summary>What kind of trouble a failed write of the data folder is.</summary>
    public static DataFolderProblem Classify(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var kind = e switch
        {
            UnauthorizedAccessException => DataFolderProblemKind.ReadOnly,
            IOException { HResult: ErrnoReadOnlyFileSystem } => DataFolderProblemKind.ReadOnly,
            IOException { HResult: ErrnoNoSpace or ErrnoQuota } => DataFolderProblemKind.Full,
            IOException { HResult: ErrnoNotADirectory } => DataFolderProblemKind.NotAFolder,
            _ => DataFolderProblemKind.Other,
        };
        return new DataFolderProblem(kind, e.Message);
    }

    /// <summary>True when <paramref name="e"/> says the disk is full.</summary>
    public static bool IsDiskFull(Exception e) => e is IOException { HResult: ErrnoNoSpace or ErrnoQuota };

    /// <summary>Free bytes on the file system holding <paramref name="folder"/>, or null when unknown.</summary>
    public static long? FreeBytes(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The path itself or the nearest existing ancestor when that is a file.</summary>
    private static string? FileInTheWay(string folder)
    {
        for (var path = folder; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
            {
                return path;
            }

            if (Directory.Exists(path))
            {
                return null;
            }
        }

        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
