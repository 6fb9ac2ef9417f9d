using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Packages;

/// <summary>
/// The package index, entry "bundle.json": the assets a package holds. A ChapterSettings asset lists its
/// page image entries in reading order.
/// </summary>
public sealed record PackageIndex
{
    public const string EntryName = "bundle.json";

    public const int CurrentFormatVersion = 1;

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        MaxDepth = 16,
    };

    public int FormatVersion { get; init; } = CurrentFormatVersion;

    public List<PackageIndexAsset> Assets { get; init; } = [];

    /// <summary>Parses an index; throws <see cref="JsonException"/> for text that is not one.</summary>
    public static PackageIndex Parse(ReadOnlySpan<byte> utf8Json) =>
        JsonSerializer.Deserialize<PackageIndex>(utf8Json, JsonOptions) ?? throw new JsonException("The package index is empty.");

    public byte[] ToUtf8Json() => JsonSerializer.SerializeToUtf8Bytes(this, JsonOptions);
}

/// <summary>One asset of a package index.</summary>
public sealed record PackageIndexAsset
{
    public string Name { get; init; } = string.Empty;

    public string Type { get; init; } = PackageAsset.ChapterSettingsType;

    /// <summary>Entry names of the page images, in reading order.</summary>
    public List<string> Pages { get; init; } = [];
}
