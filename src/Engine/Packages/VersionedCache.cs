using System.Security.Cryptography;
using System.Text;
using Engine.Diagnostics;
using Engine.Net;

namespace Engine.Packages;

/// <summary>
/// Keeps downloaded packages by (name, version hash) under a root folder in the persistent data folder:
/// ROOT/NAME/HASH.pkg. A cached version is served with no network traffic. A missing one is downloaded
/// over HTTP/1.1, streamed to a temporary file beside its final place with progress, hashed as it arrives,
/// checked against the requested version and the package limits, flushed to disk and only then renamed
/// into place, so a failed, truncated, mismatching or hostile download leaves nothing behind. Temporary
/// files left by a crash are swept when the cache is constructed. A cached file that fails its checks
/// when opened is dropped and fetched again.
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

    /// <summary>The cache name of a package address: the file name, without extension, of its path part.</summary>
    public static string NameFromUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        string path;
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute) && !absolute.IsFile)
        {
            path = Uri.UnescapeDataString(absolute.AbsolutePath);
        }
        else
        {
            path = url;
            var cut = path.IndexOfAny(['?', '#']);
            if (cut >= 0)
            {
                path = path[..cut];
            }
        }

        var slash = path.LastIndexOfAny(['/', '\\']);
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
        if (!IsReady)
        {
            request.Fail($"The package cache at '{Root}' is not usable");
        }
        else if (!HttpTransport.TryParseAddress(url, out var uri, out var addressError))
        {
            request.Fail(addressError);
        }
        else if (name.Length == 0)
        {
            request.Fail($"{url}: the address names no package file");
        }
        else
        {
            request.Completion = Task.Run(() => RunAsync(request, uri));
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

    /// <summary>
    /// The folder of a name. Names come from addresses, so anything that is not a plain file-name
    /// character is escaped: a name can never reach outside the root or collide with another.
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

        return Path.Combine(Root, safe.Length == 0 ? "%" : safe.ToString());
    }

    private void SweepTemporaryFiles()
    {
        foreach (var leftover in Directory.EnumerateFiles(Root, "*" + TemporaryExtension, SearchOption.AllDirectories))
        {
            File.Delete(leftover);
        }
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
            request.Fail($"{request.Url}: the request was aborted");
        }
        catch (WebRequestException e)
        {
            request.Fail(e.Message);
        }
        catch (ContentRejectedException e)
        {
            request.Fail($"{request.Url}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            request.Fail($"{request.Url}: the package could not be stored ({e.Message})");
        }
        catch (Exception e)
        {
            // A request must always end, or the routine polling it would wait forever.
            request.Fail($"{request.Url}: {e.Message}");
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
        try
        {
            VersionHash actual;
            var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.Asynchronous);
            await using (file.ConfigureAwait(false))
            {
                using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                await HttpTransport.DownloadAsync(
                    VersionedAddress(uri, request.RequestedVersion),
                    (chunk, token) =>
                    {
                        sha.AppendData(chunk.Span);
                        return file.WriteAsync(chunk, token);
                    },
                    request.ReportProgress,
                    DownloadTimeout,
                    IdleTimeout,
                    PackageLimits.MaxPackageBytes,
                    request.Cancellation).ConfigureAwait(false);
                actual = VersionHash.FromBytes(sha.GetHashAndReset());
                if (!request.RequestedVersion.IsZero && actual != request.RequestedVersion)
                {
                    throw new WebRequestException($"{request.Url}: the download does not match version {request.RequestedVersion} (it hashes to {actual})");
                }

                await file.FlushAsync(request.Cancellation).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }

            // The entry checks run on the temporary file, so a hostile package never takes a cache slot.
            using (var check = ContentPackage.Open(temporary, request.Name))
            {
                check.VerifyEntries();
            }

            request.Cancellation.ThrowIfCancellationRequested();

            var final = PathOf(request.Name, actual);
            File.Move(temporary, final, overwrite: true);
            var package = ContentPackage.Open(final, request.Name);
            request.Succeed(package, actual, fromCache: false);
        }
        finally
        {
            TryDelete(temporary);
        }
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
