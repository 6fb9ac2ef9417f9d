using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.PageSources;
using Microsoft.Win32.SafeHandles;

namespace Engine.Packages;

/// <summary>
/// An opened content package: a zip archive read in place, never extracted. Opening checks the directory
/// against <see cref="PackageLimits"/>, reads the index (or, for a plain CBZ, takes its images in natural
/// order as one ChapterSettings asset named after the file) and checks every page's image header against
/// <see cref="ImageLimits"/>. Only entries the index names are ever read, each checked as it is read
/// (declared size, compression ratio, CRC-32). Reads are thread-safe; unloading closes the file and with
/// it every asset loaded from the package.
/// A user's own book (a folder, a 7z, RAR or tar archive, image files) opens through <see cref="OpenBook(string)"/>
/// as a package over its <see cref="IPageSource"/>, with one ChapterSettings asset and the book's <see cref="Metadata"/>.
/// </summary>
public sealed class ContentPackage : IDisposable
{
    /// <summary>How much of a page is read to find its header at open (the whole entry if the header lies further).</summary>
    private const int HeaderProbeBytes = 16 * 1024;

    private readonly SafeFileHandle? file;
    private bool isBook;
    private readonly IPageSource? source;
    private readonly Dictionary<string, PageEntry> sourcePages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ZipEntryRecord> entries;
    private readonly HashSet<string> readable = new(StringComparer.Ordinal);
    private readonly List<PackageAsset> assets = [];
    private int unloaded;

    private ContentPackage(string path, string name, SafeFileHandle file, Dictionary<string, ZipEntryRecord> entries)
    {
        FilePath = path;
        Name = name;
        this.file = file;
        this.entries = entries;
    }

    private ContentPackage(IPageSource source)
    {
        FilePath = source.Location;
        Name = source.Name;
        this.source = source;
        entries = [];
        Metadata = source.Metadata;
        IsCbz = true;
        isBook = true;
    }

    /// <summary>Raised on the thread that unloads the package.</summary>
    public event Action? Unloaded;

    /// <summary>The file the package is read from.</summary>
    public string FilePath { get; private set; }

    /// <summary>The package's name: its file name without extension, or the name it was opened under.</summary>
    public string Name { get; }

    /// <summary>A book of images without a package index (a CBZ or any <see cref="IPageSource"/>): one asset named after it.</summary>
    public bool IsCbz { get; private set; }

    /// <summary>The book's metadata (from "ComicInfo.xml" when it has one), or <see cref="BookMetadata.None"/>.</summary>
    public BookMetadata Metadata { get; private set; } = BookMetadata.None;

    /// <summary>What the pages are read from: a zip for packages and CBZs, else the kind of the book's source.</summary>
    public PageSourceKind SourceKind => source?.Kind ?? PageSourceKind.Zip;

    public IReadOnlyList<PackageAsset> Assets => assets;

    public bool IsUnloaded => Volatile.Read(ref unloaded) != 0;

    /// <summary>
    /// Opens a package file. A path of the form "DATAPATH!assets/REL" reads DATAPATH/StreamingAssets/REL.
    /// A package that breaks a limit is rejected: the line naming the entry and the limit is logged and a
    /// <see cref="ContentRejectedException"/> thrown. A missing or unreadable file logs and throws <see cref="IOException"/>.
    /// </summary>
    /// <param name="name">Name of the package (default: file name without extension); a CBZ's asset takes it.</param>
    public static ContentPackage Open(string path, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var filePath = StreamingAssetsPath.ToFilePath(path);
        name ??= Path.GetFileNameWithoutExtension(filePath);
        var handle = OpenForReading(filePath, $"Package '{name}'");

        try
        {
            var records = ZipDirectoryReader.Read(handle, RandomAccess.GetLength(handle), name);
            var package = new ContentPackage(filePath, name, handle, records.ToDictionary(r => r.Name, StringComparer.Ordinal));
            package.ReadAssets();
            return package;
        }
        catch (ContentRejectedException rejected)
        {
            handle.Dispose();
            Log.Error(rejected.Message);
            throw;
        }
        catch (IOException e)
        {
            handle.Dispose();
            Log.Error($"Package '{name}' could not be read: {e.Message}");
            throw;
        }
    }

    /// <summary>
    /// Opens a user's book: a zip (CBZ) as <see cref="Open"/> does, anything else <see cref="PageSource.Open(string)"/>
    /// reads (a folder, 7z, RAR, tar, an image) as a package over its source. Its one ChapterSettings asset is named
    /// after the book and holds the pages in reading order; every page's header is checked at open. Throws
    /// <see cref="ContentRejectedException"/> (message naming the book, the page and the reason) or <see cref="IOException"/>, logged.
    /// </summary>
    public static ContentPackage OpenBook(string path) => OpenBook([path]);

    /// <summary>Opens several paths as one book, in the order given (see <see cref="PageSource.Open(IReadOnlyList{string})"/>).</summary>
    public static ContentPackage OpenBook(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count == 1 && File.Exists(paths[0]) && SniffOrNull(paths[0]) == PageSourceKind.Zip)
        {
            return OpenZipBook(paths[0]);
        }

        IPageSource source;
        try
        {
            source = PageSource.Open(paths);
        }
        catch (ContentRejectedException rejected)
        {
            Log.Error(rejected.Message);
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var shown = paths.Count > 0 ? paths[0] : "(nothing)";
            Log.Error($"Book '{shown}' could not be opened: {e.Message}");
            throw e as IOException ?? new IOException(e.Message, e);
        }

        return OpenBook(source);
    }

    /// <summary>Opens a package over a page source, which it then owns (disposed on unload or on failure).</summary>
    public static ContentPackage OpenBook(IPageSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var package = new ContentPackage(source);
        try
        {
            package.ReadSourceAssets();
            return package;
        }
        catch (ContentRejectedException rejected)
        {
            source.Dispose();
            Log.Error(rejected.Message);
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            source.Dispose();
            Log.Error($"Book '{source.Name}' could not be read: {e.Message}");
            throw e as IOException ?? new IOException(e.Message, e);
        }
    }

    /// <summary>Opens a book, or logs why not and returns false with the reason.</summary>
    public static bool TryOpenBook(IReadOnlyList<string> paths, [NotNullWhen(true)] out ContentPackage? package, out string error)
    {
        try
        {
            package = OpenBook(paths);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is ContentRejectedException or IOException)
        {
            package = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Opens a file for random reads, logging and rethrowing a failure as an IOException naming <paramref name="what"/>.</summary>
    private static SafeFileHandle OpenForReading(string filePath, string what)
    {
        try
        {
            return File.OpenHandle(filePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} could not be opened: {e.Message}");
            throw e as IOException ?? new IOException(e.Message, e);
        }
    }

    private static ContentPackage OpenZipBook(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var handle = OpenForReading(path, $"Book '{path}'");

        try
        {
            var records = ZipDirectoryReader.Read(handle, RandomAccess.GetLength(handle), name);
            var package = new ContentPackage(Path.GetFullPath(path), name, handle, records.ToDictionary(r => r.Name, StringComparer.Ordinal)) { isBook = true };
            package.ReadAssets();
            if (package.Assets.Sum(a => a.Pages.Count) == 0)
            {
                throw ContentRejectedException.ForBook(name, ZipDirectoryReader.ArchiveEntry, "no page images (JPEG, PNG, WebP, GIF, AVIF) in it");
            }

            return package;
        }
        catch (ContentRejectedException rejected)
        {
            handle.Dispose();
            var book = rejected.AsBook();
            Log.Error(book.Message);
            throw book;
        }
        catch (IOException e)
        {
            handle.Dispose();
            Log.Error($"Book '{name}' could not be read: {e.Message}");
            throw;
        }
    }

    private static PageSourceKind? SniffOrNull(string path)
    {
        try
        {
            return PageSource.Sniff(path);
        }
        catch (Exception e) when (e is ContentRejectedException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Opens a package, or logs why not and returns false with the reason.</summary>
    public static bool TryOpen(string path, [NotNullWhen(true)] out ContentPackage? package, out string error, string? name = null)
    {
        try
        {
            package = Open(path, name);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is ContentRejectedException or IOException)
        {
            package = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The asset of that name and type, or null.</summary>
    public PackageAsset? GetAsset(string name, string type = PackageAsset.ChapterSettingsType) =>
        IsUnloaded ? null : assets.Find(a => a.Name == name && a.Type == type);

    /// <summary>Loads a named asset of a type; the request is done at once (see <see cref="AssetLoadRequest"/>).</summary>
    public AssetLoadRequest LoadAssetAsync(string name, string type = PackageAsset.ChapterSettingsType) => new(GetAsset(name, type));

    /// <summary>Whether the index names this entry (only such entries can be read).</summary>
    public bool CanRead(string entry) => source is null ? readable.Contains(entry) : sourcePages.ContainsKey(entry);

    /// <summary>The size in bytes of a readable entry (its declared, checked size).</summary>
    internal long EntrySize(string entry) =>
        source is not null ? sourcePages[entry].Size : entries[entry].Size;

    /// <summary>
    /// Reads an entry the index names, checking it as it is read. Thread-safe. Throws
    /// <see cref="ContentRejectedException"/> (logged) for an entry that breaks a limit,
    /// <see cref="ArgumentException"/> for an entry the index does not name, and
    /// <see cref="ObjectDisposedException"/> once the package is unloaded.
    /// </summary>
    public byte[] ReadEntry(string entry)
    {
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        if (source is not null)
        {
            if (!sourcePages.TryGetValue(entry, out var page))
            {
                throw new ArgumentException($"Book '{Name}' has no page '{entry}'.", nameof(entry));
            }

            try
            {
                return ReadFromSource(page);
            }
            catch (ContentRejectedException rejected)
            {
                Log.Error(rejected.Message);
                throw;
            }
        }

        if (!readable.Contains(entry) || !entries.TryGetValue(entry, out var record))
        {
            throw new ArgumentException($"Package '{Name}' has no indexed entry '{entry}'.", nameof(entry));
        }

        try
        {
            return ReadChecked(record);
        }
        catch (ContentRejectedException rejected) when (isBook)
        {
            var book = rejected.AsBook();
            Log.Error(book.Message);
            throw book;
        }
        catch (ContentRejectedException rejected)
        {
            Log.Error(rejected.Message);
            throw;
        }
    }

    /// <summary>
    /// Reads every entry the index names, so a package is known whole before it is kept (downloads are
    /// checked this way before they enter the cache). Throws <see cref="ContentRejectedException"/>, logged.
    /// </summary>
    public void VerifyEntries()
    {
        foreach (var entry in readable)
        {
            ReadEntry(entry);
        }
    }

    /// <summary>
    /// As <see cref="VerifyEntries()"/>, but an entry whose CRC-32 was already computed as the file was received,
    /// and whose directory record agrees with what was received in every field, is not read again.
    /// </summary>
    internal void VerifyEntries(IReadOnlyDictionary<long, ReceivedEntry> received)
    {
        foreach (var entry in readable)
        {
            var record = entries[entry];
            if (received.TryGetValue(record.LocalHeaderOffset, out var seen)
                && seen.DataOffset == record.DataOffset
                && seen.Method == record.Method
                && seen.CompressedSize == record.CompressedSize
                && seen.Size == record.Size
                && seen.Crc == record.Crc)
            {
                continue;
            }

            ReadEntry(entry);
        }
    }

    /// <summary>
    /// Decodes the first page of every asset, so a package whose pages pass their checks but do not decode
    /// (a truncated image with a matching CRC) is known before it is kept. Throws <see cref="ContentRejectedException"/>, logged.
    /// </summary>
    public void VerifyFirstPages()
    {
        foreach (var asset in assets)
        {
            if (asset.Pages.Count > 0)
            {
                var entry = asset.Pages[0].Entry;
                var bytes = ReadEntry(entry);
                try
                {
                    ImageDecoder.VerifyDecodes(bytes, entry, Name);
                }
                catch (ContentRejectedException rejected)
                {
                    Log.Error(rejected.Message);
                    throw;
                }
            }
        }
    }

    /// <summary>The file was moved (renamed into the cache); the open handle follows it.</summary>
    internal void Relocate(string path) => FilePath = path;

    /// <summary>Reads an entry, or logs the failure and returns false.</summary>
    public bool TryReadEntry(string entry, [NotNullWhen(true)] out byte[]? bytes)
    {
        try
        {
            bytes = ReadEntry(entry);
            return true;
        }
        catch (ContentRejectedException)
        {
            bytes = null;
            return false;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or ArgumentException)
        {
            Log.Error($"Package '{Name}': entry '{entry}' could not be read: {e.Message}");
            bytes = null;
            return false;
        }
    }

    /// <summary>Unloads the package and every asset loaded from it. Reads in flight on other threads finish safely.</summary>
    public void Unload()
    {
        if (Interlocked.Exchange(ref unloaded, 1) != 0)
        {
            return;
        }

        file?.Dispose();
        source?.Dispose();
        Unloaded?.Invoke();
    }

    public void Dispose() => Unload();

    public override string ToString() => $"ContentPackage '{Name}' ({assets.Count} assets)";

    private void ReadSourceAssets()
    {
        var pageInfo = new Dictionary<string, PackagePage>(StringComparer.Ordinal);
        var pages = new List<PackagePage>(source!.Pages.Count);
        foreach (var entry in source.Pages)
        {
            sourcePages[entry.Name] = entry;
            if (!pageInfo.TryGetValue(entry.Name, out var page))
            {
                page = ProbeSourcePage(entry, pages.Count + 1);
                pageInfo.Add(entry.Name, page);
            }

            pages.Add(page);
        }

        if (pages.Count == 0)
        {
            throw ContentRejectedException.ForBook(Name, ZipDirectoryReader.ArchiveEntry, "no page images (JPEG, PNG, WebP, GIF, AVIF) in it");
        }

        assets.Add(new PackageAsset(this, Name, PackageAsset.ChapterSettingsType, pages));
    }

    private PackagePage ProbeSourcePage(PageEntry entry, int number)
    {
        byte[] head;
        using (var stream = source!.OpenPage(entry))
        {
            var buffer = new byte[Math.Min(HeaderProbeBytes, Math.Max(1, entry.Size))];
            var filled = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            head = filled == buffer.Length ? buffer : buffer[..filled];
        }

        var info = ImageDecoder.TryReadInfo(head);
        if (info is null && entry.Size > head.Length)
        {
            info = ImageDecoder.TryReadInfo(ReadFromSource(entry));
        }

        if (info is null)
        {
            throw ContentRejectedException.ForBook(Name, entry.Name, ImageDecoder.PageRefusalOfUnopenable(number, head));
        }

        var problem = ImageLimits.Check(info.Value.Width, info.Value.Height);
        if (problem is not null)
        {
            throw ContentRejectedException.ForBook(Name, entry.Name, $"page {number}: {problem}");
        }

        return new PackagePage(entry.Name, info.Value.Width, info.Value.Height, info.Value.Format);
    }

    private byte[] ReadFromSource(PageEntry entry)
    {
        using var stream = source!.OpenPage(entry);
        var limit = Math.Min(entry.Size, PackageLimits.MaxEntryBytes);
        var bytes = GC.AllocateUninitializedArray<byte>((int)limit);
        var filled = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) > 0)
        {
            throw ContentRejectedException.ForBook(Name, entry.Name, $"larger than its declared {entry.Size} bytes");
        }

        return filled == bytes.Length ? bytes : bytes[..filled];
    }

    private void ReadAssets()
    {
        var pageInfo = new Dictionary<string, PackagePage>(StringComparer.Ordinal);
        if (entries.TryGetValue(PackageIndex.EntryName, out var indexRecord))
        {
            readable.Add(PackageIndex.EntryName);
            PackageIndex index;
            try
            {
                index = PackageIndex.Parse(ReadChecked(indexRecord));
            }
            catch (JsonException e)
            {
                throw new ContentRejectedException(Name, PackageIndex.EntryName, $"the index is not valid ({e.Message})");
            }

            var listed = 0;
            foreach (var asset in index.Assets ?? [])
            {
                listed += asset?.Pages?.Count ?? 0;
            }

            // Checked before any page is probed: the count alone decides, whatever the entries are.
            if (listed > PackageLimits.MaxPages)
            {
                throw ContentRejectedException.TooLarge(Name, PackageIndex.EntryName, $"{listed} pages over the {PackageLimits.MaxPages} page limit");
            }

            var seen = new HashSet<(string, string)>();
            foreach (var asset in index.Assets ?? [])
            {
                if (asset is null || string.IsNullOrEmpty(asset.Name) || string.IsNullOrEmpty(asset.Type))
                {
                    throw new ContentRejectedException(Name, PackageIndex.EntryName, "an asset has no name or type");
                }

                if (!seen.Add((asset.Name, asset.Type)))
                {
                    throw new ContentRejectedException(Name, PackageIndex.EntryName, $"asset '{asset.Name}' is listed twice");
                }

                var pages = new List<PackagePage>();
                foreach (var page in asset.Pages ?? [])
                {
                    if (page is null || page == PackageIndex.EntryName || !entries.TryGetValue(page, out var record) || record.IsDirectory)
                    {
                        throw new ContentRejectedException(Name, page ?? "(null)", $"named by asset '{asset.Name}' but not a file in the archive");
                    }

                    pages.Add(ProbePage(record, pageInfo));
                }

                assets.Add(new PackageAsset(this, asset.Name, asset.Type, pages));
            }
        }
        else
        {
            IsCbz = true;
            IReadOnlyList<ZipEntryRecord> ordered = entries.Values
                .Where(e => !e.IsDirectory && PageEntryRules.IsPage(e.Name))
                .OrderBy(e => e.Name, PageEntryRules.ReadingOrder)
                .ToList();
            if (ordered.Count > PackageLimits.MaxPages)
            {
                throw ContentRejectedException.TooLarge(Name, ordered[PackageLimits.MaxPages].Name, $"{ordered.Count} pages over the {PackageLimits.MaxPages} page limit");
            }

            var metadata = entries.Values.FirstOrDefault(e => !e.IsDirectory && e.Name.Equals(BookMetadataReader.FileName, StringComparison.OrdinalIgnoreCase));
            if (metadata is not null && metadata.Size <= BookMetadataReader.MaxBytes)
            {
                var parsed = BookMetadataReader.Read(new MemoryStream(ReadChecked(metadata)), Name);
                (ordered, Metadata) = parsed.Apply(ordered);
            }

            var pages = ordered.Select((e, i) => ProbePage(e, pageInfo, i + 1)).ToList();
            assets.Add(new PackageAsset(this, Name, PackageAsset.ChapterSettingsType, pages));
        }
    }

    /// <summary>Checks a page's image header against the limits without decoding it.</summary>
    /// <param name="number">The page's number in a book of images (named in refusals), or 0 for a package's indexed page.</param>
    private PackagePage ProbePage(ZipEntryRecord record, Dictionary<string, PackagePage> known, int number = 0)
    {
        if (known.TryGetValue(record.Name, out var page))
        {
            return page;
        }

        readable.Add(record.Name);
        var info = record.Size <= HeaderProbeBytes ? null : ImageDecoder.TryReadInfo(ReadPrefix(record, HeaderProbeBytes));
        info ??= ImageDecoder.TryReadInfo(ReadChecked(record));
        if (info is null)
        {
            var prefix = ReadPrefix(record, HeaderProbeBytes);
            throw new ContentRejectedException(Name, record.Name, number > 0 ? ImageDecoder.PageRefusalOfUnopenable(number, prefix) : ImageDecoder.RefusalOfUnopenable(prefix));
        }

        var problem = ImageLimits.Check(info.Value.Width, info.Value.Height);
        if (problem is not null)
        {
            throw new ContentRejectedException(Name, record.Name, number > 0 ? $"page {number}: {problem}" : problem);
        }

        page = new PackagePage(record.Name, info.Value.Width, info.Value.Height, info.Value.Format);
        known.Add(record.Name, page);
        return page;
    }

    private byte[] ReadPrefix(ZipEntryRecord record, int count)
    {
        var prefix = new byte[Math.Min(count, record.Size)];
        if (record.Method == ZipEntryRecord.Stored)
        {
            ZipDirectoryReader.ReadExactly(file!, prefix, record.DataOffset, Name, record.Name);
            return prefix;
        }

        var filled = Inflate(record, prefix);
        return filled == prefix.Length ? prefix : prefix[..filled];
    }

    private byte[] ReadChecked(ZipEntryRecord record)
    {
        var output = new byte[record.Size];
        if (record.Method == ZipEntryRecord.Stored)
        {
            ZipDirectoryReader.ReadExactly(file!, output, record.DataOffset, Name, record.Name);
        }
        else
        {
            var filled = Inflate(record, output, checkEnd: true);
            if (filled < output.Length)
            {
                throw new ContentRejectedException(Name, record.Name, $"inflates to {filled} bytes, short of its declared {record.Size} bytes");
            }
        }

        var crc = System.IO.Hashing.Crc32.HashToUInt32(output);
        if (crc != record.Crc)
        {
            throw new ContentRejectedException(Name, record.Name, $"CRC-32 mismatch (directory {record.Crc:x8}, content {crc:x8})");
        }

        return output;
    }

    /// <summary>Inflates into the buffer; with <paramref name="checkEnd"/>, more data than the buffer holds rejects the entry.</summary>
    private int Inflate(ZipEntryRecord record, byte[] output, bool checkEnd = false)
    {
        using var source = new FileSliceStream(file!, record.DataOffset, record.CompressedSize);
        using var inflater = new DeflateStream(source, CompressionMode.Decompress);
        var filled = 0;
        try
        {
            while (filled < output.Length)
            {
                var read = inflater.Read(output, filled, output.Length - filled);
                if (read == 0)
                {
                    break;
                }

                filled += read;
            }

            if (checkEnd)
            {
                Span<byte> probe = stackalloc byte[1];
                if (inflater.Read(probe) > 0)
                {
                    throw new ContentRejectedException(Name, record.Name,
                        $"inflates past its declared size of {record.Size} bytes (the header understates the entry)");
                }
            }
        }
        catch (InvalidDataException e)
        {
            throw new ContentRejectedException(Name, record.Name, $"damaged compressed data ({e.Message})");
        }

        return filled;
    }
}
