/*
 * Opens an archive in two stages: first its directory, then pages on demand. Open checks the
 * file's size, picks the SharpCompress reader for the kind and has ReadDirectory fill the entry
 * table, the page list and the metadata before a caller sees the object. OpenPage passes the
 * page's name to ReadEntry, which finds the entry in that table and reads it whole into memory
 * under one lock, which Dispose also takes. Reader failures that IsReadFailure accepts become a
 * ContentRejectedException through Refusal.
 */
using Engine.Packages;
using SharpCompress.Archives;
using SharpCompress.Archives.Rar;
using SharpCompress.Archives.SevenZip;
using SharpCompress.Archives.Tar;
using SharpCompress.Common;
using SharpCompress.Readers;

namespace Engine.PageSources;

/// <summary>
/// The pages of a 7z, RAR (4 and 5) or tar archive, read in place through SharpCompress: nothing is
/// extracted to disk. Every entry is checked when the archive opens (names that could reach outside it,
/// duplicates, the entry count and the declared sizes against <see cref="PackageLimits"/>, multi-part and
/// password-protected archives refused), and each page as it is read: never more bytes than it declared,
/// the ratio of the whole archive, and the CRC-32 where the format stores one. The archive reader is not
/// safe for concurrent reads, so pages are read one at a time (each read whole, then decoded in parallel).
/// </summary>
public sealed class ArchivePageSource : IPageSource
{
    private readonly IArchive archive;
    /// <summary>
    /// Keyed by entry path with '/' separators, case-sensitive. ReadDirectory fills it before Open
    /// returns and nothing changes it afterwards, so ReadEntry can look names up outside the lock.
    /// It holds files that are not pages too.
    /// </summary>
    private readonly Dictionary<string, IArchiveEntry> entries;
    /// <summary>
    /// Held for a whole entry read and for disposal; it guards the archive, bytesRead and disposed.
    /// </summary>
    private readonly object gate = new();
    private readonly long fileLength;
    private long bytesRead;
    private bool disposed;

    private ArchivePageSource(string path, string name, PageSourceKind kind, IArchive archive, Dictionary<string, IArchiveEntry> entries, long fileLength)
    {
        Location = path;
        Name = name;
        Kind = kind;
        this.archive = archive;
        this.entries = entries;
        this.fileLength = fileLength;
    }

    public string Name { get; }

    public string Location { get; }

    public PageSourceKind Kind { get; }

    public IReadOnlyList<PageEntry> Pages { get; private set; } = [];

    public BookMetadata Metadata { get; private set; } = BookMetadata.None;

    /// <summary>Whether pages share compressed blocks (reading one may decompress those before it).</summary>
    public bool IsSolid => archive.IsSolid;

    /// <summary>Opens an archive of a kind that <see cref="PageSource.Sniff"/> found. Throws <see cref="ContentRejectedException"/> or <see cref="IOException"/>.</summary>
    public static ArchivePageSource Open(string path, PageSourceKind kind)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var name = Path.GetFileNameWithoutExtension(full);
        var label = LabelOf(kind);
        // A missing file throws here, outside the try blocks, so it reaches the caller as a
        // FileNotFoundException and not as a damaged archive.
        var length = new FileInfo(full).Length;
        if (length > PackageLimits.MaxPackageBytes)
        {
            throw ContentRejectedException.ForBook(name, ZipDirectoryReader.ArchiveEntry, $"{length} bytes over the {PackageLimits.MaxPackageBytes >> 30} GiB book limit");
        }

        IArchive archive;
        try
        {
            var options = new ReaderOptions { LeaveStreamOpen = false };
            // An unsupported kind is a caller's mistake, not a bad book: IsReadFailure recognises
            // this exception by its parameter name, "kind", and lets it through, so renaming the
            // parameter would turn it into a refusal.
            archive = kind switch
            {
                PageSourceKind.SevenZip => SevenZipArchive.OpenArchive(full, options),
                PageSourceKind.Rar => RarArchive.OpenArchive(full, options),
                PageSourceKind.Tar => TarArchive.OpenArchive(full, options),
                _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not an archive kind read here"),
            };
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            throw Refusal(name, ZipDirectoryReader.ArchiveEntry, label, e);
        }

        try
        {
            // The table starts empty and ReadDirectory fills it. The archive is already open here,
            // so both catch blocks dispose it before throwing; a refusal raised by the checks
            // takes the second one and keeps its own message.
            var source = new ArchivePageSource(full, name, kind, archive, new Dictionary<string, IArchiveEntry>(StringComparer.Ordinal), length);
            source.ReadDirectory(label);
            return source;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            archive.Dispose();
            throw Refusal(name, ZipDirectoryReader.ArchiveEntry, label, e);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Uses only the page's name, not its size. The returned stream reads a copy in memory, so it
    /// needs no lock and stays readable after the source is disposed.
    /// </summary>
    public Stream OpenPage(PageEntry page)
    {
        ArgumentNullException.ThrowIfNull(page);
        return new MemoryStream(ReadEntry(page.Name), writable: false);
    }

    /// <summary>
    /// Waits for a read in progress, then closes the archive once; further calls do nothing.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (!disposed)
            {
                disposed = true;
                archive.Dispose();
            }
        }
    }

    private static string LabelOf(PageSourceKind kind) => kind switch
    {
        PageSourceKind.SevenZip => "7z",
        PageSourceKind.Rar => "RAR",
        PageSourceKind.Tar => "tar",
        _ => kind.ToString(),
    };

    /// <summary>What a third-party reader may throw on damaged or hostile input (anything but running out of memory).</summary>
    private static bool IsReadFailure(Exception e) =>
        e is not (OutOfMemoryException or ContentRejectedException or ArgumentOutOfRangeException { ParamName: "kind" });

    /// <summary>
    /// Cases are tried in order, so encryption wins over a message that mentions a CRC, and that
    /// wins over the general I/O case. An EndOfStreamException is an IOException too, but it means
    /// truncated content, so it falls to "damaged" instead of "could not be read".
    /// </summary>
    private static ContentRejectedException Refusal(string name, string entry, string label, Exception e) => e switch
    {
        CryptographicException => ContentRejectedException.ForBook(name, entry, $"this {label} is password-protected"),
        _ when e.Message.Contains("crc", StringComparison.OrdinalIgnoreCase) => ContentRejectedException.ForBook(name, entry, $"CRC-32 mismatch ({e.Message})"),
        IOException io when io is not EndOfStreamException => ContentRejectedException.ForBook(name, entry, $"the {label} archive could not be read ({io.Message})"),
        _ => ContentRejectedException.ForBook(name, entry, $"damaged {label} archive ({e.Message})"),
    };

    private void ReadDirectory(string label)
    {
        if (archive.IsEncrypted)
        {
            throw ContentRejectedException.ForBook(Name, ZipDirectoryReader.ArchiveEntry, $"this {label} is password-protected");
        }

        var pages = new List<PageEntry>();
        IArchiveEntry? metadataEntry = null;
        long total = 0;
        var count = 0;
        // The first entry that fails a check refuses the whole book. Folders and links are counted
        // and have their names checked too, although they are skipped afterwards.
        foreach (var entry in archive.Entries)
        {
            if (++count > PackageLimits.MaxEntries)
            {
                throw ContentRejectedException.ForBook(Name, ZipDirectoryReader.ArchiveEntry, $"more than {PackageLimits.MaxEntries} entries");
            }

            var key = entry.Key ?? string.Empty;
            // The raw name is checked, before separators are unified; null means it is acceptable.
            var problem = EntryNameRules.Check(key);
            if (problem is not null)
            {
                throw ContentRejectedException.ForBook(Name, key, problem);
            }

            // Both separators are accepted: "art\01.png" and "art/01.png" become the same key, so
            // the duplicate check below sees them as one.
            var normalized = key.Replace('\\', '/').TrimEnd('/');
            // Links never enter the table, so ReadEntry cannot be led to one by name.
            if (entry.IsDirectory || entry.LinkTarget is not null)
            {
                continue;
            }

            if (entry.IsEncrypted)
            {
                throw ContentRejectedException.ForBook(Name, key, $"this {label} is password-protected");
            }

            if (entry.IsSplitAfter || entry.VolumeIndexFirst != entry.VolumeIndexLast)
            {
                throw ContentRejectedException.ForBook(Name, key, "multi-part archives are not supported");
            }

            // ReadWhole allocates an array of this size before it reads, so the declared value
            // must be bounded here, negatives included.
            if (entry.Size < 0 || entry.Size > PackageLimits.MaxEntryBytes)
            {
                throw ContentRejectedException.ForBook(Name, key, $"declared size {entry.Size} bytes over the {PackageLimits.MaxEntryBytes >> 20} MiB entry limit");
            }

            // Files that are not pages count towards the total as well.
            total += entry.Size;
            if (total > PackageLimits.MaxPackageBytes)
            {
                throw ContentRejectedException.ForBook(Name, key, $"entries over the {PackageLimits.MaxPackageBytes >> 30} GiB book limit");
            }

            if (!entries.TryAdd(normalized, entry))
            {
                throw ContentRejectedException.ForBook(Name, key, "duplicate entry name");
            }

            // The full path is compared, so only a file at the archive's root is taken as
            // metadata, not one in a subfolder.
            if (normalized.Equals(BookMetadataReader.FileName, StringComparison.OrdinalIgnoreCase))
            {
                metadataEntry = entry;
            }
            else if (PageEntryRules.IsPage(normalized))
            {
                pages.Add(new PageEntry(normalized, entry.Size));
            }
        }

        // The metadata's page list refers to pages by their index in natural order, so the sort
        // must come before Apply.
        pages.Sort((a, b) => PageEntryRules.ReadingOrder.Compare(a.Name, b.Name));
        Pages = pages;
        // Oversized metadata is passed over and the natural order stays. A metadata entry that
        // cannot be unpacked does refuse the book, because ReadEntry throws, whereas XML that only
        // fails to parse gives empty metadata.
        if (metadataEntry is not null && metadataEntry.Size <= BookMetadataReader.MaxBytes)
        {
            // Separators are unified again because the table is keyed by the unified name.
            var bytes = ReadEntry(metadataEntry.Key!.Replace('\\', '/'));
            (Pages, Metadata) = BookMetadataReader.Read(new MemoryStream(bytes), Name).Apply(pages);
        }
    }

    private byte[] ReadEntry(string name)
    {
        if (!entries.TryGetValue(name, out var entry))
        {
            throw new ArgumentException($"'{Name}' has no entry '{name}'.", nameof(name));
        }

        lock (gate)
        {
            // Tested inside the lock, so the archive cannot be disposed between this test and the
            // read.
            ObjectDisposedException.ThrowIf(disposed, this);
            byte[] bytes;
            try
            {
                bytes = ReadWhole(entry, name);
            }
            catch (Exception e) when (IsReadFailure(e))
            {
                throw Refusal(Name, name, LabelOf(Kind), e);
            }

            // Counted on bytes actually read: the whole archive may not inflate past the ratio of its file.
            bytesRead += bytes.Length;
            // The ratio is not tested until the grace amount is passed, and Math.Max keeps a zero
            // file length from dividing by zero.
            if (bytesRead > PackageLimits.CompressionRatioGraceBytes && bytesRead / Math.Max(1, fileLength) > PackageLimits.MaxCompressionRatio)
            {
                throw ContentRejectedException.ForBook(Name, name, $"the archive inflates over {PackageLimits.MaxCompressionRatio}:1");
            }

            // A stored value of zero is taken as no checksum, and tar entries are left out.
            if (Kind != PageSourceKind.Tar && entry.Crc != 0)
            {
                var crc = System.IO.Hashing.Crc32.HashToUInt32(bytes);
                if (crc != (uint)entry.Crc)
                {
                    throw ContentRejectedException.ForBook(Name, name, $"CRC-32 mismatch (archive {(uint)entry.Crc:x8}, content {crc:x8})");
                }
            }

            return bytes;
        }
    }

    private byte[] ReadWhole(IArchiveEntry entry, string name)
    {
        // The array may start with leftover memory, which does not matter because it is returned
        // only when completely filled. The cast to int relies on the entry limit checked in
        // ReadDirectory.
        var bytes = GC.AllocateUninitializedArray<byte>((int)entry.Size);
        using var stream = entry.OpenEntryStream();
        // ReadAtLeast repeats short reads until the array is full or the stream ends. With 10
        // bytes declared and 7 present, filled is 7 and the entry is refused.
        var filled = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (filled < bytes.Length)
        {
            throw ContentRejectedException.ForBook(Name, name, $"ends after {filled} of its declared {entry.Size} bytes");
        }

        // One more byte is requested to tell an exact fit from an entry that goes on: 10 bytes
        // declared and 11 present pass the test above but fail here.
        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) > 0)
        {
            throw ContentRejectedException.ForBook(Name, name, $"inflates past its declared size of {entry.Size} bytes");
        }

        return bytes;
    }
}
