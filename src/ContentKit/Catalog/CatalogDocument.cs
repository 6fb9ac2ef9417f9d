using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentKit.Catalog;

/// <summary>
/// The content hierarchy as published: arcs of books of chapters, with per-language names and
/// package addresses. Read by the app at start and written by the publisher. Paths of images are
/// relative to the catalog file; package and manifest addresses are absolute http(s) URLs or paths
/// relative to the content base URL (for preloaded chapters: relative to the streaming-assets folder).
/// </summary>
public sealed record CatalogDocument
{
    /// <summary>Format version of the catalog file.</summary>
    public int FormatVersion { get; init; } = 1;

    /// <summary>Local time the content was generated (used for relative release dates of the sample).</summary>
    public DateTime? GeneratedAt { get; init; }

    public List<CatalogArc> Arcs { get; init; } = [];

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static CatalogDocument Parse(string json) =>
        JsonSerializer.Deserialize<CatalogDocument>(json, JsonOptions) ?? throw new JsonException("The catalog is empty.");

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);
}

public sealed record CatalogArc
{
    public string Name { get; init; } = string.Empty;

    public List<CatalogBook> Books { get; init; } = [];
}

public sealed record CatalogBook
{
    /// <summary>1, 2, 3 … in carousel order.</summary>
    public int Number { get; init; }

    /// <summary>Title per language; keys are "English", "Russian", "Ukrainian".</summary>
    public Dictionary<string, string> Names { get; init; } = [];

    /// <summary>Cover image, relative to the catalog file.</summary>
    public string? Cover { get; init; }

    /// <summary>Local release date and time, if the book is released later.</summary>
    public DateTime? ReleaseAt { get; init; }

    /// <summary>Which way the pages run: "leftToRight" (also when absent) or "rightToLeft".</summary>
    public string? Direction { get; init; }

    /// <summary>The book's pages run right to left.</summary>
    [JsonIgnore]
    public bool IsRightToLeft => string.Equals(Direction, RightToLeft, StringComparison.Ordinal);

    public const string LeftToRight = "leftToRight";

    public const string RightToLeft = "rightToLeft";

    public List<CatalogChapter> Chapters { get; init; } = [];
}

public sealed record CatalogChapter
{
    /// <summary>1, 2, 3 … within the book.</summary>
    public int Number { get; init; }

    /// <summary>The chapter's key in the save file; empty marks the chapter as not available.</summary>
    public string Key { get; init; } = string.Empty;

    public bool Preloaded { get; init; }

    /// <summary>Chapter image shown in its row, relative to the catalog file.</summary>
    public string? Image { get; init; }

    public DateTime? ReleaseAt { get; init; }

    /// <summary>Localization term of the release notification's title (may be empty).</summary>
    public string NotificationTitle { get; init; } = string.Empty;

    /// <summary>Localization term of the release notification's body (may be empty).</summary>
    public string NotificationBody { get; init; } = string.Empty;

    /// <summary>Per language ("English", "Russian", "Ukrainian") the chapter's name and package.</summary>
    public Dictionary<string, CatalogChapterLanguage> Languages { get; init; } = [];
}

public sealed record CatalogChapterLanguage
{
    public string Name { get; init; } = string.Empty;

    /// <summary>Package address (absolute http(s) or relative); for a preloaded chapter, relative to streaming assets.</summary>
    public string Package { get; init; } = string.Empty;

    /// <summary>Manifest address (absolute http(s) or relative); unused for preloaded chapters.</summary>
    public string Manifest { get; init; } = string.Empty;

    /// <summary>Name of the chapter-settings asset inside the package.</summary>
    public string Asset { get; init; } = string.Empty;

    /// <summary>
    /// Only in a source catalog given to the publisher: the folder (relative to the catalog) or CBZ
    /// holding this chapter's page images in reading order.
    /// </summary>
    public string? Pages { get; init; }
}
