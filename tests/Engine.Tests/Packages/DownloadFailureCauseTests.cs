/*
 * Downloads a small package from a local FaultServer that misbehaves on demand, and checks the
 * failure kind, the error text and the files left in a temporary folder. A test sets the fault,
 * starts a request through VersionedCache or WebRequest, awaits Completion and then reads the
 * outcome from the request. The stall tests give the cache a fake clock and let bytes through with
 * Allow, so time and data move only when the test says so. There, UntilReceived has to see the
 * bytes arrive before the clock is advanced.
 */
using Engine.Diagnostics;
using Engine.Net;
using Engine.Packages;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Packages;

/// <summary>Each way a download fails is reported with its real cause, and a stalled or released one ends and leaves nothing.</summary>
[Collection(SharedRequestGateCollection.Name)]
public sealed class DownloadFailureCauseTests : IAsyncLifetime
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// The body the server is created with. Its length also turns a request's progress into a byte
    /// count in UntilReceived.
    /// </summary>
    private readonly byte[] package;
    /// <summary>
    /// Computed from the package bytes, so a request for it succeeds when the body arrives whole.
    /// </summary>
    private readonly VersionHash version;
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits after the constructor and before the test, so no
    /// test sees the null.
    /// </summary>
    private FaultServer server = null!;

    public DownloadFailureCauseTests()
    {
        var zip = new ZipBuilder().AddIndex("chapter", "1.jpg", "2.jpg");
        zip.Add("1.jpg", TestImages.NoisyJpeg(300, 300, seed: 1)).Add("2.jpg", TestImages.NoisyJpeg(300, 300, seed: 2));
        package = zip.Build();
        version = VersionHash.FromSha256(package);
    }

    public Task InitializeAsync()
    {
        server = new FaultServer(package);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so it is no longer serving when the folder is removed.
        await server.DisposeAsync();
        temp.Dispose();
    }

    /// <summary>
    /// Each row gives a fault name that selects a case in the test's switch, the failure kind, and
    /// a fragment the error must contain. A new row needs a matching case, or the switch throws.
    /// </summary>
    public static TheoryData<string, RequestFailure, string> Causes() => new()
    {
        { "404", RequestFailure.NotFound, "HTTP 404" },
        { "500", RequestFailure.Server, "HTTP 500" },
        { "connection refused", RequestFailure.Connection, "127.0.0.1" },
        { "cut body", RequestFailure.Connection, "book1_chapter1_en.pkg" },
        { "address names no file", RequestFailure.BadAddress, "names no package file" },
        { "100000-character address", RequestFailure.BadAddress, "the limit is 8192" },
        { "ftp address", RequestFailure.BadAddress, "only absolute http and https" },
        { "redirect to a file address", RequestFailure.BadAddress, "not an http or https address" },
        { "disk full", RequestFailure.DiskFull, "the disk is full" },
        { "wrong version", RequestFailure.Damaged, "does not match version" },
        { "flipped byte", RequestFailure.Damaged, "CRC-32 mismatch" },
        { "truncated first page with a good CRC", RequestFailure.Damaged, "1.jpg" },
        { "one page listed past the page limit", RequestFailure.TooLarge, "page limit" },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public async Task A_failed_download_names_its_real_cause_and_leaves_nothing(string fault, RequestFailure expected, string text)
    {
        var cache = new VersionedCache(temp.File("cache"));
        // Starts as the true version, so a transport fault is the only thing wrong. Cases that
        // damage or replace the body change it, so that the error comes from the package check and
        // not from a version mismatch.
        var requested = version;
        var url = new Uri(server.BaseAddress, "packages/book1_chapter1_en.pkg").AbsoluteUri;
        switch (fault)
        {
            case "404": server.Fault = Fault.Status404; break;
            case "500": server.Fault = Fault.Status500; break;
            case "connection refused": url = new Uri(FaultServer.RefusingAddress(), "a.pkg").AbsoluteUri; break;
            // The server is told to break off halfway through the package.
            case "cut body": server.Fault = Fault.CutBody; server.Offset = package.Length / 2; break;
            case "address names no file": url = server.BaseAddress.AbsoluteUri; break;
            case "100000-character address": url = server.BaseAddress.AbsoluteUri + new string('a', 100_000) + ".pkg"; break;
            case "ftp address": url = "ftp://127.0.0.1/a.pkg"; break;
            case "redirect to a file address": server.Fault = Fault.Redirect; break;
            // On Linux /dev/full opens normally and fails each write with a "no space" error, so
            // the failure arises while the body is being written, as on a real full disk.
            case "disk full": cache.CreateTemporaryFile = _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1 << 16, FileOptions.Asynchronous); break;
            // Well formed, so it parses, but it is not the version of the served package.
            case "wrong version": requested = VersionHash.Parse("0123456789abcdef0123456789abcdef"); break;
            case "flipped byte": server.Fault = Fault.FlipByte; server.Offset = package.Length / 3; requested = VersionHash.Zero; break;
            case "truncated first page with a good CRC":
                // The zip is built around the already shortened image, so its CRC matches the cut
                // bytes and only a look at the image itself can reveal the damage.
                var cut = TestImages.NoisyJpeg(300, 300, seed: 1);
                server.Body = new ZipBuilder().AddIndex("chapter", "1.jpg").Add("1.jpg", cut[..(cut.Length * 2 / 3)]).Build();
                requested = VersionHash.Zero;
                break;
            case "one page listed past the page limit":
                // Stored, so the compression limit does not catch it first.
                var listed = new PackageIndex { Assets = [new PackageIndexAsset { Name = "chapter", Pages = [.. Enumerable.Repeat("1.jpg", PackageLimits.MaxPages + 1)] }] };
                // The archive holds one image, which the index lists MaxPages + 1 times, so the
                // count of listed pages is what breaks the limit.
                server.Body = new ZipBuilder().Add(PackageIndex.EntryName, listed.ToUtf8Json()).Add("1.jpg", TestImages.NoisyJpeg(300, 300, seed: 1)).Build();
                requested = VersionHash.Zero;
                break;
            default: throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }

        using var log = Log.Capture();
        using var request = cache.Request(url, requested);
        // Completion ends normally even when the download fails; the outcome is read from Failure
        // and Error.
        await request.Completion;

        // The error text is passed as the assertion message, so a wrong cause shows what really
        // happened.
        Assert.True(expected == request.Failure, request.Error);
        Assert.Contains(text, request.Error, StringComparison.Ordinal);
        Assert.Null(request.Package);
        // Neither a finished package nor a partial file may remain.
        Assert.DoesNotContain(temp.AllFiles(), f => f.EndsWith(".pkg", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_manifest_redirected_to_a_file_address_is_an_error_naming_the_redirect()
    {
        server.Fault = Fault.Redirect;
        // The address the server's redirect points to; the error must quote it.
        server.RedirectLocation = "file:///etc/passwd";
        using var request = WebRequest.Get(new Uri(server.BaseAddress, "a.manifest").AbsoluteUri);

        await request.Completion;

        Assert.True(RequestFailure.BadAddress == request.Failure, request.Error);
        Assert.Contains("redirected to 'file:///etc/passwd'", request.Error, StringComparison.Ordinal);
        Assert.Equal(string.Empty, request.Text);
    }

    [Fact]
    public async Task A_download_trickling_below_the_stall_rate_fails_when_the_window_passes()
    {
        var clock = new FakeTimeProvider();
        server.Fault = Fault.Drip;
        var cache = new VersionedCache(temp.File("cache")) { Clock = clock };
        using var request = cache.Request(new Uri(server.BaseAddress, "a.pkg").AbsoluteUri, version);

        // A byte a second for most of the window: far below any rate worth waiting for.
        for (var second = 1; second < 20; second++)
        {
            server.Allow(1);
            await UntilReceived(request, second);
            // The clock moves only after the byte has been counted, so each second really contains
            // one received byte.
            clock.Advance(TimeSpan.FromSeconds(1));
        }

        // Nineteen bytes have arrived in nineteen seconds and the request is still running; the
        // twentieth second ends it.
        Assert.False(request.IsDone);
        clock.Advance(TimeSpan.FromSeconds(1));
        await request.Completion;

        Assert.Equal(RequestFailure.Stalled, request.Failure);
        Assert.Contains("stalled", request.Error, StringComparison.Ordinal);
        Assert.Empty(temp.AllFiles());
    }

    [Fact]
    public async Task A_slow_download_that_keeps_making_progress_is_not_ended_as_stalled()
    {
        var clock = new FakeTimeProvider();
        server.Fault = Fault.Drip;
        var cache = new VersionedCache(temp.File("cache")) { Clock = clock };
        using var request = cache.Request(new Uri(server.BaseAddress, "a.pkg").AbsoluteUri, version);
        // One byte over the minimum, the smallest step that still counts as progress.
        var step = (int)cache.StallMinimumBytes + 1;
        var sent = 0;

        // Each window brings a little more than the minimum, for longer than the stall window many times over.
        while (sent + step < package.Length)
        {
            // Allow takes the increment and UntilReceived the running total, so both numbers are
            // kept.
            sent += step;
            server.Allow(step);
            await UntilReceived(request, sent);
            clock.Advance(cache.StallWindow);
            Assert.False(request.IsDone, request.Error);
        }

        // At most one step is left after the loop, so allowing a whole package length releases all
        // the rest.
        server.Allow(package.Length);
        await request.Completion;

        Assert.Equal(string.Empty, request.Error);
        // The cache knows the package as "a", the file name in the address without its extension.
        Assert.True(cache.IsCached("a", version));
        // Closes the package file before the temporary folder is removed.
        request.Package!.Unload();
    }

    [Fact]
    public async Task A_stalled_download_released_by_the_user_ends_as_cancelled_and_leaves_nothing()
    {
        server.Fault = Fault.Drip;
        // This clock is never advanced, so the request cannot end as stalled and the release below
        // is what ends it.
        var cache = new VersionedCache(temp.File("cache")) { Clock = new FakeTimeProvider() };
        var request = cache.Request(new Uri(server.BaseAddress, "a.pkg").AbsoluteUri, version);
        server.Allow(1000);
        // Waiting for the first 1000 bytes puts the release in the middle of the body, not before
        // the download has begun.
        await UntilReceived(request, 1000);

        request.Dispose();
        // Disposing asks for the end; the folder is checked only once the request has completed.
        await request.Completion;

        Assert.Equal(RequestFailure.Cancelled, request.Failure);
        Assert.Null(request.Package);
        Assert.Empty(temp.AllFiles());
    }

    /// <summary>
    /// Progress is a fraction, so it is multiplied by the package length, and half a byte of
    /// tolerance absorbs rounding: for 1000 bytes the wait ends from 999.5 on. It also returns when
    /// the request is done or the loop runs out, without failing, so the caller's own assertions
    /// must catch those cases.
    /// </summary>
    private async Task UntilReceived(PackageRequest request, long bytes)
    {
        // Waits on the download itself for the bytes the test let through; the loop bound only guards against a hang.
        var work = Engine.Hosting.BackgroundWork.Current;
        for (var i = 0; i < 600 && !request.IsDone && request.Progress * package.Length < bytes - 0.5; i++)
        {
            // Each wait lasts at most a second before the condition is checked again, so 600
            // rounds bound the whole wait to about ten minutes.
            work.WaitForChange(work.Version, TimeSpan.FromSeconds(1));
        }

        await Task.CompletedTask;
    }
}
