using System.Security.Cryptography;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// Moves what earlier versions kept in the data folder to the XDG folders it now belongs in, once: the
/// preferences file to the config folder and the package cache to the cache folder. Each is moved whole and
/// safely: copied beside its new place under a temporary name, every file checked against its original,
/// renamed into place, and only then removed from the data folder. Anything that fails leaves the old copy
/// where it was and in use for this run (the paths returned say so), and the partial copy is removed.
/// </summary>
public static class DataFolderMigration
{
    /// <summary>The files the preferences database may consist of.</summary>
    private static readonly string[] PreferencesFiles = [Preferences.DefaultFileName, Preferences.DefaultFileName + "-wal", Preferences.DefaultFileName + "-shm"];

    /// <summary>Moves what is still in the old places; returns the paths to use this run.</summary>
    public static DataPaths Apply(DataPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.IsSingleFolder)
        {
            return paths;
        }

        var config = MovePreferences(paths) ? paths.ConfigPath : paths.PersistentDataPath;
        var oldCache = Path.Combine(paths.PersistentDataPath, DataPaths.PackageCacheFolderName);
        var cache = MoveFolder(oldCache, paths.PackageCachePath, "the package cache") ? paths.PackageCachePath : oldCache;
        return config == paths.ConfigPath && cache == paths.PackageCachePath ? paths : paths.With(config, cache);
    }

    /// <summary>False when the preferences stay in the data folder this run.</summary>
    private static bool MovePreferences(DataPaths paths)
    {
        var old = Path.Combine(paths.PersistentDataPath, Preferences.DefaultFileName);
        if (!File.Exists(old))
        {
            return true;
        }

        if (File.Exists(Path.Combine(paths.ConfigPath, Preferences.DefaultFileName)))
        {
            Log.Warning($"Settings are in both {paths.PersistentDataPath} and {paths.ConfigPath}; those in {paths.ConfigPath} are used and the old file is left as it is");
            return true;
        }

        var staging = Path.Combine(paths.ConfigPath, ".moving-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(staging);
            var present = PreferencesFiles.Where(f => File.Exists(Path.Combine(paths.PersistentDataPath, f))).ToList();
            foreach (var file in present)
            {
                CopyVerified(Path.Combine(paths.PersistentDataPath, file), Path.Combine(staging, file));
            }

            // The side files first, the database last: a database that has arrived has what it needs beside it.
            foreach (var file in present.OrderBy(f => f == Preferences.DefaultFileName))
            {
                File.Move(Path.Combine(staging, file), Path.Combine(paths.ConfigPath, file));
            }

            foreach (var file in present)
            {
                TryDelete(Path.Combine(paths.PersistentDataPath, file));
            }

            Log.Info($"Settings moved from {paths.PersistentDataPath} to {paths.ConfigPath}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings could not be moved to {paths.ConfigPath} ({e.Message}); they stay in {paths.PersistentDataPath} for now");
            // The old files are all still there (they go only after every move): what reached the config
            // folder is taken out again, so the next start moves them whole.
            foreach (var file in PreferencesFiles.Where(f => File.Exists(Path.Combine(paths.PersistentDataPath, f))))
            {
                TryDelete(Path.Combine(paths.ConfigPath, file));
            }

            return false;
        }
        finally
        {
            TryDeleteFolder(staging);
        }
    }

    /// <summary>False when the folder stays where it was this run.</summary>
    private static bool MoveFolder(string old, string target, string what)
    {
        if (!Directory.Exists(old))
        {
            return true;
        }

        if (Directory.Exists(target))
        {
            Log.Warning($"{Capitalised(what)} is in both {old} and {target}; the one in {target} is used and the old one is left as it is");
            return true;
        }

        var staging = target + ".moving-" + Guid.NewGuid().ToString("N");
        try
        {
            foreach (var file in Directory.EnumerateFiles(old, "*", SearchOption.AllDirectories))
            {
                CopyVerified(file, Path.Combine(staging, Path.GetRelativePath(old, file)));
            }

            Directory.CreateDirectory(staging);
            Directory.Move(staging, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Capitalised(what)} could not be moved to {target} ({e.Message}); it stays in {old} for now");
            TryDeleteFolder(staging);
            return false;
        }

        TryDeleteFolder(old);
        Log.Info($"{Capitalised(what)} moved from {old} to {target}");
        return true;
    }

    /// <summary>Copies a file and reads both back: the copy must hold the same bytes, flushed to disk.</summary>
    private static void CopyVerified(string source, string destination)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var output = new FileStream(destination, FileMode.CreateNew, FileAccess.Write))
        {
            input.CopyTo(output);
            output.Flush(flushToDisk: true);
        }

        if (!HashOf(source).AsSpan().SequenceEqual(HashOf(destination)))
        {
            throw new IOException($"the copy of {source} does not match it");
        }
    }

    private static byte[] HashOf(string path)
    {
        using var stream = File.OpenRead(path);
        return SHA256.HashData(stream);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} could not be removed: {e.Message}");
        }
    }

    private static void TryDeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} could not be removed: {e.Message}");
        }
    }

    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
}
