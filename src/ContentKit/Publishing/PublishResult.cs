using ContentKit.Catalog;
using Engine.Packages;

namespace ContentKit.Publishing;

/// <summary>One package the publisher wrote.</summary>
/// <param name="PackagePath">The package file.</param>
/// <param name="ManifestPath">Its manifest, or empty for a preloaded package (which has none).</param>
public sealed record PublishedPackage(string Language, int Arc, int Book, int Chapter, string PackagePath, string ManifestPath, VersionHash Version, int PageCount, bool Preloaded);

/// <summary>What <see cref="ContentPublisher.Publish(string, string, string, Action{string}?)"/> wrote.</summary>
public sealed record PublishResult(string CatalogPath, CatalogDocument Catalog, IReadOnlyList<PublishedPackage> Packages);
