namespace ContentKit.Files;

/// <summary>
/// Where a path really leads once every symbolic link on the way is followed, and whether that stays
/// inside a folder. The content tools read and serve files from folders an author points them at, and a
/// link in such a folder must not carry them to a file elsewhere on the machine.
/// </summary>
public static class RealPath
{
    /// <summary>Links followed before the path is taken to loop (the limit most systems use).</summary>
    private const int MaxLinks = 40;

    /// <summary>The absolute path with every link followed and "." and ".." taken as the file system takes them.</summary>
    /// <exception cref="IOException">The links loop.</exception>
    public static string Resolve(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        var pending = new LinkedList<string>(Parts(full[current.Length..]));
        var links = 0;
        while (pending.First is { } first)
        {
            var part = first.Value;
            pending.RemoveFirst();
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var candidate = Path.Combine(current, part);
            var target = LinkTarget(candidate);
            if (target is null)
            {
                current = candidate;
                continue;
            }

            if (++links > MaxLinks)
            {
                throw new IOException($"'{path}' goes through more than {MaxLinks} links (they loop).");
            }

            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }

            foreach (var targetPart in Parts(target).Reverse())
            {
                pending.AddFirst(targetPart);
            }
        }

        return current;
    }

    /// <summary>True when <paramref name="path"/>, links followed, is <paramref name="realRoot"/> or lies beneath it.</summary>
    /// <param name="realRoot">A folder already resolved with <see cref="Resolve"/>.</param>
    public static bool IsInside(string path, string realRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(realRoot);
        string resolved;
        try
        {
            resolved = Resolve(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        var root = Path.TrimEndingDirectorySeparator(realRoot);
        return resolved == root
            || resolved.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || (root.Length > 0 && Path.EndsInDirectorySeparator(realRoot) && resolved.StartsWith(realRoot, StringComparison.Ordinal));
    }

    private static string[] Parts(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
