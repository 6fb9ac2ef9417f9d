using Engine.Packages;

namespace ContentKit.Packaging;

/// <summary>What <see cref="PackageWriter.Pack"/> wrote.</summary>
public sealed record PackResult(string PackagePath, string ManifestPath, VersionHash Version, string AssetName, int PageCount);
