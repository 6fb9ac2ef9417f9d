/*
 * Checks that faulty catalogs are refused with a message that names the place and the fault, that
 * sound ones pass, and that relative addresses resolve against a content base. Most tests start
 * from Catalogs.Valid() and change it, because a catalog's lists and dictionaries can be edited in
 * place while its records are replaced by changed copies. Break applies one named fault, and the
 * Breakages table pairs each name with the words the validator must use. Faults that exist only in
 * the text, such as damaged JSON or values of the wrong kind, go through CatalogReader instead.
 */
using ContentKit.Catalog;

namespace ContentKit.Tests;

public sealed class CatalogValidatorTests
{
    /// <summary>
    /// The first value selects a case in Break and the second is a piece of the expected problem,
    /// matched by ordinal Contains, so a row may give a whole sentence or just its telling part. A
    /// new row needs a case of the same name in Break, or its test throws.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "no language record", "Arc 1, book 1, chapter 2: no language record (give the chapter in English, Russian or Ukrainian at least)." },
        { "unknown language", "unknown language 'Ukranian'" },
        { "book numbered out of order", "the book at position 2 is numbered 3" },
        { "chapter numbered out of order", "Arc 1, book 1: the chapter at position 2 is numbered 1" },
        { "shared key", "the key 'b1c1' is also used by arc 1, book 1, chapter 1" },
        { "blank key", "the key is blank" },
        { "ftp package", "package 'ftp://example.org/b1c2_en.pkg' is neither an http(s) address nor a relative path" },
        { "escaping package", "package '../../etc/b1c2.pkg' is neither" },
        { "escaped escaping manifest", "manifest 'chapters/%2e%2e/%2e%2e/x.manifest' is neither" },
        { "rooted package", "package '/b1c2.pkg' is neither" },
        { "drive-bar package", "package 'c|rs/b.pkg' is neither" },
        { "backslash-rooted manifest", "manifest '\\\\server\\x.manifest' is neither" },
        { "http preloaded package", "'http://example.org/b1c1_en.pkg' must be a path relative to the streaming-assets folder" },
        { "shared package file name", "the package file name 'b1c2_en' is also used by arc 1, book 1, chapter 2 (English)" },
        { "missing manifest", "Arc 1, book 1, chapter 2 (Ukrainian): no manifest address." },
        { "missing package", "Arc 1, book 1, chapter 2 (English): no package address." },
        { "missing asset", "no asset name" },
        { "no book title", "Arc 1, book 2: no title (give one in English, Russian or Ukrainian at least)." },
        { "blank only book title", "Arc 1, book 2: no title" },
        { "unknown title language", "Arc 1, book 2: unknown language 'Ukranian' in the titles" },
        { "package shared across chapters", "the package file name 'b1c1_en' is also used by arc 1, book 1, chapter 1 (English)" },
        { "unknown direction", "Arc 1, book 2: unknown direction 'rtl' (expected leftToRight or rightToLeft)." },
        { "cover outside the content", "the cover '../cover.png' must be a path relative to the catalog" },
        { "no arcs", "The catalog has no arcs." },
        { "empty arc", "Arc 2 is empty." },
        { "arc without books", "Arc 2 has no books." },
        { "empty book", "Arc 1: the book at position 2 is empty." },
        { "empty chapter", "Arc 1, book 1: the chapter at position 2 is empty." },
        { "empty language record", "Arc 1, book 1, chapter 2 (English): the record is empty." },
        { "a hundred thousand chapters", "Too large: 100003 chapters in 2 books (at most 20000 chapters and 2000 books)." },
    };

    /// <summary>Catalog text as a server might send it: each is refused in words, never with a parser's text.</summary>
    public static TheoryData<string, string> HostileTexts => new()
    {
        { """{"arcs":[{"books":[null]}]}""", "Arc 1: the book at position 1 is empty." },
        { """{"arcs":[null]}""", "Arc 1 is empty." },
        { """{"arcs":null}""", "The catalog has no arcs." },
        { """{"arcs":[{"books":null}]}""", "Arc 1 has no books." },
        { """{"arcs":[{"books":[{"number":1,"names":null,"chapters":[null]}]}]}""", "Arc 1, book 1: the chapter at position 1 is empty." },
        { """{"arcs":[{"books":[{"number":1,"names":{"English":"a","Russian":"b","Ukrainian":"c"},"chapters":[{"number":1,"key":"k","languages":{"English":null,"Russian":null,"Ukrainian":null}}]}]}]}""", "Arc 1, book 1, chapter 1: no language record" },
        { """{"arcs":[{"books":[{"number":1,"names":{"English":null}}]}]}""", "Arc 1, book 1: no title" },
        { "null", "The catalog is empty." },
        { "", "The catalog is empty." },
        { "[]", "it should be one JSON object with a list of arcs" },
        { "\"arcs\"", "it should be one JSON object with a list of arcs" },
        { """{"arcs":[""", "The catalog file is damaged: it is not valid JSON (line 1, character 10)." },
        { "{\"arcs\":\n[{\"books\": [}]}", "not valid JSON (line 2, character 13)" },
        { """{"arcs":[{"books":[{"number":"one"}]}]}""", "The catalog has a value of the wrong kind at arcs[0].books[0].number" },
        { """{"arcs":[{"books":[{"number":1,"releaseAt":"soon"}]}]}""", "wrong kind at arcs[0].books[0].releaseAt" },
        { """{"arcs":[{"books":[{"number":99999999999}]}]}""", "wrong kind at arcs[0].books[0].number" },
        { """{"arcs":{"books":[]}}""", "wrong kind at arcs" },
        { new string('[', 5000), "not valid JSON" },
    };

    /// <summary>
    /// Places in damaged text are counted from one, in lines and characters. The text {"arcs":[ is
    /// nine characters long and ends too early, so the fault is placed at character 10. In the
    /// two-line row the stray closing brace is the thirteenth character of the second line.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void Hostile_catalog_text_is_refused_in_words(string json, string expected)
    {
        var catalog = CatalogReader.Read(json, out var problem);

        Assert.Null(catalog);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        // These are pieces of .NET exception messages, such as the Path and LineNumber that
        // System.Text.Json appends. Finding one would mean that an exception's text was passed on
        // in place of the reader's own wording.
        foreach (var parserWords in new[] { "Object reference", "Path:", "LineNumber", "BytePosition", "System.", "could not be converted", "invalid start", "'$'" })
        {
            Assert.DoesNotContain(parserWords, problem, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_sound_catalog_read_from_text_has_no_null_left_in_it()
    {
        // The replacement works on the exact text ToJson writes, including the space after the
        // colon, so it depends on the serializer's layout.
        var json = Catalogs.Valid().ToJson().Replace("\"notificationTitle\": \"\"", "\"notificationTitle\": null", StringComparison.Ordinal);

        var catalog = CatalogReader.Read(json, out var problem);

        Assert.Null(problem);
        Assert.All(catalog!.Arcs.SelectMany(a => a.Books).SelectMany(b => b.Chapters), c => Assert.NotNull(c.NotificationTitle));
    }

    [Fact]
    public void A_catalog_file_read_as_bytes_with_a_byte_order_mark_has_no_null_left_in_it()
    {
        var json = Catalogs.Valid().ToJson().Replace("\"notificationBody\": \"\"", "\"notificationBody\": null", StringComparison.Ordinal);
        // The quotes around the key keep "names" from matching, and the value must be a string, so
        // a "Russian" language record, which is an object, stays whole. English titles are
        // untouched, so books still have a title to be valid with.
        json = System.Text.RegularExpressions.Regex.Replace(json, "\"(name|Russian)\": \"[^\"]*\"", "\"$1\": null");
        // These two checks prove that the pattern matched; without them a change in the JSON
        // layout would let the test pass on unaltered text.
        Assert.Contains("\"name\": null", json, StringComparison.Ordinal);
        Assert.Contains("\"Russian\": null", json, StringComparison.Ordinal);
        // GetBytes does not write a byte order mark, so the preamble is put in front by hand.
        var bytes = System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes(json)).ToArray();

        var read = CatalogReader.Read(bytes, out var problem);

        Assert.Null(problem);
        var books = read!.Document.Arcs.SelectMany(a => a.Books).ToList();
        // Both the titles and the chapter records are walked, because nulls were planted at both
        // levels.
        Assert.All(books, b => Assert.All(b.Names.Values, Assert.NotNull));
        Assert.All(books.SelectMany(b => b.Chapters), c =>
        {
            Assert.NotNull(c.NotificationBody);
            Assert.All(c.Languages.Values, r => Assert.NotNull(r.Name));
        });
    }

    [Fact]
    public void A_sound_catalog_has_no_problems()
    {
        Assert.Empty(CatalogValidator.Validate(Catalogs.Valid()));
        // Describe turns an empty list into null rather than an empty message, so null means no
        // problem here just as it does for the reader.
        Assert.Null(CatalogValidator.Describe([]));
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Each_kind_of_broken_catalog_is_named(string breakage, string expected)
    {
        var catalog = Break(Catalogs.Valid(), breakage);

        var problems = CatalogValidator.Validate(catalog);

        // Single makes this stricter than a search for the words: a fault must be reported once
        // and must not set off further problems. Cases in Break are built with that in mind.
        var problem = Assert.Single(problems);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void One_message_names_every_problem()
    {
        // The faults pile up on the same chapter. The first call empties its language records, and
        // the second swaps in a copy with another key that still shares the emptied dictionary, so
        // both faults remain.
        var catalog = Break(Break(Catalogs.Valid(), "no language record"), "shared key");

        var problems = CatalogValidator.Validate(catalog);
        var message = CatalogValidator.Describe(problems)!;

        Assert.Equal(2, problems.Count);
        Assert.StartsWith("The catalog has 2 problems:", message, StringComparison.Ordinal);
        Assert.All(problems, p => Assert.Contains(p, message, StringComparison.Ordinal));
    }

    /// <summary>Languages each book and chapter of the sound catalog is cut down to.</summary>
    public static TheoryData<string[]> LanguageSets => new()
    {
        new[] { "English" },
        new[] { "Russian" },
        new[] { "Ukrainian" },
        new[] { "English", "Ukrainian" },
        new[] { "Russian", "Ukrainian" },
    };

    /// <summary>
    /// Every book and chapter of the first arc is cut to the same languages, so the test shows that
    /// no single language is compulsory, English included.
    /// </summary>
    [Theory]
    [MemberData(nameof(LanguageSets))]
    public void Books_and_chapters_in_one_or_two_languages_are_sound(string[] languages)
    {
        var catalog = Catalogs.Valid();
        foreach (var book in catalog.Arcs[0].Books)
        {
            // ToList fixes the names to remove before the first removal; Except alone would read
            // the keys while the dictionary changes.
            foreach (var name in book.Names.Keys.Except(languages).ToList())
            {
                book.Names.Remove(name);
            }

            foreach (var chapter in book.Chapters)
            {
                foreach (var language in chapter.Languages.Keys.Except(languages).ToList())
                {
                    chapter.Languages.Remove(language);
                }
            }
        }

        Assert.Empty(CatalogValidator.Validate(catalog));
    }

    /// <summary>
    /// Sharing is judged by the package file name without folder or extension. Three records with
    /// the same address are one package used three times, which is allowed. The same name in
    /// another folder is a different package and is refused, with the later record reported against
    /// the first one that used the name.
    /// </summary>
    [Fact]
    public void The_languages_of_one_chapter_may_share_one_package_but_different_packages_may_not_share_a_file_name()
    {
        var shared = Catalogs.Valid();
        var chapter = shared.Arcs[0].Books[0].Chapters[1];
        foreach (var language in Catalogs.Languages)
        {
            // The whole English record is copied, so package, manifest and asset agree and only
            // the chapter name differs.
            chapter.Languages[language] = chapter.Languages["English"] with { Name = $"Chapter 2 ({language})" };
        }

        Assert.Empty(CatalogValidator.Validate(shared));

        chapter.Languages["Ukrainian"] = chapter.Languages["Ukrainian"] with { Package = "elsewhere/b1c2_en.pkg" };
        var problem = Assert.Single(CatalogValidator.Validate(shared));
        Assert.Contains("Arc 1, book 1, chapter 2 (Ukrainian): the package file name 'b1c2_en' is also used by arc 1, book 1, chapter 2 (English)", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing cover is kept apart from the problems: Validate stays empty and only Warnings
    /// mentions it, so it doesn't stop a catalog from being used. Giving book 2 a cover clears the
    /// only warning.
    /// </summary>
    [Fact]
    public void A_book_without_a_cover_is_sound_but_warned_about()
    {
        var catalog = Catalogs.Valid();

        Assert.Empty(CatalogValidator.Validate(catalog));
        var warning = Assert.Single(CatalogValidator.Warnings(catalog));
        Assert.Equal("Arc 1, book 2: no cover; the library draws one with the book's title.", warning);

        catalog.Arcs[0].Books[1] = catalog.Arcs[0].Books[1] with { Cover = "covers/book2.png" };
        Assert.Empty(CatalogValidator.Warnings(catalog));
    }

    /// <summary>
    /// A base counts as a folder with or without its closing slash, so "content" and
    /// "chapters/a.pkg" join to "content/chapters/a.pkg". Ordinary URI joining would drop "content"
    /// when the slash is missing. A space is escaped as %20, and an address that is already
    /// absolute comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/content", "chapters/a.pkg", "http://127.0.0.1:5000/content/chapters/a.pkg")]
    [InlineData("http://127.0.0.1:5000/content/", "chapters/a.pkg", "http://127.0.0.1:5000/content/chapters/a.pkg")]
    [InlineData("https://cdn.example.org/", "a b.manifest", "https://cdn.example.org/a%20b.manifest")]
    [InlineData("http://127.0.0.1:5000/", "https://other.example.org/x.pkg", "https://other.example.org/x.pkg")]
    public void Relative_addresses_resolve_inside_the_content_base(string contentBase, string address, string expected) =>
        Assert.Equal(expected, CatalogAddresses.Resolve(address, new Uri(contentBase)));

    /// <summary>
    /// The platform's Uri class supplies the expected value, so the rows list only awkward inputs.
    /// For example, "a/../b.pkg" shrinks to "b.pkg", while the three dots in "a/.../b.pkg" are an
    /// ordinary folder name and stay.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/content/", "chapters/B1_c-2~x.v1.pkg")]
    [InlineData("http://127.0.0.1:5000/content", "a/.../b.pkg")]
    [InlineData("http://127.0.0.1:5000/content/", "a/./b.pkg")]
    [InlineData("http://127.0.0.1:5000/content/", "a//b.pkg")]
    [InlineData("http://127.0.0.1:5000/content/", "a/../b.pkg")]
    [InlineData("http://127.0.0.1:5000/content/?key=1", "chapters/a.pkg")]
    [InlineData("http://127.0.0.1:5000/content/#top", "chapters/a.pkg")]
    [InlineData("http://127.0.0.1:5000/c%20d/", "chapters/a.pkg")]
    public void Relative_addresses_resolve_as_the_uri_parser_resolves_them(string contentBase, string address)
    {
        // The base goes through AsFolder first, because Uri replaces the last segment of a base
        // that does not end in a slash.
        var folder = CatalogAddresses.AsFolder(new Uri(contentBase));
        var expected = new Uri(folder, address).AbsoluteUri;
        var catalog = Catalogs.Valid();
        // The second chapter is used because it is a downloaded one; ResolveAll leaves the
        // addresses of preloaded chapters alone.
        catalog.Arcs[0].Books[0].Chapters[1].Languages["English"] = catalog.Arcs[0].Books[0].Chapters[1].Languages["English"] with { Package = address };

        Assert.Equal(expected, CatalogAddresses.Resolve(address, new Uri(contentBase)));
        // The same address must come out alike whether it is resolved alone or as part of a whole
        // catalog.
        Assert.Equal(expected, CatalogAddresses.ResolveAll(catalog, new Uri(contentBase)).Arcs[0].Books[0].Chapters[1].Languages["English"].Package);
    }

    /// <summary>
    /// Preloaded chapters are read from the streaming-assets folder, so their addresses must stay
    /// relative while those of other chapters become absolute.
    /// </summary>
    [Fact]
    public void Resolving_a_catalog_leaves_preloaded_chapters_relative_to_streaming_assets()
    {
        var resolved = CatalogAddresses.ResolveAll(Catalogs.Valid(), new Uri("http://127.0.0.1:8080/"));
        var book = resolved.Arcs[0].Books[0];

        Assert.Equal("chapters/b1c1_en.pkg", book.Chapters[0].Languages["English"].Package);
        Assert.Equal("http://127.0.0.1:8080/chapters/b1c2_ru.pkg", book.Chapters[1].Languages["Russian"].Package);
        Assert.Equal("http://127.0.0.1:8080/chapters/b1c2_ru.manifest", book.Chapters[1].Languages["Russian"].Manifest);
        // The package here must be an empty string; joining an empty address to the base would
        // give the base itself, which looks like a real address.
        Assert.Equal(string.Empty, resolved.Arcs[0].Books[1].Chapters[0].Languages["English"].Package);
    }

    /// <summary>
    /// Applies the named fault to a catalog whose first arc has a book with at least two chapters.
    /// Most cases change the given catalog in place, but those that replace the arc list return a
    /// new one, so callers must go on with the returned value. Calls can be nested to combine
    /// faults as long as the second chapter is still there.
    /// </summary>
    internal static CatalogDocument Break(CatalogDocument catalog, string breakage)
    {
        var books = catalog.Arcs.Count > 0 ? catalog.Arcs[0].Books : [];
        var chapter2 = books[0].Chapters[1];
        // Records are changed through copies, so the changed copy has to be stored back under its
        // language. The language must already be present, or the lookup throws.
        void SetRecord(CatalogChapter chapter, string language, Func<CatalogChapterLanguage, CatalogChapterLanguage> change) =>
            chapter.Languages[language] = change(chapter.Languages[language]);

        switch (breakage)
        {
            case "a hundred thousand chapters":
                // The copies are numbered from 3 because two chapters come before them, which
                // makes 100002 in this book. The second book adds one more, giving the 100003 of
                // the expected message.
                books[0].Chapters.AddRange(Enumerable.Range(0, 100_000).Select(i => chapter2 with { Number = i + 3, Key = "k" + i }));
                books.RemoveRange(1, books.Count - 1);
                // This book's only chapter has the wrong number for its place and repeats a key
                // from book 1. As the test allows just one problem, the size limit has to be
                // reported without the later checks adding theirs.
                books.Add(books[0] with { Number = 2, Chapters = [chapter2] });
                break;
            case "no language record":
                chapter2.Languages.Clear();
                break;
            case "unknown language":
                // The copied record gets a package name of its own; otherwise it would share the
                // Ukrainian one's file name and could raise a second problem.
                chapter2.Languages["Ukranian"] = chapter2.Languages["Ukrainian"] with { Package = "chapters/typo.pkg" };
                break;
            case "unknown direction":
                books[1] = books[1] with { Direction = "rtl" };
                break;
            case "book numbered out of order":
                // Numbers must equal positions counted from one, so 3 in second place leaves a
                // gap. The chapter case below does the opposite and repeats 1.
                books[1] = books[1] with { Number = 3 };
                break;
            case "chapter numbered out of order":
                books[0].Chapters[1] = chapter2 with { Number = 1 };
                break;
            case "shared key":
                books[0].Chapters[1] = chapter2 with { Key = "b1c1" };
                break;
            case "blank key":
                // Spaces alone count as blank, so testing for an empty string would not be enough.
                books[0].Chapters[1] = chapter2 with { Key = "  " };
                break;
            case "ftp package":
                SetRecord(chapter2, "English", r => r with { Package = "ftp://example.org/b1c2_en.pkg" });
                break;
            case "escaping package":
                SetRecord(chapter2, "English", r => r with { Package = "../../etc/b1c2.pkg" });
                break;
            case "escaped escaping manifest":
                // %2e is an escaped dot, so the path reads "chapters/../../x.manifest" once
                // unescaped and climbs out of the content folder. A check on the raw text alone
                // would miss it.
                SetRecord(chapter2, "English", r => r with { Manifest = "chapters/%2e%2e/%2e%2e/x.manifest" });
                break;
            case "rooted package":
                SetRecord(chapter2, "English", r => r with { Package = "/b1c2.pkg" });
                break;
            case "drive-bar package":
                // Found by fuzzing the catalog reader: it passed the checks and then failed to resolve.
                SetRecord(chapter2, "English", r => r with { Package = "c|rs/b.pkg" });
                break;
            case "backslash-rooted manifest":
                // In this verbatim string the path starts with two backslashes; the table row
                // writes the same path with each backslash doubled.
                SetRecord(chapter2, "English", r => r with { Manifest = @"\\server\x.manifest" });
                break;
            case "http preloaded package":
                // The first chapter is the preloaded one. A web address is fine for a downloaded
                // chapter and wrong only here.
                SetRecord(books[0].Chapters[0], "English", r => r with { Package = "http://example.org/b1c1_en.pkg" });
                break;
            case "shared package file name":
                // Host and folder both differ from the English package, which shows that the file
                // name alone decides the clash.
                SetRecord(chapter2, "Russian", r => r with { Package = "https://cdn.example.org/other/b1c2_en.pkg" });
                break;
            case "missing manifest":
                SetRecord(chapter2, "Ukrainian", r => r with { Manifest = string.Empty });
                break;
            case "missing package":
                SetRecord(chapter2, "English", r => r with { Package = string.Empty });
                break;
            case "missing asset":
                SetRecord(chapter2, "English", r => r with { Asset = string.Empty });
                break;
            case "no book title":
                books[1].Names.Clear();
                break;
            case "blank only book title":
                books[1].Names.Clear();
                // The title is present but only spaces, and must be reported in the same way as no
                // title at all.
                books[1].Names["Russian"] = "  ";
                break;
            case "unknown title language":
                // The proper titles stay, so the misspelt language is the only fault.
                books[1].Names["Ukranian"] = "Typo";
                break;
            case "package shared across chapters":
                // Turns "chapters/b1c1_en.pkg" into "other/b1c1_en.pkg", so chapter 2 uses the
                // file name of chapter 1 at another address.
                SetRecord(chapter2, "English", r => r with { Package = books[0].Chapters[0].Languages["English"].Package.Replace("chapters/", "other/", StringComparison.Ordinal) });
                break;
            case "cover outside the content":
                books[0] = books[0] with { Cover = "../cover.png" };
                break;
            case "no arcs":
                // Arcs is replaced on a copy here and in the next two cases, so the catalog passed
                // in keeps its own list.
                return catalog with { Arcs = [] };
            case "empty arc":
                // A null entry is what a JSON null in the list would leave behind; it stands
                // second, hence "Arc 2 is empty".
                return catalog with { Arcs = [.. catalog.Arcs, null!] };
            case "arc without books":
                return catalog with { Arcs = [.. catalog.Arcs, new CatalogArc { Name = "Later", Books = null! }] };
            case "empty book":
                books[1] = null!;
                break;
            case "empty chapter":
                books[0].Chapters[1] = null!;
                break;
            case "empty language record":
                // The other languages keep their records, so the fault is reported for this one
                // record. When all of a chapter's records are null, as in one of the hostile
                // texts, the chapter counts as having no language record instead.
                chapter2.Languages["English"] = null!;
                break;
            default:
                // A misspelt name in the table fails at once, and doesn't go on to test an
                // unbroken catalog.
                throw new ArgumentOutOfRangeException(nameof(breakage), breakage, null);
        }

        return catalog;
    }
}
