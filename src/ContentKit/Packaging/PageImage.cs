namespace ContentKit.Packaging;

/// <summary>One page image to pack: a name used for messages and the encoded bytes (JPEG, PNG or WebP).</summary>
public sealed record PageImage(string Name, byte[] Data)
{
    public static PageImage FromFile(string path) => new(Path.GetFileName(path), File.ReadAllBytes(path));
}
