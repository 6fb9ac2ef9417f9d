/*
 * Collects entries in memory and lays them out as a zip archive, with control over the fields a
 * reader relies on. Add and AddIndex queue entries and return the builder for chaining; Build then
 * writes each entry's local header, name and data, followed by the central directory and the end
 * record, and WriteTo saves the result. The same Entry objects feed both passes, so a callback run
 * between them can make the directory disagree with the bytes already written.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Packages;

namespace TestKit;

/// <summary>
/// Writes zip archives byte by byte so tests can make the broken and hostile ones a normal writer
/// never would: lying sizes, bad CRCs, shared bytes, odd names.
/// </summary>
public sealed class ZipBuilder
{
    private readonly List<Entry> entries = [];

    public sealed class Entry
    {
        public required string Name { get; init; }

        /// <summary>
        /// The bytes written to the archive as they stand. Their length, not CompressedSize,
        /// decides how far the next entry moves, so a false CompressedSize leaves the layout
        /// unchanged.
        /// </summary>
        public required byte[] Stored { get; init; }

        public ushort Method { get; init; }

        public uint Crc { get; set; }

        public long Size { get; set; }

        public long CompressedSize { get; set; }

        public long LocalOffset { get; set; }

        /// <summary>Bytes of the local header and data, for layouts that nest one entry in another.</summary>
        public long LocalLength => 30 + Encoding.UTF8.GetByteCount(Name) + Stored.Length;
    }

    /// <summary>
    /// Null means the real number of entries; any other value goes into the end record only, and no
    /// directory records are added or dropped to match.
    /// </summary>
    public int? DeclaredEntryCount { get; set; }

    /// <summary>
    /// Names are not checked, so duplicates and odd paths go in as given. Without deflate the array
    /// is kept, not copied: changing it before Build changes the data but not the checksum.
    /// </summary>
    public ZipBuilder Add(string name, byte[] data, bool deflate = false)
    {
        var stored = deflate ? Deflate(data) : data;
        // Crc and Size describe the data before compression, CompressedSize the bytes after it.
        entries.Add(new Entry
        {
            Name = name,
            Stored = stored,
            Method = deflate ? (ushort)8 : (ushort)0,
            Crc = System.IO.Hashing.Crc32.HashToUInt32(data),
            Size = data.Length,
            CompressedSize = stored.Length,
        });
        return this;
    }

    /// <summary>A package index naming these pages as one chapter.</summary>
    public ZipBuilder AddIndex(string asset, params string[] pages)
    {
        var index = new PackageIndex { Assets = [new PackageIndexAsset { Name = asset, Pages = [.. pages] }] };
        return Add(PackageIndex.EntryName, index.ToUtf8Json(), deflate: true);
    }

    /// <summary>Builds the archive; <paramref name="tamper"/> may change the directory's view of entries after layout.</summary>
    public byte[] Build(Action<IReadOnlyList<Entry>>? tamper = null)
    {
        var output = new MemoryStream();
        foreach (var entry in entries)
        {
            // Taken before the header is written, as the directory must point at the header's
            // first byte. With a first entry named "a" holding 3 stored bytes, the second starts
            // at 30 + 1 + 3 = 34.
            entry.LocalOffset = output.Position;
            var name = Encoding.UTF8.GetBytes(entry.Name);
            var header = new byte[30];
            BinaryPrimitives.WriteUInt32LittleEndian(header, 0x04034b50);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), 20);
            // Bit 11 marks the name as UTF-8, matching the encoding above.
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), 0x0800);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), entry.Method);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(12), 0);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(14), 0x21);
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14 + 2), entry.Crc);
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(18), (uint)entry.CompressedSize);
            BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(22), (uint)entry.Size);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(26), (ushort)name.Length);
            output.Write(header);
            output.Write(name);
            output.Write(entry.Stored);
        }

        // Runs after the local headers are out, so changes reach only the directory. They stay in
        // the entries: a second Build would start from them, with only LocalOffset set afresh.
        tamper?.Invoke(entries);
        var directoryStart = output.Position;
        foreach (var entry in entries)
        {
            var name = Encoding.UTF8.GetBytes(entry.Name);
            var record = new byte[46];
            BinaryPrimitives.WriteUInt32LittleEndian(record, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(4), 20);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(6), 20);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(8), 0x0800);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(10), entry.Method);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(14), 0x21);
            BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(16), entry.Crc);
            // The cast keeps the low 32 bits, so a tampered size of -1 is written as 0xFFFFFFFF.
            BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(20), (uint)entry.CompressedSize);
            BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(24), (uint)entry.Size);
            BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(28), (ushort)name.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(42), (uint)entry.LocalOffset);
            output.Write(record);
            output.Write(name);
        }

        var directorySize = output.Position - directoryStart;
        var end = new byte[22];
        var count = (ushort)(DeclaredEntryCount ?? entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), count);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), count);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), (uint)directorySize);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), (uint)directoryStart);
        output.Write(end);
        return output.ToArray();
    }

    /// <summary>
    /// Replaces an existing file; the folder must already exist.
    /// </summary>
    public string WriteTo(string path, Action<IReadOnlyList<Entry>>? tamper = null)
    {
        File.WriteAllBytes(path, Build(tamper));
        return path;
    }

    public static byte[] Deflate(byte[] data)
    {
        var output = new MemoryStream();
        // Disposing the stream writes the final deflate block, so the output must be read only
        // after this block or its tail would be missing.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(data);
        }

        return output.ToArray();
    }
}
