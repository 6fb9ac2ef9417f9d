/*
 * Runs the built app as separate `dotnet` processes on one data folder and checks what a later
 * start prints, how it exits and what it leaves behind. Each test keeps a first run alive through
 * its redirected standard input and waits for its "Comic Reader starting" line before launching
 * anything else, because the later starts must find the folder already held. The later starts go
 * through RunToEndAsync, and the first run ends when "quit" is written to its input.
 * ReadUntilAsync is enough when only the starting line matters; Lines and OutputLines serve the
 * test that must also follow what the first run prints afterwards.
 */
using System.Diagnostics;
using ComicReader.Tests.Content;
using Engine.Storage;

namespace ComicReader.Tests.Launch;

/// <summary>Two real processes of the built app on one data folder: the second leaves the folder to the first.</summary>
public sealed class SecondInstanceTests : IDisposable
{
    /// <summary>A bound for a start that hangs; not a pace the test relies on.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    private readonly string folder = TestRun.NewFolderPath();

    public void Dispose() => AppFixture.DeleteFolder(folder);

    [Fact]
    public async Task A_second_start_on_the_same_data_folder_says_so_and_exits_cleanly_and_the_tools_wait_their_turn()
    {
        string catalog;
        // The fixture is disposed before any process starts, so only the catalog path outlives
        // this block; the runs that take it are also passed --offline.
        await using (var content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(folder, "install", "StreamingAssets"), AppFixture.DefaultStart))
        {
            catalog = Path.Combine(content.ContentRoot, "catalog.json");
        }

        var data = Path.Combine(folder, "data");
        // No --frames limit is given here, so this run lasts until the "quit" line below reaches
        // it through `--automation -`.
        using var first = Start(["--data-dir", data, "--catalog", catalog, "--offline", "--headless", "--automation", "-"]);

        // The first run holds the folder once it says it is starting (after the lock, before the menu).
        var line = await ReadUntilAsync(first, l => l.StartsWith("Comic Reader starting", StringComparison.Ordinal));
        Assert.True(line is not null, "the first run never started");
        // Taken before the other processes start. The first run may go on appending, so the later
        // check asks only that the log still begins with this text.
        var logBefore = File.ReadAllText(Path.Combine(data, "Player.log"));

        var (secondCode, secondOut) = await RunToEndAsync(["--data-dir", data, "--catalog", catalog, "--offline", "--headless", "--frames", "5"]);
        Assert.Equal(0, secondCode);
        Assert.Contains($"Comic Reader is already running with the data folder {data}", secondOut, StringComparison.Ordinal);
        Assert.DoesNotContain("Comic Reader starting", secondOut, StringComparison.Ordinal);

        // The tool also finds the folder held, but for it that is a failure with exit code 1,
        // while a second start of the reader counts as handled and exits with 0.
        var (sampleCode, sampleOut) = await RunToEndAsync(["sample", "--data-dir", data]);
        Assert.Equal(1, sampleCode);
        Assert.Contains("close it and run the sample tool again", sampleOut, StringComparison.Ordinal);

        // The first run's log was neither emptied nor written by the others.
        Assert.StartsWith(logBefore, File.ReadAllText(Path.Combine(data, "Player.log")), StringComparison.Ordinal);

        // The first run must have exited before the lock is tried below, since it holds the folder
        // for as long as it runs.
        await first.StandardInput.WriteLineAsync("quit");
        first.StandardInput.Close();
        await first.WaitForExitAsync().WaitAsync(Patience);
        Assert.Equal(0, first.ExitCode);

        // With the first one gone, the folder is free again.
        Assert.Equal(DataFolderLockResult.Acquired, DataFolderLock.TryAcquire(data, "test", out var held, out _));
        // Released here so that the lock is gone before Dispose deletes the folder.
        held!.Dispose();
    }

    [Fact]
    public async Task A_second_start_with_a_book_has_the_running_app_open_it_and_exits_cleanly()
    {
        string catalog;
        await using (var content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(folder, "install", "StreamingAssets"), AppFixture.DefaultStart))
        {
            catalog = Path.Combine(content.ContentRoot, "catalog.json");
        }

        using var fixtures = new Local.ComicFixtures();
        var cbz = fixtures.Cbz("Given Later.cbz", 3);
        var data = Path.Combine(folder, "data");
        using var first = Start(["--data-dir", data, "--catalog", catalog, "--offline", "--headless", "--automation", "-"]);
        // Collecting starts at once and keeps going, because the line about the opened book comes
        // after the starting line and ReadUntilAsync would drop it.
        var firstLines = Lines(first);
        Assert.True(await firstLines.WaitForAsync(l => l.StartsWith("Comic Reader starting", StringComparison.Ordinal)) is not null, "the first run never started");

        // Given from another folder and by a relative name, as a file manager or a terminal would.
        var (secondCode, secondOut) = await RunToEndAsync(["--data-dir", data, Path.GetFileName(cbz)], workingDirectory: fixtures.Root);
        Assert.Equal(0, secondCode);
        Assert.Contains($"Comic Reader is already running with the data folder {data}", secondOut, StringComparison.Ordinal);
        // The second run names the book by its file name, while the first run's lines below hold
        // the full path: the relative "Given Later.cbz" has to be resolved against the second
        // run's working directory, not the first's.
        Assert.Contains($"It was asked to come forward and open {Path.GetFileName(cbz)}.", secondOut, StringComparison.Ordinal);

        var opened = await firstLines.WaitForAsync(l => l.Contains($"Opening {cbz} at page 1", StringComparison.Ordinal));
        Assert.True(opened is not null, "the first run never opened the book:\n" + string.Join("\n", firstLines.All));
        // Searches All and not the channel, since the wait above may already have consumed this
        // line.
        Assert.Contains(firstLines.All, l => l.Contains($"Another start handed this run {cbz}", StringComparison.Ordinal));

        await first.StandardInput.WriteLineAsync("quit");
        first.StandardInput.Close();
        await first.WaitForExitAsync().WaitAsync(Patience);
        Assert.Equal(0, first.ExitCode);
        // Checked after the exit, when no file may be left at any path the channel could have
        // used.
        Assert.All(RunningInstanceChannelCandidates(data), p => Assert.False(File.Exists(p), $"{p} outlived its run"));
    }

    private static IReadOnlyList<string> RunningInstanceChannelCandidates(string data) => ComicReader.Launch.RunningInstanceChannel.Candidates(data);

    /// <summary>Every line a process writes, kept as it comes, with a wait for the first that matches.</summary>
    private sealed class OutputLines
    {
        /// <summary>
        /// Holds the lines not yet looked at; reading one removes it, which is why the full history
        /// is kept separately in `seen`.
        /// </summary>
        private readonly System.Threading.Channels.Channel<string> lines = System.Threading.Channels.Channel.CreateUnbounded<string>();
        /// <summary>
        /// Also the lock object: two reader tasks append while the test reads.
        /// </summary>
        private readonly List<string> seen = [];

        /// <summary>
        /// Returns a copy made under the lock, so a caller can enumerate it while lines still
        /// arrive.
        /// </summary>
        public IReadOnlyList<string> All
        {
            get
            {
                lock (seen)
                {
                    return [.. seen];
                }
            }
        }

        /// <summary>
        /// Records the line before offering it to the channel, so a line returned by WaitForAsync
        /// is already in All.
        /// </summary>
        public void Add(string line)
        {
            lock (seen)
            {
                seen.Add(line);
            }

            lines.Writer.TryWrite(line);
        }

        /// <summary>
        /// Consumes lines up to and including the match, so a later call sees only what came after
        /// it. Returns null once Patience has run out, and each call gets the full three minutes.
        /// </summary>
        public async Task<string?> WaitForAsync(Func<string, bool> wanted)
        {
            using var cancel = new CancellationTokenSource(Patience);
            try
            {
                while (true)
                {
                    var line = await lines.Reader.ReadAsync(cancel.Token);
                    if (wanted(line))
                    {
                        return line;
                    }
                }
            }
            catch (OperationCanceledException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// Drains both streams on background tasks for the life of the process, so it can't block on a
    /// full pipe. Lines of the two streams mix in the order they arrive, and each loop ends when
    /// its stream closes.
    /// </summary>
    private static OutputLines Lines(Process process)
    {
        var lines = new OutputLines();
        _ = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lines.Add(line);
            }
        });
        _ = Task.Run(async () =>
        {
            while (await process.StandardError.ReadLineAsync() is { } line)
            {
                lines.Add(line);
            }
        });
        return lines;
    }

    /// <summary>
    /// Runs the ComicReader.dll that lies beside the test assembly. Arguments go through
    /// ArgumentList, so paths with spaces need no quoting, and an empty working directory means the
    /// test's own.
    /// </summary>
    private static Process Start(IEnumerable<string> arguments, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory ?? string.Empty,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ComicReader.dll"));
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

    /// <summary>
    /// Looks at standard output only. Returns null if the stream ends without a match; running out
    /// of Patience throws instead.
    /// </summary>
    private static async Task<string?> ReadUntilAsync(Process process, Func<string, bool> wanted)
    {
        using var cancel = new CancellationTokenSource(Patience);
        while (await process.StandardOutput.ReadLineAsync(cancel.Token) is { } line)
        {
            if (wanted(line))
            {
                // Keep draining so the app never blocks on a full pipe.
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                // Standard error is not read before this point, so from here on both pipes have a
                // reader.
                _ = process.StandardError.ReadToEndAsync(CancellationToken.None);
                return line;
            }
        }

        return null;
    }

    /// <summary>
    /// Closes the input at once, so the process finds end of file there, and starts both reads
    /// before waiting, since a full pipe would keep it from exiting. The text is all of standard
    /// output followed by all of standard error, not the order of printing.
    /// </summary>
    private static async Task<(int Code, string Output)> RunToEndAsync(IEnumerable<string> arguments, string? workingDirectory = null)
    {
        using var process = Start(arguments, workingDirectory);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(Patience);
        return (process.ExitCode, await output + await error);
    }
}
