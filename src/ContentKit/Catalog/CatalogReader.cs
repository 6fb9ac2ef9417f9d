using System.Text.Json;

namespace ContentKit.Catalog;

/// <summary>
/// The one way a catalog's text becomes content, whether it was served or named on the command line:
/// the text is parsed, every problem is collected before anything walks the hierarchy, and what passes
/// comes back with no null anywhere in it. A refusal is one message in plain words (where the text
/// breaks, which value has the wrong kind, which book or chapter is wrong), never a parser's own text.
/// </summary>
public static class CatalogReader
{
    /// <summary>The catalog, or null with <paramref name="problem"/> naming what is wrong.</summary>
    public static CatalogDocument? Read(string? json, out string? problem)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            problem = "The catalog is empty.";
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind == JsonValueKind.Null)
            {
                problem = "The catalog is empty.";
                return null;
            }

            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "The catalog is not a catalog file: it should be one JSON object with a list of arcs.";
                return null;
            }
        }
        catch (JsonException e)
        {
            problem = $"The catalog file is damaged: it is not valid JSON (line {(e.LineNumber ?? 0) + 1}, character {(e.BytePositionInLine ?? 0) + 1}).";
            return null;
        }

        CatalogDocument? catalog;
        try
        {
            catalog = JsonSerializer.Deserialize<CatalogDocument>(json, CatalogDocument.JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            var where = e is JsonException { Path: { Length: > 1 } path } ? $" at {path.TrimStart('$', '.')}" : string.Empty;
            problem = $"The catalog has a value of the wrong kind{where} (a number, text, date or list where something else belongs).";
            return null;
        }

        if (catalog is null)
        {
            problem = "The catalog is empty.";
            return null;
        }

        problem = CatalogValidator.Describe(CatalogValidator.Validate(catalog));
        return problem is null ? WithoutNulls(catalog) : null;
    }

    /// <summary>A validated catalog with every absent list, table or text made empty.</summary>
    private static CatalogDocument WithoutNulls(CatalogDocument catalog) => catalog with
    {
        Arcs = catalog.Arcs.Select(arc => arc with
        {
            Name = arc.Name ?? string.Empty,
            Books = (arc.Books ?? []).Select(book => book with
            {
                Names = (book.Names ?? []).ToDictionary(p => p.Key, p => p.Value ?? string.Empty, StringComparer.Ordinal),
                Chapters = (book.Chapters ?? []).Select(chapter => chapter with
                {
                    Key = chapter.Key ?? string.Empty,
                    NotificationTitle = chapter.NotificationTitle ?? string.Empty,
                    NotificationBody = chapter.NotificationBody ?? string.Empty,
                    Languages = (chapter.Languages ?? []).ToDictionary(
                        p => p.Key,
                        p => p.Value with
                        {
                            Name = p.Value.Name ?? string.Empty,
                            Package = p.Value.Package ?? string.Empty,
                            Manifest = p.Value.Manifest ?? string.Empty,
                            Asset = p.Value.Asset ?? string.Empty,
                        },
                        StringComparer.Ordinal),
                }).ToList(),
            }).ToList(),
        }).ToList(),
    };
}
