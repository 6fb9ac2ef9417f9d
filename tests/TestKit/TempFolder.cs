namespace TestKit;

/// <summary>A fresh folder for one test under the run's own folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "test")
    {
        Path = TestRun.NewFolderPath(prefix);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Every file under the folder (or under one of its subfolders), relative to it, '/'-separated and in order.</summary>
    public IReadOnlyList<string> AllFiles(string? under = null)
    {
        var root = under is null ? Path : File(under);
        return Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => System.IO.Path.GetRelativePath(root, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToList()
            : [];
    }

    public void Dispose() => TestRun.Delete(Path);
}
