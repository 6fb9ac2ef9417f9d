using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;
using System.Text;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Net;

namespace Engine.Packages;

/// <summary>
/// Keeps downloaded packages by (name, version hash) under a root folder in the persistent data folder:
/// ROOT/NAME/HASH.pkg. A cached version is served with no network traffic. A missing one is downloaded
/// over HTTP/1.1, streamed to a temporary file beside its final place with progress, hashed as it arrives,
/// checked against the requested version and the package limits, flushed to disk and only then renamed
/// into place, so a failed, truncated, mismatching or hostile download leaves nothing behind. Temporary
/// files left by a crash are swept when the cache is constructed. A cached file that fails its checks
/// when opened is dropped and fetched again. Every entry's CRC-32 is computed as the bytes arrive, so
/// verification costs no second pass over the file; the first page of each asset is decoded before the
/// package is kept. A download making no progress worth the name for <see cref="StallWindow"/> fails.
/// <para>
/// The zero hash ("0") means the caller knows no version: the newest cached version of the name is
/// served if there is one; otherwise whatever the server sends is accepted (after the package checks)
/// and stored under its real hash, which the request reports in <see cref="PackageRequest.Version"/>.
/// </para>
/// </summary>
public sealed class VersionedCache
{
    public const string PackageExtension = ".pkg";

    private const string TemporaryExtension = ".tmp";

    public VersionedCache(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
        try
        {
            Directory.CreateDirectory(Root);
            SweepTemporaryFiles();
            IsReady = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The package cache at '{Root}' is not usable: {e.Message}");
        }
    }

    public string Root { get; }

    /// <summary>The root folder exists and leftovers have been swept.</summary>
    public bool IsReady { get; }

    /// <summary>Limit on a whole download.</summary>
    public TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>Limit on waiting for the next bytes of a download.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>A download that receives less than <see cref="StallMinimumBytes"/> in this time has stalled and fails.</summary>
    public TimeSpan StallWindow { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>What a download must receive in each <see cref="StallWindow"/> (64 KiB: about 3 KB/s).</summary>
    public long StallMinimumBytes { get; set; } = 64 * 1024;

    /// <summary>The time source of the stall detector.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Opens the temporary file a download is written to (the disk, unless a test puts a full one in its place).</summary>
    internal Func<string, FileStream> CreateTemporaryFile { get; set; } =
        path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16, FileOptions.Asynchronous);

    /// <summary>The cache name of a package address: the file name, without extension, of its path part.</summary>
    public static string NameFromUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        string path;
        // Without a colon there is no scheme, so no parser is needed (a catalog checks tens of thousands of names).
        if (url.Contains(':', StringComparison.Ordinal) && Uri.TryCreate(url, UriKind.Absolute, out var absolute) && !absolute.IsFile)
        {
            path = Uri.UnescapeDataString(absolute.AbsolutePath);
        }
        else
        {
            path = url;
            var cut = path.AsSpan().IndexOfAny('?', '#');
            if (cut >= 0)
            {
                path = path[..cut];
            }
        }

        var slash = path.AsSpan().LastIndexOfAny('/', '\\');
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>Whether that version is on disk (for the zero hash: whether any version is).</summary>
    public bool IsCached(string name, VersionHash version) =>
        version.IsZero ? CachedVersions(name).Count > 0 : File.Exists(PathOf(name, version));

    /// <summary>Every cached version of a name, newest first.</summary>
    public IReadOnlyList<VersionHash> CachedVersions(string name)
    {
        var folder = FolderOf(name);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return new DirectoryInfo(folder).EnumerateFiles("*" + PackageExtension)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .Select(f => VersionHash.TryParse(Path.GetFileNameWithoutExtension(f.Name), out var v) && !v.IsZero ? v : (VersionHash?)null)
            .OfType<VersionHash>()
            .ToList();
    }

    /// <summary>Where a version of a name is stored.</summary>
    public string PathOf(string name, VersionHash version) => Path.Combine(FolderOf(name), version + PackageExtension);

    /// <summary>Requests the package at <paramref name="url"/> in version <paramref name="version"/>; runs off the calling thread.</summary>
    public PackageRequest Request(string url, VersionHash version)
    {
        var name = url is null ? string.Empty : NameFromUrl(url);
        var request = new PackageRequest(url ?? string.Empty, name, version);
        if (!HttpTransport.TryParseAddress(url, out var uri, out var addressError))
        {
            request.Fail(addressError, RequestFailure.BadAddress);
        }
        else if (name.Length == 0)
        {
            request.Fail($"{url}: the address names no package file", RequestFailure.BadAddress);
        }
        else if (!IsReady)
        {
            request.Fail($"The package cache at '{Root}' is not usable", RequestFailure.Storage);
        }
        else
        {
            var work = BackgroundWork.Current;
            request.Work = work;
            request.Completion = work.Run(() => RunAsync(request, uri));
        }

        return request;
    }

    /// <summary>
    /// Deletes every cached version of a name; true when something was removed. False when there was
    /// nothing to remove or the deletion failed (logged); <see cref="IsCached"/> with the zero hash tells
    /// the two apart.
    /// </summary>
    public bool DeleteAll(string name)
    {
        var folder = FolderOf(name);
        try
        {
            if (!Directory.Exists(folder))
            {
                return false;
            }

            var removed = Directory.EnumerateFileSystemEntries(folder).Any();
            Directory.Delete(folder, recursive: true);
            return removed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cached versions of package '{name}' could not be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes one cached version of a name; true when it is gone.</summary>
    public bool Delete(string name, VersionHash version)
    {
        var path = PathOf(name, version);
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cached version {version} of package '{name}' could not be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The folder of a name. Names come from addresses, so anything that is not a plain file-name
    /// character is escaped: a name can never reach outside the root or collide with another. A name
    /// too long for a file name keeps a readable prefix and takes a hash of the whole for the rest.
    /// </summary>
    private string FolderOf(string name)
    {
        var safe = new StringBuilder(name.Length);
        foreach (var b in Encoding.UTF8.GetBytes(name))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' || (c == '.' && safe.Length > 0))
            {
                safe.Append(c);
            }
            else
            {
                safe.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        const int maxFolderName = 160;
        if (safe.Length > maxFolderName)
        {
            var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)));
            safe.Length = maxFolderName - digest.Length - 1;
            safe.Append('~').Append(digest);
        }

        return Path.Combine(Root, safe.Length == 0 ? "%" : safe.ToString());
    }

    private void SweepTemporaryFiles()
    {
        foreach (var leftover in Directory.EnumerateFiles(Root, "*" + TemporaryExtension, SearchOption.AllDirectories))
        {
            File.Delete(leftover);
        }
    }

    /// <summary>Whether an I/O failure is the disk being full (or over its quota).</summary>
    internal static bool IsDiskFull(Exception e)
    {
        const int enospc = 28, edquot = 122;
        const int errorHandleDiskFull = unchecked((int)0x80070027), errorDiskFull = unchecked((int)0x80070070);
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is IOException && x.HResult is enospc or edquot or errorHandleDiskFull or errorDiskFull)
            {
                return true;
            }
        }

        return false;
    }

    private async Task RunAsync(PackageRequest request, Uri uri)
    {
        try
        {
            if (TryServeCached(request))
            {
                return;
            }

            await DownloadAsync(request, uri).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            request.Fail($"{request.Url}: the request was aborted", RequestFailure.Cancelled);
        }
        catch (WebRequestException e)
        {
            request.Fail(e.Message, e.Failure);
        }
        catch (ContentRejectedException e)
        {
            request.Fail($"{request.Url}: {e.Message}", e.IsTooLarge ? RequestFailure.TooLarge : RequestFailure.Damaged);
        }
        catch (Exception e) when (IsDiskFull(e))
        {
            request.Fail($"{request.Url}: the package could not be stored, the disk is full ({e.Message})", RequestFailure.DiskFull);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            request.Fail($"{request.Url}: the package could not be stored ({e.Message})", RequestFailure.Storage);
        }
        catch (Exception e)
        {
            // A request must always end, or the routine polling it would wait forever.
            request.Fail($"{request.Url}: {e.Message}", RequestFailure.Damaged);
        }
    }

    private bool TryServeCached(PackageRequest request)
    {
        var candidates = request.RequestedVersion.IsZero ? CachedVersions(request.Name) : [request.RequestedVersion];
        foreach (var version in candidates)
        {
            var path = PathOf(request.Name, version);
            if (!File.Exists(path))
            {
                continue;
            }

            if (ContentPackage.TryOpen(path, out var package, out var why, request.Name))
            {
                request.Succeed(package, version, fromCache: true);
                return true;
            }

            Log.Warning($"Cached package '{request.Name}' version {version} failed its checks and was dropped: {why}");
            TryDelete(path);
        }

        return false;
    }

    private async Task DownloadAsync(PackageRequest request, Uri uri)
    {
        var folder = FolderOf(request.Name);
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $"{Guid.NewGuid():N}{TemporaryExtension}");
        ContentPackage? package = null;
        try
        {
            var file = CreateTemporaryFile(temporary);
            await using (file.ConfigureAwait(false))
            {
                var actual = await ReceiveAsync(request, uri, file).ConfigureAwait(false);
                await file.FlushAsync(request.Cancellation).ConfigureAwait(false);

                // The checks run on the temporary file, so a hostile package never takes a cache slot: the
                // directory and every page header on opening, each entry's CRC (computed as it arrived), and a
                // decode of each asset's first page. They read what the page cache holds while the one flush
                // to disk runs beside them.
                var toDisk = Task.Run(() => file.Flush(flushToDisk: true));
                try
                {
                    package = ContentPackage.Open(temporary, request.Name);
                    package.VerifyEntries(actual.Entries);
                    package.VerifyFirstPages();
                }
                finally
                {
                    await toDisk.ConfigureAwait(false);
                }

                request.Cancellation.ThrowIfCancellationRequested();
                var final = PathOf(request.Name, actual.Version);
                File.Move(temporary, final, overwrite: true);
                package.Relocate(final);
                request.Succeed(package, actual.Version, fromCache: false);
                package = null;
            }
        }
        finally
        {
            package?.Unload();
            TryDelete(temporary);
        }
    }

    /// <summary>
    /// Receives the body into the file. The network read, the hashing and entry checks, and the disk write
    /// run side by side: the receiving thread hands each chunk to a consumer that hashes and checks it while
    /// its write is in flight.
    /// </summary>
    private async Task<(VersionHash Version, IReadOnlyDictionary<long, ReceivedEntry> Entries)> ReceiveAsync(PackageRequest request, Uri uri, FileStream file)
    {
        var entries = new StreamingEntryChecker();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var stall = new StallDetector(Clock, StallWindow, StallMinimumBytes);
        using var consumerFailed = new CancellationTokenSource();
        var chunks = Channel.CreateBounded<(byte[] Buffer, int Length)>(new BoundedChannelOptions(16) { SingleReader = true, SingleWriter = true });
        var consumer = Task.Run(async () =>
        {
            try
            {
                await foreach (var (buffer, length) in chunks.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    try
                    {
                        var write = file.WriteAsync(buffer.AsMemory(0, length), request.Cancellation);
                        sha.AppendData(buffer, 0, length);
                        entries.Append(buffer.AsSpan(0, length));
                        await write.ConfigureAwait(false);
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                    }
                }
            }
            catch
            {
                consumerFailed.Cancel();
                throw;
            }
        });

        try
        {
            await HttpTransport.DownloadAsync(
                VersionedAddress(uri, request.RequestedVersion),
                async (chunk, token) =>
                {
                    var copy = ArrayPool<byte>.Shared.Rent(chunk.Length);
                    chunk.CopyTo(copy);
                    try
                    {
                        using var either = CancellationTokenSource.CreateLinkedTokenSource(token, consumerFailed.Token);
                        await chunks.Writer.WriteAsync((copy, chunk.Length), either.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (consumerFailed.IsCancellationRequested)
                    {
                        ArrayPool<byte>.Shared.Return(copy);

                        // The consumer's own failure (a full disk) is the cause.
                        await consumer.ConfigureAwait(false);
                        throw;
                    }
                },
                request.ReportProgress,
                DownloadTimeout,
                IdleTimeout,
                PackageLimits.MaxPackageBytes,
                request.Cancellation,
                stall).ConfigureAwait(false);
        }
        catch
        {
            chunks.Writer.TryComplete();
            try
            {
                await consumer.ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
            {
                // The transfer's failure is the one reported.
            }

            throw;
        }

        chunks.Writer.Complete();
        await consumer.ConfigureAwait(false);
        var actual = VersionHash.FromBytes(sha.GetHashAndReset());
        if (!request.RequestedVersion.IsZero && actual != request.RequestedVersion)
        {
            throw new WebRequestException(
                $"{request.Url}: the download does not match version {request.RequestedVersion} (it hashes to {actual})", RequestFailure.Damaged);
        }

        return (actual, entries.Entries);
    }

    /// <summary>
    /// Adds the version to the address's query. Package addresses are served with long-lived immutable
    /// caching, so a shared cache between us and the server must never answer a new version's request
    /// with an old version's bytes; static servers ignore the query.
    /// </summary>
    private static Uri VersionedAddress(Uri uri, VersionHash version)
    {
        if (version.IsZero)
        {
            return uri;
        }

        var builder = new UriBuilder(uri);
        var query = builder.Query.TrimStart('?');
        builder.Query = query.Length == 0 ? $"v={version}" : $"{query}&v={version}";
        return builder.Uri;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{path}' could not be deleted: {e.Message}");
        }
    }
}
