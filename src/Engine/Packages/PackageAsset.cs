using Engine.Imaging;

namespace Engine.Packages;

/// <summary>A page image entry of a package, with the size and format its header declares (already within the limits).</summary>
public sealed record PackagePage(string Entry, int Width, int Height, ImageFormat Format = ImageFormat.Jpeg);

/// <summary>
/// An asset of an opened package. A ChapterSettings asset holds its pages in reading order; the pixels stay
/// in the package until a page is decoded. The asset is unloaded with its package.
/// </summary>
public sealed class PackageAsset
{
    public const string ChapterSettingsType = "ChapterSettings";

    internal PackageAsset(ContentPackage package, string name, string type, IReadOnlyList<PackagePage> pages)
    {
        Package = package;
        Name = name;
        Type = type;
        Pages = pages;
    }

    public ContentPackage Package { get; }

    public string Name { get; }

    public string Type { get; }

    public IReadOnlyList<PackagePage> Pages { get; }

    public bool IsUnloaded => Package.IsUnloaded;

    public override string ToString() => $"{Type} '{Name}' ({Pages.Count} pages)";
}

/// <summary>
/// A polled load of an asset from an opened package. The index is read when the package opens, so the
/// load is complete at once; the shape matches the other polled requests that routines wait on.
/// </summary>
public sealed class AssetLoadRequest
{
    internal AssetLoadRequest(PackageAsset? asset) => Asset = asset;

    public bool IsDone => true;

    /// <summary>The asset, or null when the package has no asset of that name and type.</summary>
    public PackageAsset? Asset { get; }
}
