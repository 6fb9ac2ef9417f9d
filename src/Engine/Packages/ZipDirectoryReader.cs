/*
 * Turns a zip file's central directory into a list of entry records, throwing
 * ContentRejectedException at the first thing that breaks a rule. Read finds the end record at the
 * tail of the file, loads the directory it points to, and checks each record in turn.
 * CheckLocalHeaders then visits the header in front of each entry's data, fills in DataOffset and
 * looks for overlaps, so a record is complete only once Read returns. Entry data is neither
 * decompressed nor checked against its CRC here; the CRC is only carried along. Nothing is kept
 * between calls, and reads use explicit offsets rather than a file position.
 */
using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Packages;

/// <summary>
/// Reads and checks an archive's directory without trusting it: every size, offset and name is checked
/// against the package limits, and each local header must agree with its directory record, so that no
/// two entries share bytes and no entry reaches outside the data area.
/// </summary>
internal static class ZipDirectoryReader
{
    /// <summary>
    /// Stands in for an entry name in errors that concern the archive as a whole, or a record whose
    /// name has not been decoded yet.
    /// </summary>
    public const string ArchiveEntry = "(archive)";

    /// <summary>
    /// Signatures are compared as little-endian integers, so this one matches the bytes 50 4B 05 06
    /// in the file.
    /// </summary>
    private const uint EndOfDirectorySignature = 0x06054b50;
    private const uint DirectoryEntrySignature = 0x02014b50;
    private const uint LocalHeaderSignature = 0x04034b50;
    /// <summary>
    /// The three sizes cover only the fixed part of each record; names, extra fields and comments
    /// of variable length follow it.
    /// </summary>
    private const int EndOfDirectorySize = 22;
    private const int DirectoryEntrySize = 46;
    private const int LocalHeaderSize = 30;

    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into replacement
    /// characters; DecodeName relies on that exception to choose its fallback.
    /// </summary>
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, true);

    /// <summary>
    /// Returns the entries in directory order. The fileLength passed in must be the real length of
    /// the file, because the end record is located by counting back from it.
    /// </summary>
    public static List<ZipEntryRecord> Read(SafeFileHandle file, long fileLength, string package)
    {
        if (fileLength > PackageLimits.MaxPackageBytes)
        {
            throw ContentRejectedException.TooLarge(package, ArchiveEntry, $"package size {fileLength} bytes over the {PackageLimits.PackageLimitText} package limit");
        }

        if (fileLength < EndOfDirectorySize)
        {
            throw Reject(package, ArchiveEntry, "not a zip archive (no end of central directory)");
        }

        // The end record is 22 bytes plus a comment of at most 65,535, so it must start within the
        // last 65,557 bytes; a shorter file is read whole.
        var tailLength = (int)Math.Min(fileLength, EndOfDirectorySize + ushort.MaxValue);
        var tail = new byte[tailLength];
        ReadExactly(file, tail, fileLength - tailLength, package, ArchiveEntry);

        var end = -1;
        // Scans backwards, since the record sits at the very end when there is no comment. The
        // signature alone could also occur inside a comment or entry data, so the record's comment
        // length must also end exactly at the end of the file.
        for (var p = tailLength - EndOfDirectorySize; p >= 0; p--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(p)) == EndOfDirectorySignature
                && p + EndOfDirectorySize + BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(p + 20)) == tailLength)
            {
                end = p;
                break;
            }
        }

        if (end < 0)
        {
            // A zip's directory is written last, so a file that starts as one but has none was cut short (an unfinished copy or download).
            Span<byte> start = stackalloc byte[4];
            ReadExactly(file, start, 0, package, ArchiveEntry);
            throw Reject(package, ArchiveEntry, BinaryPrimitives.ReadUInt32LittleEndian(start) == LocalHeaderSignature
                ? "the zip archive is cut short or damaged (its directory at the end is missing)"
                : "not a zip archive (no end of central directory)");
        }

        var eocd = tail.AsSpan(end);
        // Converts the index within the tail to a file offset. For a 100,000-byte file without a
        // comment, the tail starts at 34,443 and end is 65,535, giving 99,978, which is 22 bytes
        // before the end.
        var endPosition = fileLength - tailLength + end;
        var disk = BinaryPrimitives.ReadUInt16LittleEndian(eocd[4..]);
        var directoryDisk = BinaryPrimitives.ReadUInt16LittleEndian(eocd[6..]);
        var entriesOnDisk = BinaryPrimitives.ReadUInt16LittleEndian(eocd[8..]);
        var totalEntries = BinaryPrimitives.ReadUInt16LittleEndian(eocd[10..]);
        var directorySize = BinaryPrimitives.ReadUInt32LittleEndian(eocd[12..]);
        var directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(eocd[16..]);

        // All-ones fields are the Zip64 markers for "the value is stored elsewhere". They are
        // tested before the limits so that they are not reported as real counts or sizes.
        if (totalEntries == ushort.MaxValue || directorySize == uint.MaxValue || directoryOffset == uint.MaxValue)
        {
            throw Reject(package, ArchiveEntry, $"Zip64 archives are not supported (a package fits in {PackageLimits.PackageLimitText})");
        }

        if (disk != 0 || directoryDisk != 0 || entriesOnDisk != totalEntries)
        {
            throw Reject(package, ArchiveEntry, "multi-part archives are not supported");
        }

        if (totalEntries > PackageLimits.MaxEntries)
        {
            throw ContentRejectedException.TooLarge(package, ArchiveEntry, $"{totalEntries} entries over the {PackageLimits.MaxEntries} entry limit");
        }

        // The cast makes the sum 64-bit; two uint values could wrap around and pass. The directory
        // may touch the end record but not run into it.
        if ((long)directoryOffset + directorySize > endPosition)
        {
            throw Reject(package, ArchiveEntry, "central directory outside the archive");
        }

        // Caps the allocation below, whose size comes straight from the file.
        if (directorySize > PackageLimits.MaxEntryBytes)
        {
            throw Reject(package, ArchiveEntry, $"central directory over the {PackageLimits.EntryLimitText} entry limit");
        }

        var directory = new byte[directorySize];
        ReadExactly(file, directory, directoryOffset, package, ArchiveEntry);

        var entries = new List<ZipEntryRecord>(totalEntries);
        // Ordinal comparison makes names that differ only in case count as different entries.
        var names = new HashSet<string>(StringComparer.Ordinal);
        long totalSize = 0;
        var position = 0;
        for (var index = 0; index < totalEntries; index++)
        {
            // The span holds all that remains of the directory, so if the declared count exceeds
            // the records present, the length test below fails instead of reading past the array.
            var record = directory.AsSpan(position);
            if (record.Length < DirectoryEntrySize || BinaryPrimitives.ReadUInt32LittleEndian(record) != DirectoryEntrySignature)
            {
                throw Reject(package, ArchiveEntry, $"central directory record {index + 1} is damaged");
            }

            var flags = BinaryPrimitives.ReadUInt16LittleEndian(record[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
            var compressedSize = BinaryPrimitives.ReadUInt32LittleEndian(record[20..]);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(record[24..]);
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(record[28..]);
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(record[30..]);
            var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(record[32..]);
            var startDisk = BinaryPrimitives.ReadUInt16LittleEndian(record[34..]);
            var localOffset = BinaryPrimitives.ReadUInt32LittleEndian(record[42..]);
            // The three lengths are 16-bit, so the sum fits an int. It must be checked against the
            // remaining bytes before the name is sliced and position moves on.
            var recordLength = DirectoryEntrySize + nameLength + extraLength + commentLength;
            if (record.Length < recordLength)
            {
                throw Reject(package, ArchiveEntry, $"central directory record {index + 1} is damaged");
            }

            var nameBytes = record.Slice(DirectoryEntrySize, nameLength);
            var name = DecodeName(nameBytes);
            position += recordLength;

            var nameProblem = EntryNameRules.Check(name);
            if (nameProblem is not null)
            {
                throw Reject(package, name, nameProblem);
            }

            if (!names.Add(name))
            {
                throw Reject(package, name, "duplicate entry name");
            }

            // Bit 0 of the flags marks an encrypted entry.
            if ((flags & 0x0001) != 0)
            {
                throw Reject(package, name, "encrypted entries are not supported");
            }

            if (method is not ZipEntryRecord.Stored and not ZipEntryRecord.Deflated)
            {
                throw Reject(package, name, $"compression method {method} is not supported (stored or deflated only)");
            }

            if (size == uint.MaxValue || compressedSize == uint.MaxValue || localOffset == uint.MaxValue || startDisk != 0)
            {
                throw Reject(package, name, $"Zip64 entries are not supported (an entry fits in {PackageLimits.EntryLimitText})");
            }

            if (size > PackageLimits.MaxEntryBytes || compressedSize > PackageLimits.MaxEntryBytes)
            {
                throw ContentRejectedException.TooLarge(package, name, $"entry size {Math.Max(size, compressedSize)} bytes over the {PackageLimits.EntryLimitText} entry limit");
            }

            // Stored data is a plain copy, so its two sizes must be equal.
            if (method == ZipEntryRecord.Stored && size != compressedSize)
            {
                throw Reject(package, name, $"stored entry declares {compressedSize} bytes but {size} bytes of content");
            }

            CheckRatio(package, name, size, compressedSize);

            // Adds up the uncompressed sizes, so many entries that are each within the limit still
            // cannot expand past the package limit together.
            totalSize += size;
            if (totalSize > PackageLimits.MaxPackageBytes)
            {
                throw ContentRejectedException.TooLarge(package, name, $"total content over the {PackageLimits.PackageLimitText} package limit");
            }

            entries.Add(new ZipEntryRecord
            {
                Name = name,
                Method = method,
                Crc = crc,
                CompressedSize = compressedSize,
                Size = size,
                LocalHeaderOffset = localOffset,
            });
        }

        // Passing the directory's offset as the end of the data area keeps headers and entry data
        // from reaching into the directory. This call also sets each DataOffset, which is still 0
        // here.
        CheckLocalHeaders(file, entries, directoryOffset, package);
        return entries;
    }

    /// <summary>Rejects an entry that inflates more than the ratio limit allows above the grace size.</summary>
    public static void CheckRatio(string package, string name, long size, long compressedSize)
    {
        // Small entries are exempt because short repetitive content can compress extremely well
        // without costing much. A compressed size of 0 makes the product 0, so any size above the
        // grace limit is rejected, and the message avoids dividing by zero.
        if (size > PackageLimits.CompressionRatioGraceBytes && size > compressedSize * PackageLimits.MaxCompressionRatio)
        {
            var ratio = compressedSize == 0 ? "unbounded" : $"{size / compressedSize}:1";
            throw Reject(package, name, $"compression ratio {ratio} over the {PackageLimits.MaxCompressionRatio}:1 limit");
        }
    }

    /// <summary>
    /// Fills the whole buffer or throws. A single read may return fewer bytes than asked for, so it
    /// loops, and a read of 0 means the file has ended. An empty buffer returns at once.
    /// </summary>
    public static void ReadExactly(SafeFileHandle file, Span<byte> buffer, long offset, string package, string entry)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var read = RandomAccess.Read(file, buffer[done..], offset + done);
            if (read <= 0)
            {
                throw Reject(package, entry, "archive ends inside the entry (truncated package)");
            }

            done += read;
        }
    }

    /// <summary>
    /// Builds the exception without throwing it, so call sites write "throw" and the compiler knows
    /// the path ends there.
    /// </summary>
    public static ContentRejectedException Reject(string package, string entry, string limit) => new(package, entry, limit);

    private static void CheckLocalHeaders(SafeFileHandle file, List<ZipEntryRecord> entries, long dataAreaEnd, string package)
    {
        // One buffer serves all entries; it has room for the fixed header and the longest name a
        // 16-bit length can declare.
        var header = new byte[LocalHeaderSize + ushort.MaxValue];
        foreach (var entry in entries)
        {
            if (entry.LocalHeaderOffset + LocalHeaderSize > dataAreaEnd)
            {
                throw Reject(package, entry.Name, "local header outside the data area");
            }

            var fixedPart = header.AsSpan(0, LocalHeaderSize);
            ReadExactly(file, fixedPart, entry.LocalHeaderOffset, package, entry.Name);
            if (BinaryPrimitives.ReadUInt32LittleEndian(fixedPart) != LocalHeaderSignature)
            {
                throw Reject(package, entry.Name, "no local header where the directory points");
            }

            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[26..]);
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[28..]);
            var localName = header.AsSpan(LocalHeaderSize, nameLength);
            ReadExactly(file, localName, entry.LocalHeaderOffset + LocalHeaderSize, package, entry.Name);
            var localMethod = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[8..]);
            // Only the method and name are compared. Sizes and CRC are taken from the directory,
            // as a zip written as a stream may leave them zero in the local header.
            if (localMethod != entry.Method || DecodeName(localName) != entry.Name)
            {
                throw Reject(package, entry.Name, "local header disagrees with the central directory");
            }

            // Uses the local header's own lengths, because its extra field may differ from the one
            // in the directory. A header at 0 with an 8-byte name and 4 extra bytes puts the data
            // at 42; with 100 compressed bytes, the next header may start at 142 or later.
            entry.DataOffset = entry.LocalHeaderOffset + LocalHeaderSize + nameLength + extraLength;
            if (entry.DataOffset + entry.CompressedSize > dataAreaEnd)
            {
                throw Reject(package, entry.Name, "entry data runs past the data area");
            }
        }

        // Once sorted by offset, comparing neighbours is enough: if each entry starts at or after
        // the end of the one before, no two can overlap. The sort makes a new list, so the
        // caller's order is kept. Two records pointing at the same header are caught here too.
        var bySpan = entries.OrderBy(e => e.LocalHeaderOffset).ToList();
        for (var i = 1; i < bySpan.Count; i++)
        {
            var previous = bySpan[i - 1];
            if (bySpan[i].LocalHeaderOffset < previous.DataOffset + previous.CompressedSize)
            {
                throw Reject(package, bySpan[i].Name, $"overlapping entries (shares bytes with '{previous.Name}')");
            }
        }
    }

    /// <summary>
    /// Used for both the directory and the local name, so equal bytes always compare equal.
    /// Different bytes can still decode alike: E9 falls back to "é", and C3 A9 is "é" in UTF-8. Two
    /// such directory entries are rejected as duplicates.
    /// </summary>
    private static string DecodeName(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            // Old archivers write names in a legacy code page; Latin-1 keeps such names distinct and sortable.
            return Encoding.Latin1.GetString(bytes);
        }
    }
}
