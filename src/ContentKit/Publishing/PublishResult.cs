using ContentKit.Catalog;
using Engine.Packages;

namespace ContentKit.Publishing;

/// <summary>One package the publisher wrote.</summary>
/// <param name="Languages">The languages whose records name it (several when they share the same pages).</param>
/// <param name="PackagePath">The package file (for a preloaded one: in the streaming-assets output; a copy is served beside its manifest).</param>
/// <param name="ManifestPath">Its manifest in the content tree.</param>
public sealed record PublishedPackage(
    IReadOnlyList<string> Languages, int Arc, int Book, int Chapter, string PackagePath, string ManifestPath, VersionHash Version, int PageCount, bool Preloaded, string Asset)
{
    /// <summary>The first language naming the package.</summary>
    public string Language => Languages[0];
}

/// <summary>What <see cref="ContentPublisher.Publish(string, string, string, Action{string}?)"/> wrote.</summary>
public sealed record PublishResult(string CatalogPath, CatalogDocument Catalog, IReadOnlyList<PublishedPackage> Packages);
