using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Engine.Packages;

/// <summary>An entry whose CRC-32 was computed from the bytes as they arrived.</summary>
internal readonly record struct ReceivedEntry(long DataOffset, ushort Method, long CompressedSize, long Size, uint Crc);

/// <summary>
/// Follows a zip archive as it is received, local header by local header, and computes each entry's
/// CRC-32 over its (inflated) data on the way, so a download is verified without reading it back. It
/// trusts nothing: the results only spare a second read of an entry whose directory record agrees with
/// them in every field (<see cref="ContentPackage.VerifyEntries(IReadOnlyDictionary{long, ReceivedEntry})"/>);
/// an entry it could not follow (a data descriptor, an unknown method, an oversized entry) is read back
/// and checked as before.
/// </summary>
internal sealed class StreamingEntryChecker
{
    private const uint LocalHeaderSignature = 0x04034b50;
    private const int LocalHeaderSize = 30;

    private readonly byte[] header = new byte[LocalHeaderSize];
    private readonly Dictionary<long, ReceivedEntry> entries = [];
    private readonly Crc32 crc = new();
    private State state = State.Header;
    private long position;
    private int headerFilled;
    private long entryStart;
    private long dataOffset;
    private long skipLeft;
    private long dataLeft;
    private ushort method;
    private long compressedSize;
    private long size;
    private MemoryStream? compressed;

    private enum State
    {
        Header,
        NameAndExtra,
        Data,
        Stopped,
    }

    /// <summary>Entries followed so far, by the offset of their local header.</summary>
    public IReadOnlyDictionary<long, ReceivedEntry> Entries => entries;

    public void Append(ReadOnlySpan<byte> chunk)
    {
        while (!chunk.IsEmpty && state != State.Stopped)
        {
            var used = state switch
            {
                State.Header => TakeHeader(chunk),
                State.NameAndExtra => Skip(chunk),
                _ => TakeData(chunk),
            };
            chunk = chunk[used..];
            position += used;
        }
    }

    private int TakeHeader(ReadOnlySpan<byte> chunk)
    {
        if (headerFilled == 0)
        {
            entryStart = position;
        }

        var used = Math.Min(chunk.Length, LocalHeaderSize - headerFilled);
        chunk[..used].CopyTo(header.AsSpan(headerFilled));
        headerFilled += used;
        if (headerFilled < LocalHeaderSize)
        {
            return used;
        }

        headerFilled = 0;
        ReadOnlySpan<byte> h = header;
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(h[6..]);
        method = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
        var declaredCompressed = BinaryPrimitives.ReadUInt32LittleEndian(h[18..]);
        var declaredSize = BinaryPrimitives.ReadUInt32LittleEndian(h[22..]);
        compressedSize = declaredCompressed;
        size = declaredSize;

        // The central directory (or anything else) ends the entries; sizes that only a data descriptor or
        // a Zip64 field give cannot be followed in a stream.
        if (BinaryPrimitives.ReadUInt32LittleEndian(h) != LocalHeaderSignature
            || (flags & 0x0008) != 0
            || declaredCompressed == uint.MaxValue
            || declaredSize == uint.MaxValue
            || method is not (ZipEntryRecord.Stored or ZipEntryRecord.Deflated)
            || compressedSize > PackageLimits.MaxEntryBytes
            || size > PackageLimits.MaxEntryBytes)
        {
            state = State.Stopped;
            return used;
        }

        skipLeft = BinaryPrimitives.ReadUInt16LittleEndian(h[26..]) + (long)BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
        dataOffset = entryStart + LocalHeaderSize + skipLeft;
        dataLeft = compressedSize;
        crc.Reset();
        compressed = method == ZipEntryRecord.Deflated ? new MemoryStream((int)compressedSize) : null;
        state = skipLeft > 0 ? State.NameAndExtra : State.Data;
        if (state == State.Data && dataLeft == 0)
        {
            EndEntry();
        }

        return used;
    }

    private int Skip(ReadOnlySpan<byte> chunk)
    {
        var used = (int)Math.Min(chunk.Length, skipLeft);
        skipLeft -= used;
        if (skipLeft == 0)
        {
            state = State.Data;
            if (dataLeft == 0)
            {
                EndEntry();
            }
        }

        return used;
    }

    private int TakeData(ReadOnlySpan<byte> chunk)
    {
        var used = (int)Math.Min(chunk.Length, dataLeft);
        var data = chunk[..used];
        if (compressed is null)
        {
            crc.Append(data);
        }
        else
        {
            compressed.Write(data);
        }

        dataLeft -= used;
        if (dataLeft == 0)
        {
            EndEntry();
        }

        return used;
    }

    private void EndEntry()
    {
        long actualSize = size;
        if (compressed is not null && !TryInflate(compressed, out actualSize))
        {
            // Damaged compressed data: the checked read will say so.
            compressed = null;
            state = State.Header;
            return;
        }

        compressed = null;
        entries[entryStart] = new ReceivedEntry(dataOffset, method, compressedSize, actualSize, crc.GetCurrentHashAsUInt32());
        state = State.Header;
    }

    /// <summary>Inflates into the CRC, never past the declared size plus one byte (a longer entry is refused later).</summary>
    private bool TryInflate(MemoryStream data, out long inflated)
    {
        data.Position = 0;
        inflated = 0;
        var buffer = new byte[64 * 1024];
        try
        {
            using var inflater = new DeflateStream(data, CompressionMode.Decompress);
            int read;
            while (inflated <= size && (read = inflater.Read(buffer, 0, (int)Math.Min(buffer.Length, size + 1 - inflated))) > 0)
            {
                crc.Append(buffer.AsSpan(0, read));
                inflated += read;
            }

            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
