namespace ContentKit.Tests.Generators;

/// <summary>A scratch output folder for one generator test, removed afterwards.</summary>
internal sealed class ScratchDir : IDisposable
{
    public ScratchDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gentest-" + Guid.NewGuid().ToString("N"));

    public string File(string relative) => System.IO.Path.Combine(Path, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class RepoAssets
{
    /// <summary>The repository's assets folder, found by walking up from the test binaries.</summary>
    public static string Root { get; } = Find();

    public static string Fonts => Path.Combine(Root, "Fonts");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Fonts", "DejaVuSans.ttf");
            if (File.Exists(candidate))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }

        throw new DirectoryNotFoundException("The repository's assets folder was not found above " + AppContext.BaseDirectory);
    }
}
