/*
 * Compares the book-by-book read of a large catalog with a plain read in order, for documents and
 * for refusal texts. LargeJson writes sound text, Shape turns it into unusual but valid JSON, and
 * Break plants a named fault. The tests pass the result to CatalogReader and take the expected
 * answer from CatalogDocument.Parse, CatalogReader.ReadWhole or CatalogValidator. Shape and Break
 * edit plain text, so they depend on the property order, indentation and line breaks that ToJson
 * writes. A case name in the data lists needs a matching arm in its switch, or the helper throws.
 */
using ContentKit.Catalog;

namespace ContentKit.Tests;

/// <summary>
/// A large catalog's books are read and checked side by side; what comes out, and every refusal's
/// words, must be what one read of the whole text in order gives, wherever in the catalog a fault sits.
/// </summary>
public sealed class LargeCatalogReadTests
{
    /// <summary>
    /// The fault cases spell this out as "number": 40, books[39] and b40c30, so a new value means
    /// changing those texts too.
    /// </summary>
    private const int Books = 40;
    /// <summary>
    /// Must stay below Books: chapter numbers end at 30, so "number": 40 can only belong to a book,
    /// which is how Break finds the last one. Keys such as b40c30 also depend on it.
    /// </summary>
    private const int ChaptersPerBook = 30;

    /// <summary>Sound catalogs whose text is shaped unusually (comments, escapes, order, extra names).</summary>
    public static TheoryData<string> UnusualSoundTexts => new()
    {
        "plain",
        "comments between and inside books",
        "escaped list names",
        "arc name after its books",
        "unknown values beside the lists",
        "trailing commas",
        "two arcs",
        "a byte-order mark",
    };

    [Theory]
    [MemberData(nameof(UnusualSoundTexts))]
    public void A_sound_catalog_reads_as_one_whole_read_gives_it(string shape)
    {
        var json = Shape(LargeJson(), shape);

        // Passing bytes keeps the byte-order mark in the input, encoded as three bytes in front of
        // the JSON.
        var read = CatalogReader.Read(System.Text.Encoding.UTF8.GetBytes(json), out var problem);

        // Replace returns the text unchanged when it finds nothing, so without this check a change
        // in ToJson's layout would quietly turn a case into a second "plain".
        Assert.True(shape == "plain" || json != LargeJson(), "the text was not reshaped");
        Assert.Null(problem);
        // The mark is trimmed only for the reference read, which takes a string; the read under
        // test has to cope with it.
        var whole = CatalogDocument.Parse(json.TrimStart('\uFEFF'));
        // Writing both documents back to JSON compares their whole content, whatever comments,
        // escapes or order the input had.
        Assert.Equal(whole.ToJson(), read!.Document.ToJson());
        Assert.Equal(shape == "two arcs" ? 2 : 1, read.Document.Arcs.Count);
        Assert.Equal(Books, read.Document.Arcs[0].Books.Count);
        // The very last key shows that nothing was lost or reordered at the end; in the two-arc
        // text that chapter belongs to arc 2.
        Assert.Equal(shape == "two arcs" ? "a2b40c30" : "b40c30", read.Document.Arcs[^1].Books[^1].Chapters[^1].Key);
    }

    /// <summary>A fault in a late book (or across books), each with the words the refusal must hold.</summary>
    public static TheoryData<string, string> LateFaults => new()
    {
        { "wrong kind in the last book", "The catalog has a value of the wrong kind at arcs[0].books[39].number" },
        { "bad date in the last book of a second arc", "wrong kind at arcs[1].books[39].releaseAt" },
        { "damaged text in the last book", "The catalog file is damaged: it is not valid JSON" },
        { "null chapter in the last book", "Arc 1, book 40: the chapter at position 3 is empty." },
        { "null last book", "Arc 1: the book at position 40 is empty." },
        { "key of the first book again in the last", "Arc 1, book 40, chapter 30: the key 'b1c1' is also used by arc 1, book 1, chapter 1" },
        { "package name of book 2 again in the last", "Arc 1, book 40, chapter 30 (English): the package file name 'B2C1_EN' is also used by arc 1, book 2, chapter 1 (English)" },
        { "escaping package in the last book", "Arc 1, book 40, chapter 30 (Russian): package '../../x.pkg' is neither" },
        { "second arc without books", "Arc 2 has no books." },
    };

    /// <summary>
    /// Repeated names are reported at the later place and point back to the first. The package case
    /// uses another folder and capitals, elsewhere/B2C1_EN.pkg against chapters/b2c1_en.pkg, so
    /// file names must clash regardless of folder and case.
    /// </summary>
    [Theory]
    [MemberData(nameof(LateFaults))]
    public void A_fault_in_a_late_book_is_refused_in_the_words_of_a_whole_read(string fault, string expected)
    {
        var json = Break(LargeJson(), fault);

        var read = CatalogReader.Read(json, out var problem);

        Assert.Null(read);
        // The actual text is passed as the message, so a failure shows what was said instead.
        Assert.True(problem!.Contains(expected, StringComparison.Ordinal), problem);
        // Wrong kinds and damaged JSON stop the reading itself, so there is no document to
        // validate for comparison; only the other faults go on.
        if (!problem.StartsWith("The catalog has a value", StringComparison.Ordinal) && !problem.StartsWith("The catalog file is damaged", StringComparison.Ordinal))
        {
            // What the checks say is what one check of the whole catalog in order says, word for word.
            Assert.Equal(CatalogValidator.Describe(CatalogValidator.Validate(CatalogDocument.Parse(json))), problem);
        }
    }

    /// <summary>Faults a read of the books side by side words itself; the last, in a book and outside the books at once, it leaves to a whole read.</summary>
    public static TheoryData<string, string, bool> FaultsWordedInOneRead => new()
    {
        { "wrong kind in the last book", "The catalog has a value of the wrong kind at arcs[0].books[39].number (", true },
        { "bad date in the last book of a second arc", "wrong kind at arcs[1].books[39].releaseAt (", true },
        { "wrong kind deep in a chapter's record", "wrong kind at arcs[0].books[38].chapters[29].languages.Russian.asset (", true },
        { "a book that is a number", "wrong kind at arcs[0].books[39] (", true },
        { "wrong kinds in two books", "wrong kind at arcs[0].books[9].cover (", true },
        { "wrong kind outside the books", "wrong kind at formatVersion (", true },
        { "damaged text in the last book", "The catalog file is damaged: it is not valid JSON", true },
        { "damaged text after a wrong kind", "The catalog file is damaged: it is not valid JSON", true },
        { "wrong kinds in a book and outside the books", "wrong kind at arcs[0].books[39].number (", false },
    };

    [Theory]
    [MemberData(nameof(FaultsWordedInOneRead))]
    public void A_fault_the_side_by_side_read_meets_is_worded_from_it_as_a_whole_read_words_it(string fault, string expected, bool wordedByThatRead)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(Break(LargeJson(), fault));

        // The splitter is called directly as well, because the text from Read alone does not show
        // which of the two reads worded it.
        var split = CatalogBookSplitter.TryRead(bytes, CatalogReader.ReaderOptions);
        var read = CatalogReader.Read(bytes, out var problem);

        Assert.Null(read);
        // A null result matches neither pattern and counts as not worded, the same as a result
        // with neither Damage nor Fault set.
        Assert.Equal(wordedByThatRead, split is { Damage: not null } or { Fault: not null });
        CatalogReader.ReadWhole(bytes, out var wholeProblem);
        // The full texts must be equal, including whatever follows the path in brackets, which the
        // expected fragments leave out.
        Assert.Equal(wholeProblem, problem);
        // The fragments end in " (" to pin the end of the path: "books[39] (" does not match
        // "books[39].number (". With wrong kinds in books 10 and 40 the earlier, books[9], is
        // named, and damaged text wins over a wrong kind.
        Assert.True(problem!.Contains(expected, StringComparison.Ordinal), problem);
    }

    [Fact]
    public void Several_faults_in_far_apart_books_are_all_named_in_catalog_order()
    {
        // The faults are planted from the end of the catalog towards the front, so the expected
        // order below can't simply echo the order of planting.
        var json = Break(Break(LargeJson(), "key of the first book again in the last"), "null chapter in the last book");
        // Gives chapter 5 of book 20 a key that chapter 4 of book 3 already has, putting a clash
        // in the middle of the catalog, far from both of its neighbours.
        json = json.Replace("\"key\": \"b20c5\"", "\"key\": \"b3c4\"", StringComparison.Ordinal);

        CatalogReader.Read(json, out var problem);

        Assert.Equal(
            "The catalog has 3 problems:\n"
            + "- Arc 1, book 20, chapter 5: the key 'b3c4' is also used by arc 1, book 3, chapter 4 (each chapter keeps its own saved state).\n"
            + "- Arc 1, book 40: the chapter at position 3 is empty.\n"
            + "- Arc 1, book 40, chapter 30: the key 'b1c1' is also used by arc 1, book 1, chapter 1 (each chapter keeps its own saved state).",
            problem);
    }

    /// <summary>
    /// Borrows the small broken catalogs of CatalogValidatorTests, so a breakage added there is
    /// also tested here.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatalogValidatorTests.Breakages), MemberType = typeof(CatalogValidatorTests))]
    public void The_check_on_several_cores_finds_every_problem_the_ordered_check_names(string breakage, string expected)
    {
        var catalog = CatalogValidatorTests.Break(Catalogs.Valid(), breakage);

        var checkedCatalog = CheckedCatalog.Check(catalog, out var problem);

        Assert.Null(checkedCatalog);
        // IsSound only answers yes or no, and it must agree with the check that words the
        // problems.
        Assert.False(CatalogValidator.IsSound(catalog));
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        // Besides holding the expected words, the text must equal the ordered check's description
        // in full, so a missing, extra or misplaced problem fails.
        Assert.Equal(CatalogValidator.Describe(CatalogValidator.Validate(catalog)), problem);
    }

    /// <summary>
    /// Each arc gets 40 books of 30 chapters, 1200 in all. Arc 1 uses keys like b2c1 and later arcs
    /// a2b2c1, because keys and the package names built from them must not repeat across arcs.
    /// Chapters are not preloaded, so each has both a package and a manifest.
    /// </summary>
    private static string LargeJson(int arcs = 1) => new CatalogDocument
    {
        Arcs = [.. Enumerable.Range(1, arcs).Select(a => new CatalogArc
        {
            Name = $"Arc {a}",
            Books = [.. Enumerable.Range(1, Books).Select(b => new CatalogBook
            {
                Number = b,
                Names = Catalogs.Titles($"Book {b}"),
                Cover = $"covers/book{b}.png",
                Chapters = [.. Enumerable.Range(1, ChaptersPerBook).Select(c => Catalogs.Chapter(c, a == 1 ? $"b{b}c{c}" : $"a{a}b{b}c{c}", preloaded: false))],
            })],
        })],
    }.ToJson();

    private static string Shape(string json, string shape) => shape switch
    {
        "plain" => json,
        "comments between and inside books" => json
            .Replace("\"books\": [", "\"books\": [ /* the books ] { */", StringComparison.Ordinal)
            .Replace("\"number\": 7,", "// seventh ]\n\"number\": 7,", StringComparison.Ordinal)
            .Replace("\n        },\n        {", "\n        }, /* next */\n        {", StringComparison.Ordinal),
        "escaped list names" => json
            .Replace("\"books\":", "\"b\\u006Foks\":", StringComparison.Ordinal)
            .Replace("\"arcs\":", "\"\\u0061rcs\":", StringComparison.Ordinal),
        "arc name after its books" => json.Replace("\"name\": \"Arc 1\",", string.Empty, StringComparison.Ordinal)
            .Replace("\n    }\n  ]\n}", ",\n \"name\": \"Arc 1\"\n    }\n  ]\n}", StringComparison.Ordinal),
        "unknown values beside the lists" => json
            .Replace("\"arcs\": [", "\"publisher\": {\"arcs\": [1], \"books\": [2]}, \"arcs\": [", StringComparison.Ordinal)
            .Replace("\"books\": [", "\"Books\": [{\"number\": 99}], \"shelf\": [[\"books\"]], \"books\": [", StringComparison.Ordinal),
        "trailing commas" => json.Replace("\n        }\n      ]", "\n        },\n      ]", StringComparison.Ordinal),
        "two arcs" => LargeJson(arcs: 2),
        "a byte-order mark" => "\uFEFF" + json,
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    /// <summary>
    /// Faults can be stacked by calling this on its own result, but order matters. "wrong kind in
    /// the last book" turns 40 into "forty", after which the search below finds nothing and the
    /// slice throws, so it has to be planted last, as "damaged text after a wrong kind" does.
    /// </summary>
    private static string Break(string json, string fault)
    {
        // Points at the number property, not at the book's opening brace; arms that replace the
        // whole book step back to the nearest '{'. That works because the number is written before
        // the nested objects.
        var lastBook = json.LastIndexOf("\"number\": 40,", StringComparison.Ordinal);
        // Changes each match from the last book's number to the end of the text and leaves earlier
        // books alone.
        string InLastBook(string from, string to) =>
            string.Concat(json.AsSpan(0, lastBook), json[lastBook..].Replace(from, to, StringComparison.Ordinal));
        // Changes only the final match in the whole text. If there is none, the index is -1 and
        // the slice throws, so an outdated pattern can't pass unnoticed.
        string Last(string from, string to)
        {
            var at = json.LastIndexOf(from, StringComparison.Ordinal);
            return string.Concat(json.AsSpan(0, at), to, json.AsSpan(at + from.Length));
        }

        // Arms that replace the last book cut the text at its brace, then close the book list, the
        // arc, the arc list and the document by hand. Faults outside the books are added at the
        // closing "\n  ]\n}", which occurs only at the end of the document. The damaged text is
        // two strings in a row with no comma between them.
        return fault switch
        {
            "wrong kind in the last book" => InLastBook("\"number\": 40,", "\"number\": \"forty\","),
            "bad date in the last book of a second arc" => LargeJson(arcs: 2) is var two
                ? string.Concat(two.AsSpan(0, two.LastIndexOf("\"number\": 40,", StringComparison.Ordinal)), "\"releaseAt\": \"soon\", ", two.AsSpan(two.LastIndexOf("\"number\": 40,", StringComparison.Ordinal)))
                : two,
            "damaged text in the last book" => InLastBook("\"key\": \"b40c20\",", "\"key\": \"b40c20\" \"x\","),
            "wrong kind deep in a chapter's record" => Last("\"asset\": \"b39c30_Russian\"", "\"asset\": [\"b39c30_Russian\"]"),
            "a book that is a number" => string.Concat(json.AsSpan(0, json.LastIndexOf('{', lastBook)), "40\n    ]\n  }\n  ]\n}"),
            "wrong kinds in two books" => Break(json, "wrong kind in the last book").Replace("\"cover\": \"covers/book10.png\"", "\"cover\": 10", StringComparison.Ordinal),
            "wrong kind outside the books" => json.Replace("\n  ]\n}", "\n  ],\n  \"formatVersion\": \"one\"\n}", StringComparison.Ordinal),
            "damaged text after a wrong kind" => Break(Break(json, "damaged text in the last book"), "wrong kind in the last book"),
            "wrong kinds in a book and outside the books" => Break(json, "wrong kind in the last book").Replace("\n  ]\n}", "\n  ],\n  \"formatVersion\": \"one\"\n}", StringComparison.Ordinal),
            "null chapter in the last book" => NullChapter(json, lastBook),
            "null last book" => string.Concat(json.AsSpan(0, json.LastIndexOf('{', lastBook)), "null\n    ]\n  }\n  ]\n}"),
            "key of the first book again in the last" => Last("\"key\": \"b40c30\"", "\"key\": \"b1c1\""),
            "package name of book 2 again in the last" => Last("\"package\": \"chapters/b40c30_en.pkg\"", "\"package\": \"elsewhere/B2C1_EN.pkg\""),
            "escaping package in the last book" => Last("\"package\": \"chapters/b40c30_ru.pkg\"", "\"package\": \"../../x.pkg\""),
            "second arc without books" => json.Replace("\n  ]\n}", ",\n    { \"name\": \"Empty\", \"books\": [] }\n  ]\n}", StringComparison.Ordinal),
            _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, null),
        };
    }

    /// <summary>The third chapter of the book whose number starts at <paramref name="book"/> replaced by null.</summary>
    private static string NullChapter(string json, int book)
    {
        // Starting from the "chapters" property skips the book's own number. The comma in the
        // pattern keeps 3 from matching 30.
        var start = json.IndexOf("\"number\": 3,", json.IndexOf("\"chapters\"", book, StringComparison.Ordinal), StringComparison.Ordinal);
        // The number comes first in a chapter, so the nearest brace before it opens that chapter.
        var open = json.LastIndexOf('{', start);
        var close = json.IndexOf("\"number\": 4,", start, StringComparison.Ordinal);
        // Steps back from chapter 4's number to its brace, so the cut ends exactly where the next
        // chapter starts.
        close = json.LastIndexOf('{', close);
        // The cut also removes the comma after chapter 3, so the inserted null brings its own. The
        // null keeps position 3, and the later chapters keep theirs.
        return string.Concat(json.AsSpan(0, open), "null,\n", json.AsSpan(close));
    }
}
