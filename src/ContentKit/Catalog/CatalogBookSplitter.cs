using System.Text.Json;

namespace ContentKit.Catalog;

/// <summary>
/// Reads a catalog's books on several cores: one pass of the tokenizer finds where each book's text
/// starts and ends, and each book is read and checked as soon as its end is found, while the pass goes on;
/// the rest of the catalog (with every book list emptied) is read as usual. A refusal is worded from this
/// one read where that gives the words a whole read in order gives: damaged text (the same tokenizer
/// stops at the same place) and a value of the wrong kind in one book or outside the books. Anything
/// unusual (a list or arc that is not what it should be, a name given twice, wrong kinds both in a book and
/// outside the books) gives null, and the caller reads the whole text in one go.
/// </summary>
internal static class CatalogBookSplitter
{
    public static SplitRead? TryRead(ReadOnlyMemory<byte> utf8, JsonReaderOptions options)
    {
        var reading = new BookReading(utf8);
        List<BookList>? lists;
        try
        {
            lists = FindBookLists(utf8.Span, options, reading);
        }
        catch (JsonException e)
        {
            reading.Abandon();
            return SplitRead.Damaged(e);
        }

        if (lists is null)
        {
            reading.Abandon();
            return null;
        }

        // The rest of the catalog is read here while the books are read beside it.
        CatalogDocument? document = null;
        Exception? outside = null;
        try
        {
            document = JsonSerializer.Deserialize(WithoutBooks(utf8.Span, lists), CatalogJsonContext.Default.CatalogDocument);
        }
        catch (Exception e) when (IsReadFault(e))
        {
            outside = e;
        }

        var books = reading.Finish();
        var firstFault = books.FindIndex(b => b.Fault is not null);
        if (firstFault >= 0)
        {
            // A whole read stops at its first fault: with one outside the books as well, which comes first
            // is for that read to say.
            return outside is null ? SplitRead.WrongKind(books[firstFault]) : null;
        }

        if (outside is not null)
        {
            return SplitRead.WrongKind(outside, (outside as JsonException)?.Path);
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
                arcBooks.Add(books[next + b].Book!);
            }

            arcsWithBooks.Add(arc with { Books = arcBooks });
            next += count;
        }

        var whole = document with { Arcs = arcsWithBooks };
        return SplitRead.Read(whole, reading.Soundness.IsSound(whole));
    }

    private static bool IsReadFault(Exception e) =>
        e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException;

    /// <summary>
    /// Each arc's list of books, in order; null when the catalog is shaped in any way but the plain one
    /// (one "arcs" list of arc objects, each with at most one "books" list). Each book is handed to
    /// <paramref name="reading"/> as soon as its end is found.
    /// </summary>
    private static List<BookList>? FindBookLists(ReadOnlySpan<byte> utf8, JsonReaderOptions options, BookReading reading)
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
                if (reader.TokenType != JsonTokenType.StartObject || FindBooks(ref reader, lists.Count, reading) is not { } list)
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
    private static BookList? FindBooks(ref Utf8JsonReader reader, int arc, BookReading reading)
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
                var length = (int)reader.BytesConsumed - start;
                reading.Begin(arc, books.Count, start, length);
                books.Add((start, length));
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

    /// <summary>One book's read: where it is in the catalog, and the book or the fault that stopped its read.</summary>
    internal sealed class BookRead(int arc, int position)
    {
        public int Arc { get; } = arc;

        public int Position { get; } = position;

        public CatalogBook? Book { get; set; }

        public Exception? Fault { get; set; }
    }

    /// <summary>
    /// The books being read and checked on the thread pool while the tokenizer goes on. A book after one
    /// that failed is not read: a whole read would have stopped before it.
    /// </summary>
    private sealed class BookReading(ReadOnlyMemory<byte> utf8)
    {
        private readonly List<BookRead> books = [];
        private readonly List<Task> tasks = [];
        private int firstFault = int.MaxValue;
        private volatile bool abandoned;

        public CatalogValidator.BookSoundness Soundness { get; } = new();

        public void Begin(int arc, int position, int start, int length)
        {
            var index = books.Count;
            var read = new BookRead(arc, position);
            books.Add(read);
            tasks.Add(Task.Run(() => Read(index, read, start, length)));
        }

        /// <summary>Waits for every book; they come back in catalog order.</summary>
        public List<BookRead> Finish()
        {
            Task.WaitAll(tasks);
            return books;
        }

        /// <summary>The text turned out not to be split this way: books not yet begun are left, and those begun are waited for.</summary>
        public void Abandon()
        {
            abandoned = true;
            Task.WaitAll(tasks);
        }

        private void Read(int index, BookRead read, int start, int length)
        {
            if (abandoned || index > Volatile.Read(ref firstFault))
            {
                return;
            }

            try
            {
                read.Book = JsonSerializer.Deserialize(utf8.Span.Slice(start, length), CatalogJsonContext.Default.CatalogBook);
            }
            catch (Exception e) when (IsReadFault(e))
            {
                read.Fault = e;
                int seen;
                do
                {
                    seen = Volatile.Read(ref firstFault);
                }
                while (index < seen && Interlocked.CompareExchange(ref firstFault, index, seen) != seen);

                return;
            }

            Soundness.Check(read.Arc, read.Position, read.Book);
        }
    }
}

/// <summary>
/// What a split read of a catalog came to: the document (checked on the way: <see cref="Sound"/>), or the
/// text's damage, or a value of the wrong kind with its path in the whole catalog.
/// </summary>
internal sealed class SplitRead
{
    private SplitRead()
    {
    }

    public CatalogDocument? Document { get; private init; }

    /// <summary>Every book passed the checks and the catalog as a whole is within its limits.</summary>
    public bool Sound { get; private init; }

    public JsonException? Damage { get; private init; }

    public Exception? Fault { get; private init; }

    /// <summary>Where the wrong kind is, as a whole read's path ("$.arcs[0].books[3].number"); null when the fault names no place.</summary>
    public string? FaultPath { get; private init; }

    public static SplitRead Read(CatalogDocument document, bool sound) => new() { Document = document, Sound = sound };

    public static SplitRead Damaged(JsonException damage) => new() { Damage = damage };

    public static SplitRead WrongKind(Exception fault, string? path) => new() { Fault = fault, FaultPath = path };

    /// <summary>A fault inside one book, its path told from the catalog's root as a whole read tells it; null when the fault has no path to tell from.</summary>
    public static SplitRead? WrongKind(CatalogBookSplitter.BookRead book)
    {
        var fault = book.Fault!;
        if (fault is not JsonException json)
        {
            return WrongKind(fault, null);
        }

        if (json.Path is not { Length: > 0 } path || path[0] != '$')
        {
            return null;
        }

        return WrongKind(fault, $"$.arcs[{book.Arc}].books[{book.Position}]{path[1..]}");
    }
}
