using System.Text.Json;

namespace ContentKit.Catalog;

/// <summary>
/// Reads a catalog's books on several cores: one pass of the tokenizer finds where each book's text
/// starts and ends, the rest of the catalog (with every book list emptied) is read as usual, and the
/// books are read side by side. Only for text that reads cleanly: anything unusual (a list or arc that
/// is not what it should be, a name given twice, a book that does not read) gives null, and the caller
/// reads the whole text in one go, so a refusal is worded exactly as before.
/// </summary>
internal static class CatalogBookSplitter
{
    public static CatalogDocument? TryRead(ReadOnlyMemory<byte> utf8, JsonReaderOptions options)
    {
        List<BookList>? lists;
        try
        {
            lists = FindBookLists(utf8.Span, options);
        }
        catch (JsonException)
        {
            return null;
        }

        if (lists is null)
        {
            return null;
        }

        var skeleton = WithoutBooks(utf8.Span, lists);
        var slices = new List<(int List, int Start, int Length)>();
        for (var l = 0; l < lists.Count; l++)
        {
            foreach (var (start, length) in lists[l].Books)
            {
                slices.Add((l, start, length));
            }
        }

        var books = new CatalogBook?[slices.Count];
        var failed = 0;
        Parallel.For(0, slices.Count, i =>
        {
            if (Volatile.Read(ref failed) != 0)
            {
                return;
            }

            var (_, start, length) = slices[i];
            try
            {
                books[i] = JsonSerializer.Deserialize(utf8.Span.Slice(start, length), CatalogJsonContext.Default.CatalogBook);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
            {
                Volatile.Write(ref failed, 1);
            }
        });
        if (failed != 0)
        {
            return null;
        }

        CatalogDocument? document;
        try
        {
            document = JsonSerializer.Deserialize(skeleton, CatalogJsonContext.Default.CatalogDocument);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            return null;
        }

        if (document?.Arcs is not { } arcs || arcs.Count != lists.Count)
        {
            return null;
        }

        var arcsWithBooks = new List<CatalogArc>(arcs.Count);
        var next = 0;
        for (var a = 0; a < arcs.Count; a++)
        {
            if (arcs[a] is not { } arc)
            {
                return null;
            }

            var count = lists[a].Books.Count;
            var arcBooks = new List<CatalogBook>(count);
            for (var b = 0; b < count; b++)
            {
                // A null book stays null, as in a whole read: the checks name it.
                arcBooks.Add(books[next + b]!);
            }

            arcsWithBooks.Add(arc with { Books = arcBooks });
            next += count;
        }

        return document with { Arcs = arcsWithBooks };
    }

    /// <summary>
    /// Each arc's list of books, in order; null when the catalog is shaped in any way but the plain one
    /// (one "arcs" list of arc objects, each with at most one "books" list).
    /// </summary>
    private static List<BookList>? FindBookLists(ReadOnlySpan<byte> utf8, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(utf8, isFinalBlock: true, new JsonReaderState(options));
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return null;
        }

        List<BookList>? lists = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!reader.ValueTextEquals("arcs"u8))
            {
                reader.Skip();
                continue;
            }

            if (lists is not null || !reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            {
                return null;
            }

            lists = [];
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartObject || FindBooks(ref reader) is not { } list)
                {
                    return null;
                }

                lists.Add(list);
            }
        }

        // Nothing may follow the catalog's object (the tokenizer refuses it here as the whole read would).
        return reader.TokenType == JsonTokenType.EndObject && !reader.Read() ? lists : null;
    }

    /// <summary>The books of the arc whose object the reader is at; leaves the reader at the arc's end.</summary>
    private static BookList? FindBooks(ref Utf8JsonReader reader)
    {
        BookList? list = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!reader.ValueTextEquals("books"u8))
            {
                reader.Skip();
                continue;
            }

            if (list is not null || !reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            {
                return null;
            }

            var open = (int)reader.TokenStartIndex;
            var books = new List<(int Start, int Length)>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                books.Add((start, (int)reader.BytesConsumed - start));
            }

            list = new BookList(open, (int)reader.TokenStartIndex, books);
        }

        // An arc without a list of books keeps an empty one, as when it is read whole.
        return reader.TokenType == JsonTokenType.EndObject ? list ?? new BookList(-1, -1, []) : null;
    }

    /// <summary>The catalog's text with everything between each book list's brackets cut out.</summary>
    private static byte[] WithoutBooks(ReadOnlySpan<byte> utf8, List<BookList> lists)
    {
        var cut = 0;
        foreach (var list in lists)
        {
            cut += list.Open < 0 ? 0 : list.Close - list.Open - 1;
        }

        var skeleton = new byte[utf8.Length - cut];
        var from = 0;
        var to = 0;
        foreach (var list in lists)
        {
            if (list.Open < 0)
            {
                continue;
            }

            var keep = list.Open + 1 - from;
            utf8.Slice(from, keep).CopyTo(skeleton.AsSpan(to));
            to += keep;
            from = list.Close;
        }

        utf8[from..].CopyTo(skeleton.AsSpan(to));
        return skeleton;
    }

    /// <param name="Open">Where the list's "[" is (-1 for an arc that names no books).</param>
    /// <param name="Close">Where its "]" is.</param>
    /// <param name="Books">Each book's text: start and length.</param>
    private sealed record BookList(int Open, int Close, List<(int Start, int Length)> Books);
}
