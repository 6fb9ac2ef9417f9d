using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentKit.Catalog;

/// <summary>
/// The one way a catalog's text becomes content, whether it was served or named on the command line:
/// the text is parsed once, every problem is collected before anything walks the hierarchy, and what
/// passes comes back with no null anywhere in it. A refusal is one message in plain words (where the
/// text breaks, which value has the wrong kind, which book or chapter is wrong), never a parser's own text.
/// </summary>
public static class CatalogReader
{
    internal static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The catalog, or null with <paramref name="problem"/> naming what is wrong.</summary>
    public static CatalogDocument? Read(string? json, out string? problem) =>
        Read(Encoding.UTF8.GetBytes(json ?? string.Empty), out problem)?.Document;

    /// <summary>The catalog from its UTF-8 bytes (a byte-order mark allowed), checked; or null with <paramref name="problem"/> naming what is wrong.</summary>
    public static CheckedCatalog? Read(ReadOnlyMemory<byte> text, out string? problem)
    {
        var utf8 = text.Span;
        if (utf8.StartsWith("\uFEFF"u8))
        {
            text = text[3..];
            utf8 = utf8[3..];
        }

        if (utf8.Trim(" \t\r\n"u8).IsEmpty)
        {
            problem = "The catalog is empty.";
            return null;
        }

        var first = FirstToken(utf8, out problem);
        if (problem is not null)
        {
            return null;
        }

        if (first != JsonTokenType.StartObject)
        {
            // Not an object: a whole-text scan says whether it is damaged JSON or just not a catalog.
            problem = Damage(utf8) ?? (first is JsonTokenType.None or JsonTokenType.Null
                ? "The catalog is empty."
                : "The catalog is not a catalog file: it should be one JSON object with a list of arcs.");
            return null;
        }

        // The books are read and checked on several cores; a catalog that does not read cleanly that way
        // is read whole, which words the refusal.
        if (CatalogBookSplitter.TryRead(text, ReaderOptions) is not { } split)
        {
            return ReadWhole(utf8, out problem);
        }

        if (split.Damage is { } damage)
        {
            problem = Damaged(damage);
            return null;
        }

        if (split.Fault is not null)
        {
            problem = WrongKind(split.FaultPath);
            return null;
        }

        if (split.Sound)
        {
            problem = null;
            return CheckedCatalog.OfSound(split.Document!);
        }

        return CheckedCatalog.Check(split.Document!, out problem);
    }

    /// <summary>The catalog read in one go, in order: the words every refusal is given in.</summary>
    internal static CheckedCatalog? ReadWhole(ReadOnlySpan<byte> utf8, out string? problem)
    {
        CatalogDocument? catalog;
        try
        {
            catalog = JsonSerializer.Deserialize(utf8, CatalogJsonContext.Default.CatalogDocument);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // One parse on the way in; only a refusal reads the text again, to tell damage from a wrong kind.
            problem = Damage(utf8) ?? WrongKind((e as JsonException)?.Path);
            return null;
        }

        if (catalog is null)
        {
            problem = "The catalog is empty.";
            return null;
        }

        return CheckedCatalog.Check(catalog, out problem);
    }

    private static string WrongKind(string? path)
    {
        var where = path is { Length: > 1 } ? $" at {path.TrimStart('$', '.')}" : string.Empty;
        return $"The catalog has a value of the wrong kind{where} (a number, text, date or list where something else belongs).";
    }

    /// <summary>The first token, or None for a text of only blanks and comments.</summary>
    private static JsonTokenType FirstToken(ReadOnlySpan<byte> utf8, out string? problem)
    {
        problem = null;
        var reader = new Utf8JsonReader(utf8, isFinalBlock: true, new JsonReaderState(ReaderOptions));
        try
        {
            return reader.Read() ? reader.TokenType : JsonTokenType.None;
        }
        catch (JsonException e)
        {
            problem = Damaged(e);
            return JsonTokenType.None;
        }
    }

    /// <summary>Where the text stops being JSON, or null when the whole of it is sound JSON.</summary>
    private static string? Damage(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, isFinalBlock: true, new JsonReaderState(ReaderOptions));
        try
        {
            while (reader.Read())
            {
            }

            return null;
        }
        catch (JsonException e)
        {
            return Damaged(e);
        }
    }

    private static string Damaged(JsonException e) =>
        $"The catalog file is damaged: it is not valid JSON (line {(e.LineNumber ?? 0) + 1}, character {(e.BytePositionInLine ?? 0) + 1}).";
}

/// <summary>The catalog's reading code, made when the app is built rather than found by reflection at each start.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(CatalogDocument))]
internal sealed partial class CatalogJsonContext : JsonSerializerContext
{
}
