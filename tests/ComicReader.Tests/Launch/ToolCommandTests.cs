/*
 * Runs the content commands as separate processes through ToolProcess and checks their exit codes,
 * both output streams and the files they leave. The constructor builds a folder of good and
 * damaged inputs, which the tests name by relative path, and Dispose deletes it. Most failures and
 * simple successes are rows of Commands, checked by one theory; the other tests cover what a row
 * can't express, such as exact problem lists, a server that must be signalled, or a data folder
 * held by another run.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using ContentKit.Catalog;
using SkiaSharp;

namespace ComicReader.Tests.Launch;

/// <summary>
/// The content commands as an author runs them: what each prints, where, and its exit code. A failure is
/// one line on standard error naming the command (a catalog's problems follow it, one per line), never a
/// stack trace.
/// </summary>
public sealed class ToolCommandTests : IDisposable
{
    private readonly string folder = TestRun.NewFolderPath("comic-reader-tools");

    /// <summary>
    /// xUnit creates a new instance for each test case, so every row starts from fresh inputs and
    /// has no "site" or "out" folder from an earlier one.
    /// </summary>
    public ToolCommandTests()
    {
        Directory.CreateDirectory(folder);
        WritePages(Path.Combine(folder, "pages"), 2);
        Directory.CreateDirectory(Path.Combine(folder, "elsewhere"));
        WritePage(Path.Combine(folder, "elsewhere", "private.png"), 9);
        WritePages(Path.Combine(folder, "linked"), 2);
        // Lies inside "linked" next to two real pages but points outside it, which is the case
        // where pack must refuse the whole folder.
        File.CreateSymbolicLink(Path.Combine(folder, "linked", "3.png"), Path.Combine(folder, "elsewhere", "private.png"));
        // Too little to be a readable archive. The matching row expects the rejection to name
        // '(archive)', as there is no single entry to blame.
        File.WriteAllBytes(Path.Combine(folder, "bad.cbz"), [0x50, 0x4b, 0x03, 0x04, 1, 2, 3, 4, 5, 6]);
        // The archive is complete only once it is disposed, so this block has to close before any
        // command reads the file.
        using (var zip = ZipFile.Open(Path.Combine(folder, "climbing.cbz"), ZipArchiveMode.Create))
        {
            // The name would resolve to a place two folders above the target if it were extracted
            // as written.
            using var entry = zip.CreateEntry("../../page1.png").Open();
            entry.Write(Page(1));
        }

        File.WriteAllText(Path.Combine(folder, "one-language.json"), OneLanguageCatalog().ToJson());
        // Clearing the chapter's languages and the book's names makes exactly the two problems
        // that the broken catalog tests expect.
        var broken = OneLanguageCatalog();
        broken.Arcs[0].Books[0].Chapters[0].Languages.Clear();
        broken.Arcs[0].Books[0].Names.Clear();
        File.WriteAllText(Path.Combine(folder, "broken.json"), broken.ToJson());
        // Stops inside an open array, so it fails as JSON before any rule about catalogs can
        // apply.
        File.WriteAllText(Path.Combine(folder, "truncated.json"), "{\"arcs\": [");
    }

    /// <summary>
    /// Arguments ({busy} is a port something else listens on), exit code, lines standard output must hold,
    /// and the start of the first line of standard error (empty: nothing on standard error).
    /// </summary>
    public static TheoryData<string, string[], int, string[], string> Commands => new()
    {
        {
            "pack a folder", ["pack", "pages", "--out", "out", "--name", "lighthouse-1"], 0,
            ["Packed 2 pages from pages", "  package:  out/lighthouse-1.pkg", "  manifest: out/lighthouse-1.manifest", "  version:  ", "  asset:    lighthouse-1",
                "\"package\": \"lighthouse-1.pkg\", \"manifest\": \"lighthouse-1.manifest\", \"asset\": \"lighthouse-1\""],
            string.Empty
        },
        {
            "pack with its own asset name", ["pack", "pages", "--out", "out", "--asset", "Storm"], 0,
            ["  package:  out/pages.pkg", "  asset:    Storm"], string.Empty
        },
        { "pack a page linked from elsewhere", ["pack", "linked", "--out", "out"], 1, [], "pack: Page '3.png' in linked is a link to a file outside that folder" },
        { "pack a damaged archive", ["pack", "bad.cbz", "--out", "out"], 1, [], "pack: Package 'bad' rejected: entry '(archive)'" },
        { "pack an archive that climbs out", ["pack", "climbing.cbz", "--out", "out"], 1, [], "pack: Package 'climbing' rejected: entry '../../page1.png'" },
        { "pack nothing", ["pack", "missing", "--out", "out"], 1, [], "pack: 'missing' is neither a folder of images nor a CBZ file." },
        {
            "publish one book in one language", ["publish", "one-language.json", "--out", "site"], 0,
            ["  chapters/book1_chapter1_en.pkg (English): 2 pages, version ", "Warning: Arc 1, book 1: no cover; the library draws one with the book's title.",
                "Published 1 package into ", "  catalog: ", "serve site --port 8080`; its catalog is then at http://127.0.0.1:8080/catalog.json",
                "--content-url http://127.0.0.1:8080/`"],
            string.Empty
        },
        { "publish a broken catalog", ["publish", "broken.json", "--out", "site"], 1, [], "publish: The catalog has 2 problems:" },
        { "publish a catalog that is not JSON", ["publish", "truncated.json", "--out", "site"], 1, [], "publish: the catalog is not valid JSON:" },
        { "publish no catalog", ["publish", "missing.json", "--out", "site"], 1, [], "publish: Could not find file" },
        { "serve no folder", ["serve", "missing"], 1, [], "serve: There is no content folder" },
        { "serve on a port in use", ["serve", "pages", "--port", "{busy}"], 1, [], "serve: Failed to bind to address http://127.0.0.1:{busy}: address already in use." },
        { "serve on an address that is not one", ["serve", "pages", "--host", "nowhere"], 1, [], "serve: The address to bind must be an IP address (such as 127.0.0.1 or 0.0.0.0) or localhost, not 'nowhere'." },
    };

    /// <summary>
    /// The row's own description goes into the failure text only. An empty `error` marks a row that
    /// must succeed silently on standard error; otherwise the checks for the shape of a failure
    /// follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_command_says_what_it_made_or_why_it_failed(string what, string[] arguments, int exitCode, string[] printed, string error)
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends.
        // That makes it surely in use when a row puts it in place of {busy}.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var (code, output, errors) = ToolProcess.Run(folder, Path.Combine(folder, "data"), arguments.Select(a => a.Replace("{busy}", port, StringComparison.Ordinal)).ToArray());

        // The expected message names the port as well, so it needs the same replacement as the
        // arguments.
        error = error.Replace("{busy}", port, StringComparison.Ordinal);
        var all = $"{what}\nstdout:\n{string.Join('\n', output)}\nstderr:\n{string.Join('\n', errors)}";
        Assert.True(exitCode == code, $"exit code {code}, expected {exitCode}: {all}");
        // Each fragment may stand anywhere in a line, in any order. That lets a row give only the
        // steady part, such as "  version:  ", when the value after it isn't fixed.
        foreach (var line in printed)
        {
            Assert.True(output.Any(l => l.Contains(line, StringComparison.Ordinal)), $"no line holds '{line}': {all}");
        }

        if (error.Length == 0)
        {
            Assert.True(errors.Count == 0, all);
            return;
        }

        Assert.True(errors.Count > 0 && errors[0].StartsWith(error, StringComparison.Ordinal), all);
        // Lines after the first are allowed only as a list of problems, so a wrapped message or a
        // second error fails here.
        Assert.All(errors.Skip(1), l => Assert.StartsWith("- ", l, StringComparison.Ordinal));
        // Frames of a .NET stack trace start with "at " after their indent.
        Assert.DoesNotContain(errors, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // Runs for each failing row, though only the publish rows name "site" as their target.
        Assert.False(Directory.Exists(Path.Combine(folder, "site")), "a failed publish left a content tree");
    }

    /// <summary>
    /// Compares the whole of standard error, where the theory checks only its start. This fixes the
    /// count, the wording and the order: the book's missing title comes before the chapter's
    /// missing language.
    /// </summary>
    [Fact]
    public void A_broken_catalog_is_refused_with_one_line_per_problem_after_the_first()
    {
        var (code, _, errors) = ToolProcess.Run(folder, Path.Combine(folder, "data"), "publish", "broken.json", "--out", "site");

        Assert.Equal(1, code);
        Assert.Equal(
            [
                "publish: The catalog has 2 problems:",
                "- Arc 1, book 1: no title (give one in English, Russian or Ukrainian at least).",
                "- Arc 1, book 1, chapter 1: no language record (give the chapter in English, Russian or Ukrainian at least).",
            ],
            errors);
    }

    [Fact]
    public void Sample_says_where_its_catalog_and_tree_are_and_claims_no_server()
    {
        // Passed both to ToolProcess and as --data-dir, so the expected paths below can all be
        // built from it.
        var data = Path.Combine(folder, "sample-data");

        var (code, output, errors) = ToolProcess.Run(folder, data, "sample", "--data-dir", data);

        Assert.True(code == 0, string.Join('\n', errors));
        Assert.Contains($"  catalog:            {Path.Combine(data, "sample", "content", "catalog.json")}", output);
        Assert.Contains($"  published tree:     {Path.Combine(data, "sample", "content")}", output);
        Assert.Contains($"  preloaded packages: {Path.Combine(data, "StreamingAssets")}", output);
        Assert.True(File.Exists(Path.Combine(data, "sample", "content", "catalog.json")));
        // The tool only writes files, so its text must not suggest that anything is being served.
        Assert.DoesNotContain(output, l => l.Contains("serving", StringComparison.OrdinalIgnoreCase) || l.Contains("http://", StringComparison.Ordinal));
        // The suggested next command has to repeat the same data folder, or it would not find the
        // sample just made.
        Assert.Contains(output, l => l.StartsWith("Next: ", StringComparison.Ordinal) && l.Contains($"--data-dir {data}", StringComparison.Ordinal));
    }

    /// <summary>A start of the reader makes no tool commands; a line that asks for help or names a tool after an option still finds them.</summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_tool(string flag)
    {
        var (code, output, errors) = ToolProcess.Run(folder, Path.Combine(folder, "help-data"), flag);

        Assert.True(code == 0, string.Join('\n', errors));
        foreach (var tool in new[] { "pack", "publish", "serve", "sample", "notify-due", "install-desktop", "uninstall-desktop" })
        {
            // The trailing space makes the whole command name match, so "serve " is not satisfied
            // by a longer word that begins with "serve".
            Assert.Contains(output, l => l.TrimStart().StartsWith(tool + " ", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The option and its value come before the command here, so the command can't be found by
    /// looking at the first argument alone.
    /// </summary>
    [Fact]
    public void A_tool_named_after_a_shared_option_runs()
    {
        var data = Path.Combine(folder, "due-data");

        var (code, output, errors) = ToolProcess.Run(folder, data, "--data-dir", data, "notify-due");

        Assert.True(code == 0, string.Join('\n', errors) + string.Join('\n', output));
        // With the exit code, this shows that the tool ran and no attempt to open the reader's
        // window was reported.
        Assert.DoesNotContain(errors, l => l.Contains("window", StringComparison.OrdinalIgnoreCase));
    }

    public static TheoryData<PosixSignal> StopSignals => new() { PosixSignal.SIGINT, PosixSignal.SIGTERM };

    /// <summary>
    /// Publishes a tree, serves it, makes two requests and then stops the server with the signal.
    /// The results are asserted only after the exit, when the output is complete.
    /// </summary>
    [Theory]
    [MemberData(nameof(StopSignals))]
    public async Task Serve_says_where_the_catalog_is_and_stops_cleanly_on_a_signal(PosixSignal signal)
    {
        var publish = ToolProcess.Run(folder, Path.Combine(folder, "data"), "publish", "one-language.json", "--out", "site");
        Assert.Equal(0, publish.ExitCode);
        // Added after publishing, so the link is within the served tree while its target is
        // outside; the server must answer 404 for it.
        File.CreateSymbolicLink(Path.Combine(folder, "site", "private.png"), Path.Combine(folder, "elsewhere", "private.png"));
        // With port 0 the system chooses the port, so the address is known only from the first
        // line printed.
        using var serve = ToolProcess.Start(folder, Path.Combine(folder, "data"), "serve", "site", "--port", "0");

        var first = serve.WaitForFirstLine();
        var address = new Uri(first[(first.IndexOf(" at ", StringComparison.Ordinal) + 4)..]);
        using var http = new HttpClient();
        var catalog = CatalogDocument.Parse(await http.GetStringAsync(new Uri(address, "catalog.json")));
        using var linked = await http.GetAsync(new Uri(address, "private.png"));
        // Both requests have been answered by now, so the signal can't cut them short.
        serve.Signal(signal);
        var code = serve.WaitForExit();

        Assert.Equal($"Serving {Path.Combine(folder, "site")} at {address}", first);
        Assert.Equal("chapters/book1_chapter1_en.pkg", catalog.Arcs[0].Books[0].Chapters[0].Languages["English"].Package);
        Assert.Equal(HttpStatusCode.NotFound, linked.StatusCode);
        Assert.True(code == 0, string.Join('\n', serve.Errors));
        // The address ends in a slash when printed, so the file name follows it directly.
        Assert.Contains($"  catalog: {address}catalog.json", serve.Output);
        Assert.Contains(serve.Output, l => l.Contains($"--content-url {address}", StringComparison.Ordinal));
        // The signal's enum name is part of the message, as in "Stopped serving (SIGINT).", and
        // nothing may be printed after it.
        Assert.Equal($"Stopped serving ({signal}).", serve.Output[^1]);
        Assert.Empty(serve.Errors);
    }

    /// <summary>
    /// Only a preloaded chapter bound for the default StreamingAssets folder needs the data folder,
    /// so only the first row is refused. The second row sends that package elsewhere with
    /// --streaming-assets, and the third has nothing preloaded, so both succeed while the lock is
    /// held.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    public void Publish_leaves_the_data_folder_of_a_running_app_alone(bool preloaded, bool elsewhere, int exitCode)
    {
        var data = Path.Combine(folder, "data");
        var source = OneLanguageCatalog();
        // The `with` expression makes a changed copy of the chapter, which has to be put back into
        // the list to take effect.
        source.Arcs[0].Books[0].Chapters[0] = source.Arcs[0].Books[0].Chapters[0] with { Preloaded = preloaded };
        File.WriteAllText(Path.Combine(folder, "catalog.json"), source.ToJson());
        Directory.CreateDirectory(data);
        // The test process plays the running app: it takes the lock itself, and the command in its
        // own process then finds the folder held.
        Assert.Equal(Engine.Storage.DataFolderLockResult.Acquired, Engine.Storage.DataFolderLock.TryAcquire(data, "A running app", out var held, out _));
        // Keeps the lock through the command and the checks, and frees it before Dispose deletes
        // the folder.
        using (held)
        {
            string[] arguments = elsewhere
                ? ["publish", "catalog.json", "--out", "site", "--data-dir", data, "--streaming-assets", "shipped"]
                : ["publish", "catalog.json", "--out", "site", "--data-dir", data];

            var (code, _, errors) = ToolProcess.Run(folder, data, arguments);

            Assert.True(code == exitCode, string.Join('\n', errors));
            Assert.False(Directory.Exists(Path.Combine(data, "StreamingAssets")), "publish wrote into the data folder of a running app");
            if (exitCode != 0)
            {
                // A refusal is a single line, so Assert.Single fails on any further error text.
                Assert.StartsWith($"Comic Reader is using the data folder {data}", Assert.Single(errors), StringComparison.Ordinal);
            }
            else if (elsewhere)
            {
                // The relative "shipped" lands in the test folder, and the package keeps its
                // "chapters" path below it.
                Assert.True(File.Exists(Path.Combine(folder, "shipped", "chapters", "book1_chapter1_en.pkg")));
            }
        }
    }

    public void Dispose() => AppFixture.DeleteFolder(folder);

    /// <summary>
    /// Builds a new document on each call, so a test can change its copy freely. "pages" is the
    /// folder that the constructor fills with two images, and the book has no cover, which is why
    /// the publish row expects a warning about it.
    /// </summary>
    private static CatalogDocument OneLanguageCatalog() => new()
    {
        Arcs =
        [
            new CatalogArc
            {
                Books =
                [
                    new CatalogBook
                    {
                        Number = 1,
                        Names = new() { ["English"] = "The Lighthouse" },
                        Chapters =
                        [
                            new CatalogChapter
                            {
                                Number = 1,
                                Key = "lighthouse-1",
                                Languages = new() { ["English"] = new CatalogChapterLanguage { Name = "The Storm", Pages = "pages" } },
                            },
                        ],
                    },
                ],
            },
        ],
    };

    /// <summary>
    /// Names the files from 1.png up to the count and uses the same number as the seed, so the
    /// pages differ in colour.
    /// </summary>
    private static void WritePages(string pages, int count)
    {
        Directory.CreateDirectory(pages);
        for (var i = 1; i <= count; i++)
        {
            WritePage(Path.Combine(pages, $"{i}.png"), i);
        }
    }

    private static void WritePage(string path, int seed) => File.WriteAllBytes(path, Page(seed));

    /// <summary>
    /// Encodes a plain 40 by 60 image whose red value is the seed times 40: seed 1 gives 40 and
    /// seed 2 gives 80. From seed 7 on the product exceeds a byte, so in the default unchecked
    /// context the 360 of seed 9 becomes 104.
    /// </summary>
    private static byte[] Page(int seed)
    {
        using var bitmap = new SKBitmap(40, 60, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bitmap.Erase(new SKColor((byte)(seed * 40), 90, 160));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
