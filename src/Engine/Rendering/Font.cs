namespace Engine.Rendering;

/// <summary>A font file the backend loads on first use.</summary>
public sealed class Font
{
    public Font(string path, string name = "")
    {
        Path = path;
        Name = string.IsNullOrEmpty(name) ? System.IO.Path.GetFileNameWithoutExtension(path) : name;
    }

    public string Path { get; }

    public string Name { get; }

    /// <summary>The backend's loaded font, if any.</summary>
    public object? BackendHandle { get; set; }
}
