using Engine.Packages;

namespace Engine.PageSources;

/// <summary>
/// The pages of a zip archive (CBZ), through the package reader: the directory checked as a package's,
/// each page's CRC-32 checked as it is read. A zip with a package index gives its first asset's pages.
/// </summary>
public sealed class ZipPageSource : IPageSource
{
    private readonly ContentPackage package;

    private ZipPageSource(ContentPackage package)
    {
        this.package = package;
        var asset = package.Assets.Count > 0 ? package.Assets[0] : null;
        Pages = asset is null ? [] : asset.Pages.Select(p => new PageEntry(p.Entry, package.EntrySize(p.Entry))).ToList();
    }

    public string Name => package.Name;

    public string Location => package.FilePath;

    public PageSourceKind Kind => PageSourceKind.Zip;

    public IReadOnlyList<PageEntry> Pages { get; }

    public BookMetadata Metadata => package.Metadata;

    /// <summary>Opens a zip archive. Throws <see cref="ContentRejectedException"/> or <see cref="IOException"/> (logged).</summary>
    public static ZipPageSource Open(string path) => new(ContentPackage.Open(path));

    public Stream OpenPage(PageEntry page)
    {
        ArgumentNullException.ThrowIfNull(page);
        return new MemoryStream(package.ReadEntry(page.Name), writable: false);
    }

    public void Dispose() => package.Dispose();
}
