/*
 * Gives a test its own uniquely named folder under the system's temporary path, created on
 * construction and deleted with its contents on Dispose.
 */
namespace Engine.Tests.Packages;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pkgtest-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Builds a path only; nothing is created on disk.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Every file under the folder, relative to it.</summary>
    public IReadOnlyList<string> AllFiles() =>
        Directory.Exists(Path)
            ? Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories).Select(f => System.IO.Path.GetRelativePath(Path, f)).ToList()
            : [];

    public void Dispose()
    {
        try
        {
            // An IOException here is swallowed, so a failed cleanup does not fail the test.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
