namespace Engine.Packages;

/// <summary>
/// Paths of packages shipped with the app. The app names them as its data path followed by "!assets/"
/// and a relative path, as a mobile install addresses files inside its app package; on the desktop such
/// a path is read from the StreamingAssets folder inside the data path.
/// </summary>
public static class StreamingAssetsPath
{
    public const string Marker = "!assets/";

    public const string FolderName = "StreamingAssets";

    /// <summary>The data path, "!assets/", then the relative path; an absolute relative path replaces the prefix.</summary>
    public static string Combine(string dataPath, string relativePath) => Path.Combine(dataPath + Marker, relativePath);

    /// <summary>Maps "DATAPATH!assets/REL" to "DATAPATH/StreamingAssets/REL"; any other path is returned unchanged.</summary>
    public static string ToFilePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var at = path.IndexOf(Marker, StringComparison.Ordinal);
        if (at < 0)
        {
            at = path.IndexOf("!assets\\", StringComparison.Ordinal);
        }

        if (at < 0)
        {
            return path;
        }

        var dataPath = path[..at];
        var relative = path[(at + Marker.Length)..];
        return Path.Combine(dataPath, FolderName, relative);
    }
}
